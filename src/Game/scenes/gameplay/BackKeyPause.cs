using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The back key (Escape, the pad's east button) while driving: the pause button is the driving screen's
/// way back and resume the pause panel's (and its default), so the key does exactly what those buttons
/// do. While a finished or lost fare, a leave under way or the fuel panel is up, the pause button is no
/// way back: resuming there would start a stopped clock again, and the fuel panel's own cancel closes it.
/// </summary>
public sealed class BackKeyPause : Component
{
    public Button? pauseButton, resumeButton;
    public SceneObject? pausePanel;
    /// <summary>Panels during which the pause button does not answer the key.</summary>
    public SceneObject?[] blockers = [];

    /// <summary>Adds a panel during which the pause button does not answer the key.</summary>
    public void Block(SceneObject panel) => blockers = [.. blockers, panel];

    public override void Awake()
    {
        resumeButton?.AsDefault().AsCancel();
        LateUpdate();
    }

    // After every update and sequence, so a panel shown this frame already counts for the next key press.
    public override void LateUpdate()
    {
        if (pauseButton == null) return;
        bool blocked = false;
        foreach (var blocker in blockers)
            if (blocker is { ActiveInHierarchy: true }) blocked = true;
        pauseButton.IsCancel = !blocked;
    }
}
