using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The keys page of the settings: for each driving action two keys and a pad control, each a button
/// that waits for the next key (or pad control) pressed and binds it. Escape gives up waiting (on a
/// key, so does the pad's east button), Backspace clears a key. Keys or controls that two actions
/// share show in red, with a line saying which; a button puts every binding back as it was at first.
/// </summary>
public sealed class KeyBindingsPage : Component
{
    public static readonly (DriveAction Action, string Caption)[] Rows =
    [
        (DriveAction.SteerLeft, "Steer left"), (DriveAction.SteerRight, "Steer right"), (DriveAction.Accelerate, "Accelerate"),
        (DriveAction.BrakeReverse, "Brake and reverse"), (DriveAction.Handbrake, "Handbrake"), (DriveAction.Pause, "Pause"),
        (DriveAction.Map, "Map"),
    ];

    public SettingsPanel? panel;
    public readonly Dictionary<(DriveAction, int), Button> keyButtons = new();
    public readonly Dictionary<DriveAction, Button> padButtons = new();
    public Text? conflicts;
    public Text? hint;

    /// <summary>The binding waited for, if any: the action and the key slot (or -1 for the pad).</summary>
    public (DriveAction Action, int Slot)? Waiting { get; private set; }

    InputBindings<DriveAction> Bindings => PlayerSettings.Of(Runtime).Bindings;

    public static string ButtonName(DriveAction a, int slot) => "Bind" + a + (slot < 0 ? "Pad" : "Key" + (slot + 1));

    static Vector2 V(float x, float y) => new(x, y);

    public static KeyBindingsPage Build(SettingsPanel settings, SceneObject page)
    {
        var keys = page.AddComponent(new KeyBindingsPage { panel = settings });
        string[] heads = ["ACTION", "KEY", "OTHER KEY", "GAMEPAD"];
        float[] xs = [-330, -80, 140, 360];
        for (int c = 0; c < heads.Length; c++)
            Ui.Label(page, "KeysHead" + c, heads[c], Anchor.Top, V(xs[c], -16), V(c == 0 ? 240 : 200, 26), Theme.Small, Theme.TextDim,
                c == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, bold: true);
        for (int r = 0; r < Rows.Length; r++)
        {
            var (action, caption) = Rows[r];
            float y = -50 - r * 40;
            Ui.Label(page, "KeysCaption" + action, caption, Anchor.Top, V(xs[0], y), V(240, 38), Theme.Body, Theme.Text, TextAnchor.MiddleLeft);
            for (int slot = 0; slot < InputBindings.KeySlots; slot++)
            {
                int s = slot;
                keys.keyButtons[(action, slot)] = Ui.Button(page, ButtonName(action, slot), "-", Anchor.Top, V(xs[1 + slot], y), V(200, 38),
                    () => keys.Wait(action, s), ButtonStyle.Secondary, Theme.Small);
            }
            keys.padButtons[action] = Ui.Button(page, ButtonName(action, -1), "-", Anchor.Top, V(xs[3], y), V(200, 38),
                () => keys.Wait(action, -1), ButtonStyle.Secondary, Theme.Small);
        }
        keys.hint = Ui.Label(page, "KeysHint", "", Anchor.Top, V(0, -328), V(900, 26), Theme.Small, Theme.TextDim);
        keys.conflicts = Ui.Label(page, "KeysConflicts", "", Anchor.Top, V(-270, -364), V(380, 52), Theme.Small, Theme.Danger, TextAnchor.MiddleLeft, bold: true);
        Ui.Button(page, "ResetKeys", "RESET TO DEFAULTS", Anchor.Top, V(340, -364), V(240, 40), keys.ResetToDefaults, ButtonStyle.Ghost, Theme.Small);
        settings.refreshers.Add(keys.Show);
        keys.Show();
        return keys;
    }

    /// <summary>Starts waiting for the press that binds the action's key slot (or its pad control, slot -1).</summary>
    public void Wait(DriveAction action, int slot)
    {
        Waiting = (action, slot);
        Show();
        Runtime.Ui.Capture(Take);
    }

    public void StopCapture()
    {
        if (Waiting == null) return;
        Waiting = null;
        Runtime.Ui.StopCapture();
        Show();
    }

    bool Take(Key key, PadControl pad)
    {
        if (Waiting is not var (action, slot)) return true;
        if (slot >= 0)
        {
            if (key == Key.Escape || key == Key.None && pad == PadControl.East) return Done();
            if (key == Key.None) return false;
            Bindings.SetKey(action, slot, key == Key.Backspace ? Key.None : key);
        }
        else
        {
            if (key == Key.Escape) return Done();
            if (pad == PadControl.None) return false;
            Bindings.SetPad(action, pad);
        }
        panel?.Changed();
        return Done();
    }

    bool Done()
    {
        Waiting = null;
        Show();
        return true;
    }

    public void ResetToDefaults()
    {
        StopCapture();
        var s = PlayerSettings.Of(Runtime);
        s.Bindings = DriveBindings.Defaults();
        s.Changed(Runtime);
        Show();
    }

    /// <summary>Writes every binding onto its button, red where two actions share it, and the line of clashes.</summary>
    public void Show()
    {
        var b = Bindings;
        foreach (var ((action, slot), button) in keyButtons)
        {
            bool waiting = Waiting == (action, slot);
            Paint(button, waiting ? "PRESS A KEY" : InputBindings.NameOf(b.KeyOf(action, slot)), waiting, b.KeyClashes(action, slot));
        }
        foreach (var (action, button) in padButtons)
        {
            bool waiting = Waiting == (action, -1);
            Paint(button, waiting ? "PRESS ON THE PAD" : InputBindings.NameOf(b.PadOf(action)), waiting, b.PadClashes(action));
        }
        var clashes = new List<string>();
        foreach (var (action, caption) in Rows)
            foreach (var other in b.ConflictsOf(action))
                if (other > action) clashes.Add(caption + " and " + Rows.First(r => r.Action == other).Caption);
        if (conflicts != null) conflicts.Value = clashes.Count == 0 ? "" : "Shared: " + string.Join(", ", clashes);
        if (hint != null)
            hint.Value = Waiting is { Slot: >= 0 } ? "Press the key to use. Escape keeps the old one, Backspace clears it."
                : Waiting != null ? "Press the pad button, trigger or stick direction to use. Escape keeps the old one."
                : "Choose a binding to change it.";
    }

    static void Paint(Button button, string text, bool waiting, bool clash)
    {
        var (back, fore) = Ui.Colors(waiting ? ButtonStyle.Primary : clash ? ButtonStyle.Danger : ButtonStyle.Secondary);
        button.GetComponent<Image>()!.Color = back;
        if (button.Object.FindDescendant("Text")?.GetComponent<Text>() is { } t)
        {
            t.Value = text;
            t.Color = fore;
        }
    }
}
