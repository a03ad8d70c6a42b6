using System.Numerics;

namespace FareRush.Engine;

public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    LeftShift, RightShift, LeftControl, RightControl, F1, F2, F3, F12, Minus, Equal, PageUp, PageDown,
}

public enum PointerButton { Left, Right, Middle }

public enum PadButton { South, East, West, North, Start, Select, LeftShoulder, RightShoulder, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>
/// What the player is doing this frame. The backend (or a test) writes the raw state before the
/// frame; components read it. Pointer positions are in screen pixels, y down.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _down = new(), _pressed = new(), _released = new();
    readonly bool[] _pointerDown = new bool[3], _pointerPressed = new bool[3], _pointerReleased = new bool[3];
    readonly HashSet<PadButton> _padDown = new(), _padPressed = new();
    // Presses the UI has already acted on: they read as up until released.
    readonly HashSet<Key> _consumedKeys = new();
    readonly HashSet<PadButton> _consumedPad = new();
    // Made once: a new delegate every frame would be garbage every frame.
    Predicate<Key>? _keyReleased;
    Predicate<PadButton>? _padReleased;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float Wheel { get; private set; }

    /// <summary>Gamepad left stick (x right, y down) and triggers (0 to 1).</summary>
    public Vector2 PadStick { get; private set; }
    public float PadLeftTrigger { get; private set; }
    public float PadRightTrigger { get; private set; }
    public bool PadConnected { get; private set; }

    Vector2 _prevStick;
    float _prevLeftTrigger, _prevRightTrigger;

    /// <summary>How far a stick direction or trigger was pushed on the frame before, for press edges.</summary>
    public float PreviousPadValue(PadControl c) => c switch
    {
        PadControl.StickLeft => -_prevStick.X,
        PadControl.StickRight => _prevStick.X,
        PadControl.StickUp => -_prevStick.Y,
        PadControl.StickDown => _prevStick.Y,
        PadControl.LeftTrigger => _prevLeftTrigger,
        PadControl.RightTrigger => _prevRightTrigger,
        _ => 0f,
    };

    /// <summary>Pixels of pointer movement that make one unit of the "Mouse X" axis.</summary>
    public float PointerAxisScale { get; set; } = 0.1f;

    public bool GetKey(Key k) => _down.Contains(k) && !_consumedKeys.Contains(k);
    public bool GetKeyDown(Key k) => _pressed.Contains(k) && !_consumedKeys.Contains(k);
    public bool GetKeyUp(Key k) => _released.Contains(k);

    /// <summary>Held down, even after the UI used its press (an open list repeating a held arrow).</summary>
    public bool IsHeld(Key k) => _down.Contains(k);

    /// <summary>Held down, even after the UI used its press.</summary>
    public bool IsHeld(PadButton b) => _padDown.Contains(b);

    /// <summary>The device's back key: Escape on a desktop.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    public bool GetPointer(PointerButton b = PointerButton.Left) => _pointerDown[(int)b];
    public bool GetPointerDown(PointerButton b = PointerButton.Left) => _pointerPressed[(int)b];
    public bool GetPointerUp(PointerButton b = PointerButton.Left) => _pointerReleased[(int)b];

    public bool GetPadButton(PadButton b) => _padDown.Contains(b) && !_consumedPad.Contains(b);
    public bool GetPadButtonDown(PadButton b) => _padPressed.Contains(b) && !_consumedPad.Contains(b);

    /// <summary>
    /// Marks a key press as used (a panel's button took it): the key reads as up, for everyone after,
    /// until it is released and pressed again.
    /// </summary>
    public void Consume(Key k)
    {
        if (_down.Contains(k) || _pressed.Contains(k)) _consumedKeys.Add(k);
    }

    /// <summary>Marks a pad button press as used, as <see cref="Consume(Key)"/> does for keys.</summary>
    public void Consume(PadButton b)
    {
        if (_padDown.Contains(b) || _padPressed.Contains(b)) _consumedPad.Add(b);
    }

    /// <summary>Named axes: "Mouse X", "Mouse Y". What the game's own actions ask for, their bindings answer.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X * PointerAxisScale,
        "Mouse Y" => -PointerDelta.Y * PointerAxisScale,
        _ => 0f,
    };

    // ---- written by the backend or a test, once per frame ----

    /// <summary>Starts a new frame of input: edges from the last frame are cleared.</summary>
    public void BeginFrame()
    {
        _prevStick = PadStick;
        _prevLeftTrigger = PadLeftTrigger;
        _prevRightTrigger = PadRightTrigger;
        _pressed.Clear();
        _released.Clear();
        _padPressed.Clear();
        Array.Clear(_pointerPressed);
        Array.Clear(_pointerReleased);
        // A used tap ends with its frame; a used hold lasts until the release.
        if (_consumedKeys.Count > 0) _consumedKeys.RemoveWhere(_keyReleased ??= k => !_down.Contains(k));
        if (_consumedPad.Count > 0) _consumedPad.RemoveWhere(_padReleased ??= b => !_padDown.Contains(b));
        PointerDelta = Vector2.Zero;
        Wheel = 0;
    }

    public void SetKey(Key k, bool down)
    {
        if (down && _down.Add(k)) _pressed.Add(k);
        else if (!down && _down.Remove(k))
        {
            _released.Add(k);
            _consumedKeys.Remove(k);
        }
    }

    /// <summary>A tap: down and up in the same frame.</summary>
    public void TapKey(Key k)
    {
        _pressed.Add(k);
        _released.Add(k);
    }

    public void SetPointerPosition(Vector2 p)
    {
        PointerDelta += p - PointerPosition;
        PointerPosition = p;
    }

    public void SetPointerButton(PointerButton b, bool down)
    {
        int i = (int)b;
        if (down && !_pointerDown[i]) _pointerPressed[i] = true;
        if (!down && _pointerDown[i]) _pointerReleased[i] = true;
        _pointerDown[i] = down;
    }

    public void AddWheel(float w) => Wheel += w;

    public void SetPad(bool connected, Vector2 stick, float leftTrigger, float rightTrigger)
    {
        PadConnected = connected;
        PadStick = stick;
        PadLeftTrigger = leftTrigger;
        PadRightTrigger = rightTrigger;
    }

    public void SetPadButton(PadButton b, bool down)
    {
        if (down && _padDown.Add(b)) _padPressed.Add(b);
        else if (!down && _padDown.Remove(b)) _consumedPad.Remove(b);
    }

    /// <summary>The first key that went down this frame and is not used up, or <see cref="Key.None"/>.</summary>
    public Key FirstKeyDown()
    {
        foreach (var k in _pressed)
            if (!_consumedKeys.Contains(k)) return k;
        return Key.None;
    }

    /// <summary>The first pad control pushed or pressed this frame, or <see cref="PadControl.None"/>.</summary>
    public PadControl FirstPadDown()
    {
        if (!PadConnected) return PadControl.None;
        foreach (var c in Enum.GetValues<PadControl>())
            if (c != PadControl.None && InputBindings.PadPressed(this, c)) return c;
        return PadControl.None;
    }

    public IEnumerable<Key> KeysDown => _down.Where(k => !_consumedKeys.Contains(k));
}
