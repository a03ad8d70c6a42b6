using System.Numerics;

namespace FareRush.Engine;

/// <summary>
/// The UI's keys and pad buttons: a key being bound takes the next press; an open drop-down takes the
/// arrows, typed letters, Enter and Escape; otherwise the arrows move the focus, Enter (or the pad's
/// south button) presses the focused control or the default button on top, Escape (or east) the cancel one.
/// A press that works is used up, so the handbrake or a screen's own back key never sees it too.
/// </summary>
sealed class UiKeys
{
    readonly Runtime _rt;
    readonly UiSystem _ui;
    readonly FocusNavigator _nav;
    readonly List<Graphic> _keyList = new();
    readonly HeldRepeat _listRepeat = new();
    Func<Key, PadControl, bool>? _capture;

    internal UiKeys(Runtime rt, UiSystem ui, FocusNavigator nav)
    {
        _rt = rt;
        _ui = ui;
        _nav = nav;
    }

    /// <inheritdoc cref="UiSystem.Capture"/>
    public void Capture(Func<Key, PadControl, bool> take) => _capture = take;

    public bool Capturing => _capture != null;

    public void StopCapture() => _capture = null;

    internal void Process(InputState input)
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
        if (_ui.OpenDropdown is { } dd && dd.IsActiveAndEnabled)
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

    /// <inheritdoc cref="UiSystem.OnTop(ButtonRole, out bool)"/>
    public Button? OnTop(ButtonRole role, out bool held)
    {
        held = false;
        var list = _keyList;
        _ui.DrawList(list);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var o = list[i].Object;
            var panel = UiSystem.PanelOf(o);
            if (panel != null)
            {
                if (!panel.Takes) continue;
                for (int j = i; j >= 0; j--)
                {
                    var inner = list[j].Object;
                    if (UiSystem.PanelOf(inner) == panel && Marked(inner, role) is { } b) return b;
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
}
