using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Lives for the whole run beside the scenes and keeps the game quiet while its window is in the
/// background, when the player wants that. (Pausing on a lost focus belongs to the driving screen.)
/// </summary>
public sealed class SettingsKeeper : Component
{
    public const string ObjectName = "Settings";

    /// <summary>Places the keeper once per run; a later call finds the one there.</summary>
    public static SettingsKeeper Place(Runtime rt)
    {
        var there = rt.FindComponents<SettingsKeeper>().FirstOrDefault(k => !k.IsDestroyed);
        if (there != null) return there;
        var o = rt.CreateObject(ObjectName);
        rt.DontDestroyOnLoad(o);
        return o.AddComponent<SettingsKeeper>();
    }

    public override void Update() => Audio.Quiet = PlayerSettings.Of(Runtime).QuietOnFocusLoss && !Device.Focused;
}
