using System.Numerics;

namespace FareRush.Engine;

/// <summary>Something the left and right keys change while it has the focus (a slider) instead of moving on.</summary>
public interface IAdjustable
{
    void Adjust(int steps);
}

/// <summary>
/// Moves a visible focus between the controls of the panel on top with the arrow keys, the pad's d-pad
/// and its stick; Enter and the south button press the focused control. The focus starts on the panel's
/// default button (or its first control, reading from the top left) whenever a panel comes on top. When
/// that panel closes, the focus goes back to where it was on the screen or panel beneath: the button that
/// opened the panel, clicked or pressed by key, or else the control that had the focus there. With no panel
/// on top the screen's own controls take turns, unless the screen said they do not (while driving, the
/// arrows steer).
/// </summary>
sealed class FocusNavigator
{
    readonly UiSystem _ui;
    readonly List<Graphic> _list = new();
    readonly List<Selectable> _candidates = new();
    DialogPanel? _scope;
    bool _hadScope;
    Selectable? _focused;
    // Until the player moves it, the focus keeps to the panel's default button, even one that wakes up late
    // (a full-screen ad's close button): Enter then presses what it pressed before there was a focus.
    bool _moved;
    // The screens and panels under the one on top, bottom first, each with the control to go back to.
    readonly List<(DialogPanel? Scope, Selectable? Focus)> _beneath = new();
    // The last button pressed in the scope on top, which is what opened a panel that comes over it.
    Selectable? _opener;

    public FocusNavigator(UiSystem ui)
    {
        _ui = ui;
        _ui.ButtonClicked += b =>
        {
            if (_candidates.Contains(b)) _opener = b;
        };
    }

    public Selectable? Focused => _focused;
    public IReadOnlyList<Selectable> Candidates => _candidates;

    /// <summary>Finds the controls of the panel on top and keeps the focus on one of them.</summary>
    public void Refresh()
    {
        _ui.DrawList(_list);
        DialogPanel? top = null;
        for (int i = _list.Count - 1; i >= 0 && top == null; i--)
            if (UiSystem.PanelOf(_list[i].Object) is { Takes: true } p) top = p;
        _candidates.Clear();
        // A panel whose default button cannot be pressed yet (a full-screen ad's Close while it counts down).
        bool defaultAsleep = false;
        if (top != null || _ui.ScreenFocus)
        {
            foreach (var g in _list)
            {
                if (g.Object.GetComponent<Selectable>() is not { } s || !ReferenceEquals(s.TargetGraphic ?? g, g)) continue;
                if (top != null && s is Button { IsDefault: true } waiting && waiting.IsActiveAndEnabled && !waiting.IsInteractable
                    && UiSystem.PanelOf(s.Object) == top) defaultAsleep = true;
                if (!g.RaycastTarget || !s.IsActiveAndEnabled || !s.IsInteractable || !CanvasGroup.BlocksAt(s.Object)) continue;
                var panel = UiSystem.PanelOf(s.Object);
                if (top != null ? panel != top : panel is { Takes: true }) continue;
                if (s.GetComponent<RectTransform>() is not { } r || r.ScreenRect.W <= 0) continue;
                _candidates.Add(s);
            }
        }
        bool scopeChanged = !_hadScope || !ReferenceEquals(top, _scope);
        Selectable? back = scopeChanged ? Recall(top) : null;
        _scope = top;
        _hadScope = true;
        if (scopeChanged) _moved = false;
        if (back != null && _candidates.Contains(back))
        {
            _focused = back;
            _moved = true;
        }
        // Until the default wakes, nothing has the focus, so Enter presses nothing else; it is focused as it wakes.
        else if (defaultAsleep && !_moved) _focused = null;
        else if (scopeChanged || _focused == null || !_candidates.Contains(_focused) || !_moved && _focused is not Button { IsDefault: true })
            _focused = Start();
    }

    // On a change of the scope on top: keeps where the focus was in the old one if it is still shown beneath,
    // and answers where it was in the new one if the new one was beneath (a panel over it has closed).
    Selectable? Recall(DialogPanel? top)
    {
        if (_hadScope && (_scope == null || _scope.Takes))
            _beneath.Add((_scope, _opener ?? _focused));
        _opener = null;
        for (int i = _beneath.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_beneath[i].Scope, top)) continue;
            var back = _beneath[i].Focus;
            _beneath.RemoveRange(i, _beneath.Count - i);
            return back;
        }
        return null;
    }

    Selectable? Start()
    {
        foreach (var s in _candidates)
            if (s is Button { IsDefault: true }) return s;
        Selectable? best = null;
        var bestAt = new Vector2(float.MaxValue);
        foreach (var s in _candidates)
        {
            var c = Centre(s);
            if (c.Y < bestAt.Y - 4 || MathF.Abs(c.Y - bestAt.Y) <= 4 && c.X < bestAt.X) { best = s; bestAt = c; }
        }
        return best;
    }

    /// <summary>Puts the focus on a control of the panel on top (a screen that opens on a chosen control).</summary>
    public bool Focus(Selectable s)
    {
        Refresh();
        if (!_candidates.Contains(s)) return false;
        _focused = s;
        _moved = true;
        _opener = null;
        return true;
    }

    /// <summary>Moves or adjusts by one step in a screen direction (x right, y down); true when something took it.</summary>
    public bool Move(Vector2 dir)
    {
        if (_focused == null) return false;
        if (dir.Y == 0 && _focused is IAdjustable adj)
        {
            adj.Adjust(Math.Sign(dir.X));
            return true;
        }
        var from = Centre(_focused);
        var fromRect = _focused.GetComponent<RectTransform>()!.ScreenRect;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _candidates)
        {
            if (s == _focused) continue;
            var v = Centre(s) - from;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            // Beside the way it points counts against a control three times as much as distance ahead. Up and
            // down, that is measured between the controls' edges, so a slider under a wide switch counts as straight
            // below it though their middles are apart (the nearer middle decides between such). Left and right, a
            // control in the same row comes before any other, so a row is walked to its end.
            var r = s.GetComponent<RectTransform>()!.ScreenRect;
            float across = MathF.Abs(dir.X * v.Y - dir.Y * v.X);
            float score = dir.Y != 0
                ? along + Gap(fromRect.X, fromRect.W, r.X, r.W) * 3f + across * 0.25f
                : (Gap(fromRect.Y, fromRect.H, r.Y, r.H) <= 0 ? 0 : OutOfRow) + along + across * 3f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null)
        {
            _focused = best;
            _moved = true;
            _opener = null;
        }
        return true;
    }

    public void Forget()
    {
        _focused = null;
        _scope = null;
        _hadScope = false;
        _moved = false;
        _candidates.Clear();
        _beneath.Clear();
        _opener = null;
    }

    // Larger than any distance on a screen: every control in the row scores below every one outside it.
    const float OutOfRow = 1e6f;

    // How far apart two spans on one axis are; zero when they overlap.
    static float Gap(float a, float aLength, float b, float bLength) => Math.Max(0, Math.Max(b - (a + aLength), a - (b + bLength)));

    static Vector2 Centre(Selectable s)
    {
        var (x, y, w, h) = s.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(x + w / 2, y + h / 2);
    }
}
