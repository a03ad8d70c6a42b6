/*
 * Copies the keyboard, mouse, first gamepad and window size into the runtime, once per Poll call.
 * Two static tables pair the engine's keys and pad buttons with Raylib's own, and Poll walks them
 * to push the state of each entry. The rest of the engine can then read the runtime's input state
 * without knowing Raylib's types. Poll reads what Raylib holds for the current frame, so it needs
 * an open window.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FareRush.Engine.RaylibBackend;

/// <summary>Reads Raylib's keyboard, mouse and first gamepad into the engine's input state.</summary>
sealed class InputReader
{
    static readonly (Key Key, KeyboardKey Raw)[] Keys = BuildKeys();

    static readonly (PadButton Button, GamepadButton Raw)[] PadButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F12, KeyboardKey.F12),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        };
        // Offsets pair the letters, which relies on both enums numbering A to Z in sequence: i = 2
        // pairs C with C. The digits follow the same rule from Num0 and Zero.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Num0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }

    public void Poll(Runtime rt)
    {
        var input = rt.Input;
        foreach (var (key, raw) in Keys)
        {
            bool down = IsKeyDown(raw);
            // A press and release between two frames still counts as a press.
            if (!down && IsKeyPressed(raw)) input.TapKey(key);
            else input.SetKey(key, down);
        }

        input.SetPointerPosition(GetMousePosition());
        input.SetPointerButton(PointerButton.Left, IsMouseButtonDown(MouseButton.Left));
        input.SetPointerButton(PointerButton.Right, IsMouseButtonDown(MouseButton.Right));
        input.SetPointerButton(PointerButton.Middle, IsMouseButtonDown(MouseButton.Middle));
        float wheel = GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);

        if (IsGamepadAvailable(0))
        {
            var stick = new System.Numerics.Vector2(Dead(GetGamepadAxisMovement(0, GamepadAxis.LeftX)), Dead(GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            // Triggers read -1 released to 1 pressed.
            float lt = Math.Clamp((GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1) / 2, 0, 1);
            // Maps -1..1 onto 0..1: released gives (-1 + 1) / 2 = 0 and halfway gives 0.5. The
            // clamp holds readings slightly outside that range.
            float rtr = Math.Clamp((GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1) / 2, 0, 1);
            input.SetPad(true, stick, lt, rtr);
            foreach (var (b, raw) in PadButtons) input.SetPadButton(b, IsGamepadButtonDown(0, raw));
        }
        else if (input.PadConnected)
        {
            // The engine still counts the pad as connected but Raylib no longer does. Everything
            // is cleared, or a button held while unplugging would stay down.
            input.SetPad(false, default, 0, 0);
            foreach (var (b, _) in PadButtons) input.SetPadButton(b, false);
        }

        // At least 1 each way, so a width to height ratio taken from these cannot divide by zero.
        rt.Device.ScreenWidth = Math.Max(1, GetScreenWidth());
        rt.Device.ScreenHeight = Math.Max(1, GetScreenHeight());
    }

    /// <summary>
    /// Dead zone for one stick axis: 0.1 becomes 0, while 0.15 and beyond pass unscaled. Each axis
    /// is tested alone, so a stick at (0.5, 0.1) reads (0.5, 0).
    /// </summary>
    static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0 : v;
}
