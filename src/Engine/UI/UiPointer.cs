/*
 * Turns the pointer's per-frame state into events on scene objects. Read stores the position and
 * movement first, and Process then works from them. An open drop-down is served before anything
 * else and can end the frame there. Otherwise Process hit-tests the drawing order from the top,
 * updates hover along the hit object's ancestors, then handles press, drag and release in that
 * order. Press and drag targets are remembered from the press until the release or Reset, and one
 * event data object is refilled for all handlers.
 */
using System.Numerics;

namespace FareRush.Engine;

/// <summary>
/// The UI's pointer: each frame it finds what the pointer is over, and sends enter, exit, down, up,
/// click and drag events to the handlers on that object and its ancestors. An open drop-down takes the
/// pointer first: the wheel scrolls it, a row under the pointer is highlighted, a click chooses or folds it.
/// </summary>
sealed class UiPointer
{
    /// <summary>
    /// In the units of the pointer position, measured in a straight line from the press: (3, 4)
    /// away is 5 and still a click, (6, 8) is 10 and a drag.
    /// </summary>
    const float DragThreshold = 6f;

    readonly Runtime _rt;
    readonly UiSystem _ui;
    /// <summary>
    /// Deepest object first, then its ancestors up to the root, as UpdateHover last left it; the
    /// release step reads it to decide on a click.
    /// </summary>
    readonly List<SceneObject> _hoverChain = new();
    readonly PointerEventData _data = new();
    readonly List<Graphic> _hitList = new();
    readonly List<SceneObject> _chain = new();
    SceneObject? _pressTarget;
    SceneObject? _dragTarget;
    Vector2 _pressPos;
    Vector2 _pos;

    internal UiPointer(Runtime rt, UiSystem ui)
    {
        _rt = rt;
        _ui = ui;
    }

    public bool Dragging => _data.Dragging;
    public SceneObject? Hovered => _hoverChain.Count > 0 ? _hoverChain[0] : null;
    public bool PointerOverUi { get; private set; }

    /// <summary>Takes the frame's pointer position and movement, before any key is handled.</summary>
    internal void Read(InputState input)
    {
        _pos = input.PointerPosition;
        _data.Position = _pos;
        _data.Delta = input.PointerDelta;
        _data.Button = PointerButton.Left;
    }

    internal void Process(InputState input)
    {
        var pos = _pos;
        if (_ui.OpenDropdown != null && HandleOpenDropdown(input, pos)) { PointerOverUi = true; return; }

        var top = HitTest(pos);
        PointerOverUi = top != null;
        // Must come before the release step, whose click test needs this frame's hover chain.
        UpdateHover(top);

        if (input.GetPointerDown())
        {
            _pressPos = pos;
            _data.PressPosition = pos;
            // The nearest object with a down handler wins; only when there is none is a click
            // handler looked for. Up and click later go to this one object.
            _pressTarget = FirstUp<IPointerDownHandler>(top, out var down) ?? FirstUp<IPointerClickHandler>(top, out _);
            _data.PointerPress = _pressTarget;
            down?.OnPointerDown(_data);
            // Looked up apart from the press target, so a press can belong to a child while the
            // drag belongs to an ancestor.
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
            // Ancestors are in the hover chain, so releasing over a child of the pressed object
            // still clicks. A drag cancels the click, as does an up handler that deactivated the
            // object.
            if (pressed != null && !wasDragging && _hoverChain.Contains(pressed) && pressed.ActiveInHierarchy)
                foreach (var h in pressed.GetComponents<IPointerClickHandler>().ToArray()) h.OnPointerClick(_data);
            _pressTarget = null;
            _dragTarget = null;
            _data.Dragging = false;
        }
    }

    /// <inheritdoc cref="UiSystem.DropdownRows"/>
    public List<(int Index, (float X, float Y, float W, float H) Rect)> DropdownRows()
    {
        var rows = new List<(int, (float, float, float, float))>();
        var dd = _ui.OpenDropdown;
        if (dd == null || !dd.IsActiveAndEnabled) return rows;
        var (x, y, w, h) = dd.GetComponent<RectTransform>()?.ScreenRect ?? default;
        // Near the end of the options fewer rows remain: 3 options with room for 5 give 3 rows.
        int shown = Math.Min(dd.VisibleOptions, dd.Options.Count - dd.ScrollOffset);
        float rowH = h;
        float top = y + h;
        // Flips the list above the control when it would pass the bottom edge. With a screen
        // height of 720, a control at y 640 and 40 high, five rows would end at 880, so they start
        // at 440 instead.
        if (top + rowH * shown > _rt.Device.ScreenHeight) top = Math.Max(0, y - rowH * shown);
        for (int i = 0; i < shown; i++)
            rows.Add((dd.ScrollOffset + i, (x, top + i * rowH, w, rowH)));
        return rows;
    }

    bool HandleOpenDropdown(InputState input, Vector2 pos)
    {
        var dd = _ui.OpenDropdown!;
        if (!dd.IsActiveAndEnabled) { _ui.OpenDropdown = null; return false; }
        // One row a frame, however large the wheel value. With 12 options and 5 visible the offset
        // stays within 0 to 7.
        if (input.Wheel != 0)
            dd.ScrollOffset = Math.Clamp(dd.ScrollOffset - Math.Sign(input.Wheel), 0, Math.Max(0, dd.Options.Count - dd.VisibleOptions));
        // The pointer moving onto a row takes the one highlight; a still pointer leaves it to the keys.
        if (input.PointerDelta != Vector2.Zero)
            foreach (var (index, r) in DropdownRows())
                if (pos.X >= r.X && pos.X <= r.X + r.W && pos.Y >= r.Y && pos.Y <= r.Y + r.H && index != dd.Highlight)
                {
                    // Put back after highlighting, so the rows do not move under the pointer.
                    int scroll = dd.ScrollOffset;
                    dd.HighlightRow(index);
                    dd.ScrollOffset = scroll;
                }
        // Choosing waits for the release. Until then a held press is kept from the controls
        // beneath, while a pointer merely moving still hovers them.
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

    /// <inheritdoc cref="UiSystem.HitTest"/>
    public SceneObject? HitTest(Vector2 screenPos)
    {
        var list = _hitList;
        _ui.DrawList(list);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            // Such a graphic lets the pointer through, and the search goes on to what is drawn
            // beneath it.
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
        // Objects in both chains get no event: moving between two buttons of one panel exits the
        // first and enters the second, leaving the panel alone. The index loop tolerates a handler
        // that ends in Reset, which clears this list.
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

    /// <summary>Forgets hover, press and drag state.</summary>
    internal void Reset()
    {
        // Only the state is dropped: no exit, up or end-drag event is sent.
        _hoverChain.Clear();
        _pressTarget = null;
        _dragTarget = null;
        _data.Dragging = false;
    }
}
