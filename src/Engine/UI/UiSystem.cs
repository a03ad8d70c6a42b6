using System.Numerics;

namespace FareRush.Engine;

/// <summary>
/// The UI's event system: each frame it handles the UI's keys (<see cref="UiKeys"/>), then the pointer
/// (<see cref="UiPointer"/>), which sends enter, exit, down, up, click and drag events to the handlers on
/// what it is over and its ancestors. Drawing order is the canvases' sort order, then the hierarchy,
/// children over parents; the last drawn is on top (<see cref="UiDrawOrder"/>).
/// </summary>
public sealed class UiSystem
{
    readonly Runtime _rt;
    readonly UiDrawOrder _order;
    readonly FocusNavigator _nav;
    readonly UiKeys _keys;
    readonly UiPointer _pointer;

    internal UiSystem(Runtime rt)
    {
        _rt = rt;
        _order = new UiDrawOrder(rt);
        _nav = new FocusNavigator(this);
        _keys = new UiKeys(rt, this, _nav);
        _pointer = new UiPointer(rt, this);
    }

    /// <summary>Raised on every accepted press of this runtime's buttons, for the click sound.</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseClicked(Button button) => ButtonClicked?.Invoke(button);

    /// <summary>The player's interface scale, on top of the canvases' own scaling with the window.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>
    /// With no panel on top, the screen's own controls take the focus. A driving screen turns this off (the
    /// arrows and the stick steer there); its panels still take it. Each scene starts with it on.
    /// </summary>
    public bool ScreenFocus { get; set; } = true;

    /// <summary>
    /// Hands the next key or pad control pressed to <paramref name="take"/> instead of the UI (a key is being
    /// bound); the press is used up, so nothing else sees it. It goes on until <paramref name="take"/> answers true.
    /// </summary>
    public void Capture(Func<Key, PadControl, bool> take) => _keys.Capture(take);

    /// <summary>True while a press is being waited for by <see cref="Capture"/>.</summary>
    public bool Capturing => _keys.Capturing;

    public void StopCapture() => _keys.StopCapture();

    /// <summary>The control the arrows, d-pad and stick have reached; Enter and the south button press it. Drawn with a ring.</summary>
    public Selectable? Focused
    {
        get
        {
            // Up to date with what is shown now, not only as the frame's keys found it.
            _nav.Refresh();
            return _nav.Focused;
        }
    }

    /// <summary>The controls the focus can move between now.</summary>
    public IReadOnlyList<Selectable> Focusable
    {
        get
        {
            _nav.Refresh();
            return _nav.Candidates;
        }
    }

    /// <summary>Moves the focus onto a control of the panel on top; false when it is not one of them.</summary>
    public bool Focus(Selectable s) => _nav.Focus(s);

    public Dropdown? OpenDropdown { get; internal set; }
    public bool Dragging => _pointer.Dragging;
    public SceneObject? Hovered => _pointer.Hovered;
    /// <summary>True when the pointer is over a UI element that takes it, so the 3D world should not.</summary>
    public bool PointerOverUi => _pointer.PointerOverUi;

    /// <summary>Every shown graphic in drawing order.</summary>
    public List<Graphic> DrawList()
    {
        var list = new List<Graphic>();
        _order.DrawList(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every shown graphic in drawing order; the painter reuses one list.</summary>
    public void DrawList(List<Graphic> into) => _order.DrawList(into);

    internal void Register(Canvas c) => _order.Register(c);
    internal void Unregister(Canvas c) => _order.Unregister(c);

    /// <inheritdoc cref="UiDrawOrder.Canvases"/>
    public List<Canvas> Canvases() => _order.Canvases();

    /// <summary>Option rows of the open drop-down, in screen pixels.</summary>
    public List<(int Index, (float X, float Y, float W, float H) Rect)> DropdownRows() => _pointer.DropdownRows();

    internal void Process()
    {
        var input = _rt.Input;
        _pointer.Read(input);
        _keys.Process(input);
        _pointer.Process(input);
    }

    /// <inheritdoc cref="OnTop(ButtonRole, out bool)"/>
    public Button? OnTop(ButtonRole role) => OnTop(role, out _);

    /// <summary>
    /// The button the role's key would press now. Going down the drawing order from the top, the first
    /// shown <see cref="DialogPanel"/> that takes the pointer decides: its own button of that role, or none.
    /// A marked button outside every panel counts when nothing above it has decided (a screen's back button,
    /// or a pause button drawn over a panel).
    /// </summary>
    /// <param name="held">The panel on top keeps the key although it has no button for it.</param>
    public Button? OnTop(ButtonRole role, out bool held) => _keys.OnTop(role, out held);

    internal static DialogPanel? PanelOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<DialogPanel>() is { IsDestroyed: false } p) return p;
        return null;
    }

    /// <summary>The topmost raycast target under a screen point, or none.</summary>
    public SceneObject? HitTest(Vector2 screenPos) => _pointer.HitTest(screenPos);

    /// <summary>Forgets hover and press state, as when a scene is unloaded.</summary>
    internal void Reset()
    {
        _pointer.Reset();
        OpenDropdown = null;
        ScreenFocus = true;
        _keys.StopCapture();
        _nav.Forget();
    }
}
