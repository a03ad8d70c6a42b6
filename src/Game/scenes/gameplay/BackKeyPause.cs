using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The back key (Escape) while driving: presses the pause button, and on the pause panel the resume
/// button, so it does exactly what those buttons do. A finished or lost fare, a leave already under way
/// and the fuel panel are left alone: resuming there would start a stopped clock again.
/// </summary>
public sealed class BackKeyPause : Component
{
    public Button? pauseButton, resumeButton;
    public SceneObject? pausePanel;
    /// <summary>Panels during which the key does nothing.</summary>
    public SceneObject?[] blockers = [];

    public override void Update()
    {
        if (!Input.BackPressed) return;
        foreach (var b in blockers)
            if (b is { ActiveInHierarchy: true }) return;
        if (pausePanel is { ActiveInHierarchy: true }) resumeButton?.Click();
        else pauseButton?.Click();
    }
}
