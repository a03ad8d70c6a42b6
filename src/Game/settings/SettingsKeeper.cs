using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Lives for the whole run beside the scenes: keeps the game quiet while its window is in the background
/// (when the player wants that), and tells whoever listens that the focus was lost, so play can pause.
/// </summary>
public sealed class SettingsKeeper : Component
{
    public const string ObjectName = "Settings";

    bool _wasFocused = true;

    /// <summary>Raised on the frame the window loses the focus.</summary>
    public event Action? FocusLost;

    /// <summary>Places the keeper once per run; a later call finds the one there.</summary>
    public static SettingsKeeper Place(Runtime rt)
    {
        var there = rt.FindComponents<SettingsKeeper>().FirstOrDefault(k => !k.IsDestroyed);
        if (there != null) return there;
        var o = rt.CreateObject(ObjectName);
        rt.DontDestroyOnLoad(o);
        return o.AddComponent<SettingsKeeper>();
    }

    public override void Update()
    {
        var s = PlayerSettings.Of(Runtime);
        bool focused = Device.Focused;
        Audio.Quiet = s.QuietOnFocusLoss && !focused;
        if (_wasFocused && !focused) FocusLost?.Invoke();
        _wasFocused = focused;
    }
}
