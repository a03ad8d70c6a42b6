using System.Numerics;

namespace FareRush.Engine;

/// <summary>
/// The UI's event system: each frame it finds what the pointer is over, and sends enter, exit, down,
/// up, click and drag events to the handlers on that object and its ancestors. Drawing order is the
/// canvases' sort order, then the hierarchy, children over parents; the last drawn is on top.
/// </summary>
public sealed class UiSystem
{
    const float DragThreshold = 6f;

    readonly Runtime _rt;
    readonly List<SceneObject> _hoverChain = new();
    readonly PointerEventData _data = new();
    SceneObject? _pressTarget;
    SceneObject? _dragTarget;
    Vector2 _pressPos;

    readonly FocusNavigator _nav;

    internal UiSystem(Runtime rt)
    {
        _rt = rt;
        _nav = new FocusNavigator(this);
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

    Func<Key, PadControl, bool>? _capture;

    /// <summary>
    /// Hands the next key or pad control pressed to <paramref name="take"/> instead of the UI (a key is being
    /// bound); the press is used up, so nothing else sees it. It goes on until <paramref name="take"/> answers true.
    /// </summary>
    public void Capture(Func<Key, PadControl, bool> take) => _capture = take;

    /// <summary>True while a press is being waited for by <see cref="Capture"/>.</summary>
    public bool Capturing => _capture != null;

    public void StopCapture() => _capture = null;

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
    public bool Dragging => _data.Dragging;
    public SceneObject? Hovered => _hoverChain.Count > 0 ? _hoverChain[0] : null;
    /// <summary>True when the pointer is over a UI element that takes it, so the 3D world should not.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>Every shown graphic in drawing order.</summary>
    public List<Graphic> DrawList()
    {
        var list = new List<Graphic>();
        foreach (var canvas in Canvases())
            Collect(canvas.Object, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every shown graphic in drawing order; the painter reuses one list.</summary>
    public void DrawList(List<Graphic> into)
    {
        into.Clear();
        foreach (var canvas in Canvases())
            Collect(canvas.Object, into);
    }

    readonly List<Canvas> _allCanvases = new();
    readonly List<Canvas> _shownCanvases = new();
    readonly List<Graphic> _hitList = new();
    readonly List<SceneObject> _chain = new();

    internal void Register(Canvas c) { if (!_allCanvases.Contains(c)) _allCanvases.Add(c); }
    internal void Unregister(Canvas c) => _allCanvases.Remove(c);

    /// <summary>Shown root canvases by sort order, then creation. The list is reused: read it, don't keep it.</summary>
    public List<Canvas> Canvases()
    {
        _shownCanvases.Clear();
        foreach (var c in _allCanvases)
        {
            if (!c.IsActiveAndEnabled || c.Transform.Parent != null) continue;
            int i = _shownCanvases.Count;
            while (i > 0 && (_shownCanvases[i - 1].SortOrder > c.SortOrder
                   || _shownCanvases[i - 1].SortOrder == c.SortOrder && _shownCanvases[i - 1].Object.Serial > c.Object.Serial)) i--;
            _shownCanvases.Insert(i, c);
        }
        return _shownCanvases;
    }

    // Runs over the whole UI twice a frame (hit test and painter): index loops, so nothing is allocated.
    static void Collect(SceneObject o, List<Graphic> into)
    {
        if (!o.ActiveSelf) return;
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Graphic g && g.Enabled && !g.IsDestroyed) into.Add(g);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Object, into);
    }

    /// <summary>Option rows of the open drop-down, in screen pixels.</summary>
    public List<(int Index, (float X, float Y, float W, float H) Rect)> DropdownRows()
    {
        var rows = new List<(int, (float, float, float, float))>();
        var dd = OpenDropdown;
        if (dd == null || !dd.IsActiveAndEnabled) return rows;
        var (x, y, w, h) = dd.GetComponent<RectTransform>()?.ScreenRect ?? default;
        int shown = Math.Min(dd.VisibleOptions, dd.Options.Count - dd.ScrollOffset);
        float rowH = h;
        float top = y + h;
        if (top + rowH * shown > _rt.Device.ScreenHeight) top = Math.Max(0, y - rowH * shown);
        for (int i = 0; i < shown; i++)
            rows.Add((dd.ScrollOffset + i, (x, top + i * rowH, w, rowH)));
        return rows;
    }

    internal void Process()
    {
        var input = _rt.Input;
        var pos = input.PointerPosition;
        _data.Position = pos;
        _data.Delta = input.PointerDelta;
        _data.Button = PointerButton.Left;

        ProcessKeys(input);
        if (OpenDropdown != null && HandleOpenDropdown(input, pos)) { PointerOverUi = true; return; }

        var top = HitTest(pos);
        PointerOverUi = top != null;
        UpdateHover(top);

        if (input.GetPointerDown())
        {
            _pressPos = pos;
            _data.PressPosition = pos;
            _pressTarget = FirstUp<IPointerDownHandler>(top, out var down) ?? FirstUp<IPointerClickHandler>(top, out _);
            _data.PointerPress = _pressTarget;
            down?.OnPointerDown(_data);
            _dragTarget = FirstUp<IDragHandler>(top, out _);
        }

        if (input.GetPointer() && _pressTarget != null || input.GetPointer() && _dragTarget != null)
        {
            if (!_data.Dragging && Vector2.Distance(pos, _pressPos) > DragThreshold && _dragTarget != null)
            {
                _data.Dragging = true;
                foreach (var h in _dragTarget.GetComponents<IBeginDragHandler>()) h.OnBeginDrag(_data);
            }
            if (_data.Dragging && _dragTarget != null)
                foreach (var h in _dragTarget.GetComponents<IDragHandler>()) h.OnDrag(_data);
        }

        if (input.GetPointerUp())
        {
            var pressed = _pressTarget;
            if (pressed != null)
                // Copied first: a handler may destroy the very object it sits on (a close button).
                foreach (var h in pressed.GetComponents<IPointerUpHandler>().ToArray()) h.OnPointerUp(_data);
            bool wasDragging = _data.Dragging;
            if (wasDragging && _dragTarget != null)
                foreach (var h in _dragTarget.GetComponents<IEndDragHandler>()) h.OnEndDrag(_data);
            if (pressed != null && !wasDragging && _hoverChain.Contains(pressed) && pressed.ActiveInHierarchy)
                foreach (var h in pressed.GetComponents<IPointerClickHandler>().ToArray()) h.OnPointerClick(_data);
            _pressTarget = null;
            _dragTarget = null;
            _data.Dragging = false;
        }
    }

    // ---------------------------------------------------------------- confirm and back keys

    readonly List<Graphic> _keyList = new();

    // Enter (or the pad's south button) presses the default button on top, Escape (or east) the cancel
    // one; a press that works is used up, so the handbrake or a screen's own back key never sees it too.
    void ProcessKeys(InputState input)
    {
        if (_capture != null)
        {
            var key = input.FirstKeyDown();
            var pad = input.FirstPadDown();
            if (key == Key.None && pad == PadControl.None) return;
            if (key != Key.None) input.Consume(key);
            if (pad >= PadControl.South) input.Consume(InputBindings.ButtonOf(pad));
            if (_capture(key, pad)) _capture = null;
            return;
        }
        var dir = NavDirection(input);
        bool confirm = input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.South);
        bool back = input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East);
        if (OpenDropdown is { } dd && dd.IsActiveAndEnabled)
        {
            // An open list is on top of everything: up and down move through it (held, they repeat), a typed
            // letter or digit jumps, Enter chooses, the back key folds it.
            int step = _listRepeat.Step(input, dir, _rt.Time.RealTime);
            if (step != 0) dd.MoveHighlight(step);
            if (dir.Y != 0) ConsumeNav(input);
            if (TypedCharacter(input) is { } typed) dd.TypeAhead(typed, _rt.Time.RealTime);
            if (confirm)
            {
                dd.Choose(dd.Highlight);
                input.Consume(Key.Enter);
                input.Consume(PadButton.South);
            }
            if (back)
            {
                dd.Hide();
                input.Consume(Key.Escape);
                input.Consume(PadButton.East);
            }
            return;
        }
        _nav.Refresh();
        if (dir != Vector2.Zero && _nav.Move(dir)) ConsumeNav(input);
        if (!confirm && !back) return;
        if (confirm && _nav.Focused is { } focused)
        {
            input.Consume(Key.Enter);
            input.Consume(PadButton.South);
            Press(focused);
            return;
        }
        if (confirm)
        {
            var yes = OnTop(ButtonRole.Default, out bool held);
            if (yes != null || held)
            {
                input.Consume(Key.Enter);
                input.Consume(PadButton.South);
                yes?.Click();
                return;
            }
        }
        if (back)
        {
            var no = OnTop(ButtonRole.Cancel, out bool held);
            if (no != null || held)
            {
                input.Consume(Key.Escape);
                input.Consume(PadButton.East);
                no?.Click();
            }
        }
    }

    readonly HeldRepeat _listRepeat = new();

    // The first letter or digit key pressed this frame, as typed.
    static char? TypedCharacter(InputState input)
    {
        for (var k = Key.A; k <= Key.Z; k++)
            if (input.GetKeyDown(k)) return (char)('a' + (k - Key.A));
        for (var k = Key.Num0; k <= Key.Num9; k++)
            if (input.GetKeyDown(k)) return (char)('0' + (k - Key.Num0));
        return null;
    }

    static void Press(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
            case Dropdown d: d.Show(); break;
        }
    }

    static readonly Key[] NavKeys = [Key.Up, Key.Down, Key.Left, Key.Right];
    static readonly PadButton[] NavPad = [PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight];
    static readonly PadControl[] NavStick = [PadControl.StickUp, PadControl.StickDown, PadControl.StickLeft, PadControl.StickRight];
    static readonly Vector2[] NavDirs = [new(0, -1), new(0, 1), new(-1, 0), new(1, 0)];

    // Screen directions, y down: the arrows, the d-pad, or the stick pushed past half way.
    static Vector2 NavDirection(InputState input)
    {
        for (int i = 0; i < NavDirs.Length; i++)
            if (input.GetKeyDown(NavKeys[i]) || input.GetPadButtonDown(NavPad[i]) || input.PadConnected && InputBindings.PadPressed(input, NavStick[i]))
                return NavDirs[i];
        return Vector2.Zero;
    }

    static void ConsumeNav(InputState input)
    {
        foreach (var k in NavKeys) input.Consume(k);
        foreach (var b in NavPad) input.Consume(b);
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
    public Button? OnTop(ButtonRole role, out bool held)
    {
        held = false;
        var list = _keyList;
        DrawList(list);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var o = list[i].Object;
            var panel = PanelOf(o);
            if (panel != null)
            {
                if (!panel.Takes) continue;
                for (int j = i; j >= 0; j--)
                {
                    var inner = list[j].Object;
                    if (PanelOf(inner) == panel && Marked(inner, role) is { } b) return b;
                }
                held = panel.HoldsKeys;
                return null;
            }
            if (Marked(o, role) is { } screenButton) return screenButton;
        }
        return null;
    }

    static Button? Marked(SceneObject o, ButtonRole role) =>
        o.GetComponent<Button>() is { } b && (role == ButtonRole.Default ? b.IsDefault : b.IsCancel)
        && b.IsActiveAndEnabled && b.IsInteractable ? b : null;

    internal static DialogPanel? PanelOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<DialogPanel>() is { IsDestroyed: false } p) return p;
        return null;
    }

    bool HandleOpenDropdown(InputState input, Vector2 pos)
    {
        var dd = OpenDropdown!;
        if (!dd.IsActiveAndEnabled) { OpenDropdown = null; return false; }
        if (input.Wheel != 0)
            dd.ScrollOffset = Math.Clamp(dd.ScrollOffset - Math.Sign(input.Wheel), 0, Math.Max(0, dd.Options.Count - dd.VisibleOptions));
        // The pointer moving onto a row takes the one highlight; a still pointer leaves it to the keys.
        if (input.PointerDelta != Vector2.Zero)
            foreach (var (index, r) in DropdownRows())
                if (pos.X >= r.X && pos.X <= r.X + r.W && pos.Y >= r.Y && pos.Y <= r.Y + r.H && index != dd.Highlight)
                {
                    int scroll = dd.ScrollOffset;
                    dd.HighlightRow(index);
                    dd.ScrollOffset = scroll;
                }
        if (!input.GetPointerUp()) return input.GetPointer() || input.GetPointerDown();
        foreach (var (index, r) in DropdownRows())
        {
            if (pos.X >= r.X && pos.X <= r.X + r.W && pos.Y >= r.Y && pos.Y <= r.Y + r.H)
            {
                dd.Choose(index);
                return true;
            }
        }
        var own = dd.GetComponent<RectTransform>()!.ScreenRect;
        bool onSelf = pos.X >= own.X && pos.X <= own.X + own.W && pos.Y >= own.Y && pos.Y <= own.Y + own.H;
        dd.Hide();
        return onSelf; // a press on the caption just closes the list
    }

    /// <summary>The topmost raycast target under a screen point, or none.</summary>
    public SceneObject? HitTest(Vector2 screenPos)
    {
        var list = _hitList;
        DrawList(list);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (!g.RaycastTarget || !CanvasGroup.BlocksAt(g.Object)) continue;
            var rt = g.GetComponent<RectTransform>();
            if (rt == null) continue;
            var (x, y, w, h) = rt.ScreenRect;
            if (screenPos.X >= x && screenPos.X <= x + w && screenPos.Y >= y && screenPos.Y <= y + h)
                return g.Object;
        }
        return null;
    }

    void UpdateHover(SceneObject? top)
    {
        var chain = _chain;
        chain.Clear();
        for (var t = top?.Transform; t != null; t = t.Parent) chain.Add(t.Object);
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var old = _hoverChain[i];
            if (chain.Contains(old)) continue;
            _data.PointerEnter = top;
            foreach (var h in old.GetComponents<IPointerExitHandler>()) h.OnPointerExit(_data);
        }
        foreach (var now in chain)
        {
            if (_hoverChain.Contains(now)) continue;
            _data.PointerEnter = now;
            foreach (var h in now.GetComponents<IPointerEnterHandler>()) h.OnPointerEnter(_data);
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(chain);
    }

    static SceneObject? FirstUp<T>(SceneObject? from, out T? handler) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            var h = t.Object.GetComponent<T>();
            if (h != null) { handler = h; return t.Object; }
        }
        handler = null;
        return null;
    }

    /// <summary>Forgets hover and press state, as when a scene is unloaded.</summary>
    internal void Reset()
    {
        _hoverChain.Clear();
        _pressTarget = null;
        _dragTarget = null;
        _data.Dragging = false;
        OpenDropdown = null;
        ScreenFocus = true;
        _capture = null;
        _nav.Forget();
    }
}
