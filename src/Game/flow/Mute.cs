using FareRush.Engine;

namespace FareRush;

/// <summary>The sound switch: pauses all game audio through the listener's pause flag and remembers it under "Mute".</summary>
public sealed class Mute : Component
{
    public bool CanMute;
    /// <summary>Shown while the audio is paused: the control that turns sound back on.</summary>
    public SceneObject? unmunte;
    /// <summary>Shown while the audio plays: the control that turns it off.</summary>
    public SceneObject? mute;

    public override void Awake() => MuteState();

    public void MuteState()
    {
        bool paused = Prefs.GetInt(PrefKeys.Mute, 0) == 1;
        Show(paused);
        CanMute = paused;
        Audio.Pause = paused;
    }

    public void MuteButton()
    {
        bool paused = !CanMute;
        Audio.Pause = paused;
        Show(paused);
        CanMute = paused;
        Prefs.SetInt(PrefKeys.Mute, paused ? 1 : 0);
    }

    void Show(bool paused)
    {
        unmunte?.SetActive(paused);
        mute?.SetActive(!paused);
    }
}
