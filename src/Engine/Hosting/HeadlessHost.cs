using System.Numerics;

namespace FareRush.Engine;

/// <summary>
/// A deterministic host with no window: time advances only when a test steps frames. It injects keys
/// and pointer input, presses buttons by object name and reads what the UI shows.
/// </summary>
public sealed class HeadlessHost
{
    readonly List<Action<InputState>> _queued = new();

    public HeadlessHost(RuntimeOptions? options = null)
    {
        Runtime = new Runtime(options ?? new RuntimeOptions { RethrowExceptions = true });
    }

    public Runtime Runtime { get; }
    public IPreferences Prefs => Runtime.Prefs;
    public DebugLog Log => Runtime.Log;
    public Time Time => Runtime.Time;

    /// <summary>Real seconds each frame takes (60 frames a second unless a test says otherwise).</summary>
    public float FrameStep { get; set; } = 1f / 60f;

    public void Load(string scene) => Runtime.Scenes.LoadNow(scene);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Input.BeginFrame();
            foreach (var a in _queued) a(Runtime.Input);
            _queued.Clear();
            Runtime.Frame(FrameStep);
        }
    }

    /// <summary>Steps frames until this much real time has passed.</summary>
    public void StepFor(float realSeconds)
    {
        double end = Runtime.Time.RealTime + realSeconds - 1e-6;
        while (Runtime.Time.RealTime < end) Step();
    }

    /// <summary>Steps frames until this much game time has passed (or a real-time bound runs out).</summary>
    public void StepGameTime(float gameSeconds, float maxRealSeconds = 600)
    {
        double end = Runtime.Time.GameTime + gameSeconds - 1e-6;
        double realEnd = Runtime.Time.RealTime + maxRealSeconds;
        while (Runtime.Time.GameTime < end && Runtime.Time.RealTime < realEnd) Step();
    }

    /// <summary>Steps until the condition holds; false if it did not within the real-time bound.</summary>
    public bool StepUntil(Func<bool> condition, float maxRealSeconds = 30)
    {
        double end = Runtime.Time.RealTime + maxRealSeconds;
        while (!condition())
        {
            if (Runtime.Time.RealTime >= end) return false;
            Step();
        }
        return true;
    }

    // ---------------------------------------------------------------- input

    public void KeyDown(Key k) => _queued.Add(i => i.SetKey(k, true));
    public void KeyUp(Key k) => _queued.Add(i => i.SetKey(k, false));

    /// <summary>Presses and releases a key within one frame.</summary>
    public void TapKey(Key k) => _queued.Add(i => i.TapKey(k));

    public void PointerTo(Vector2 screen) => _queued.Add(i => i.SetPointerPosition(screen));
    public void PointerDown(PointerButton button = PointerButton.Left) => _queued.Add(i => i.SetPointerButton(button, true));
    /// <summary>Turns the mouse wheel for the next frame (negative scrolls a list down).</summary>
    public void Wheel(float amount) => _queued.Add(i => i.AddWheel(amount));
    public void PointerUp(PointerButton button = PointerButton.Left) => _queued.Add(i => i.SetPointerButton(button, false));

    /// <summary>Holds or lets go a button of a gamepad, plugging one in first if none is.</summary>
    public void PadButton(PadButton button, bool down) => _queued.Add(i =>
    {
        if (!i.PadConnected) i.SetPad(true, i.PadStick, i.PadLeftTrigger, i.PadRightTrigger);
        i.SetPadButton(button, down);
    });

    /// <summary>Sets a gamepad's stick and triggers for the next frame on, plugging one in first if none is.</summary>
    public void PadAxes(Vector2 stick, float leftTrigger = 0, float rightTrigger = 0) =>
        _queued.Add(i => i.SetPad(true, stick, leftTrigger, rightTrigger));

    /// <summary>Moves the pointer onto a UI object's centre and clicks it over two frames.</summary>
    public void ClickAt(string objectName)
    {
        var o = Runtime.Find(objectName) ?? throw new InvalidOperationException($"No active object named '{objectName}'");
        var rt = o.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{objectName}' has no rectangle");
        var (x, y, w, h) = rt.ScreenRect;
        PointerTo(new Vector2(x + w / 2, y + h / 2));
        Step();
        PointerDown();
        Step();
        PointerUp();
        Step();
    }

    // ---------------------------------------------------------------- UI

    /// <summary>Presses the shown, interactable button on the object with this name.</summary>
    public void Press(string buttonName)
    {
        if (!TryPress(buttonName, out var why)) throw new InvalidOperationException(why);
    }

    public bool TryPress(string buttonName, out string why)
    {
        var candidates = Runtime.Objects.Where(o => o.Name == buttonName).ToList();
        if (candidates.Count == 0) { why = $"No object named '{buttonName}'"; return false; }
        var shown = candidates.Where(o => o.ActiveInHierarchy).ToList();
        if (shown.Count == 0) { why = $"'{buttonName}' is hidden"; return false; }
        foreach (var o in shown)
        {
            if (o.GetComponent<Button>() is { } b)
            {
                if (b.Click()) { why = ""; return true; }
                why = $"'{buttonName}' is not interactable";
                return false;
            }
            if (o.GetComponent<Toggle>() is { } t && t.IsInteractable)
            {
                t.IsOn = !t.IsOn;
                why = "";
                return true;
            }
        }
        why = $"'{buttonName}' has no button";
        return false;
    }

    /// <summary>True when an object with this name exists and is shown (it and all its parents active).</summary>
    public bool IsShown(string name) => Runtime.Objects.Any(o => o.Name == name && o.ActiveInHierarchy);

    public SceneObject? Find(string name) => Runtime.FindAny(name);

    /// <summary>The text of the label on the object, or of the first label under it.</summary>
    public string? TextOf(string name)
    {
        var o = Runtime.Objects.FirstOrDefault(x => x.Name == name && x.ActiveInHierarchy) ?? Runtime.FindAny(name);
        return o?.GetComponentInChildren<Text>(includeInactive: true)?.Value;
    }

    public T? Get<T>() where T : class => Runtime.FindComponent<T>();
}
