using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The driving screen's bound actions beyond the pedals: the pause action pauses (and resumes from the
/// pause panel), the map action opens and closes the big map, and, when the player wants it, losing
/// the window's focus pauses the fare. Each acts only where the pause button would answer the back
/// key, so a finished fare or a leave under way is never paused or resumed by them.
/// </summary>
public sealed class DrivingKeys : Component
{
    public Button? pauseButton, resumeButton;
    public SceneObject? pausePanel;
    public GameUI? map;
    public SettingsPanel? settings;

    bool _wasFocused = true;

    public override void Update()
    {
        if (pauseButton == null || pausePanel == null) return;
        var bind = PlayerSettings.Of(Runtime).Bindings;
        bool driving = !pausePanel.ActiveInHierarchy && pauseButton.IsCancel && pauseButton.IsActiveAndEnabled;
        bool focused = Device.Focused;
        bool focusLost = _wasFocused && !focused;
        _wasFocused = focused;

        if (driving && focusLost && PlayerSettings.Of(Runtime).PauseOnFocusLoss)
        {
            pauseButton.Click();
            return;
        }
        if (bind.Pressed(Input, DriveAction.Pause))
        {
            if (driving) pauseButton.Click();
            else if (pausePanel.ActiveInHierarchy && settings is not { IsOpen: true }) resumeButton?.Click();
            return;
        }
        // The open big map holds the pause button back; the map key still closes it.
        if (map?.panels.bigMap is { } big && (driving || big.ActiveSelf && !pausePanel.ActiveInHierarchy) && bind.Pressed(Input, DriveAction.Map))
            map.ShowBigMap(!big.ActiveSelf);
    }
}
