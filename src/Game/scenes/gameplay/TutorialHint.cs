using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The driving keys and mouse, shown while the tutorial arrows run. It uses the passenger's strip, so it
/// gives way while a passenger speaks.
/// </summary>
public sealed class TutorialHint : Component
{
    public SceneObject[] arrows = [];
    public SceneObject? hint;
    public SceneObject? message;
    /// <summary>The driving controls' own help chip: it says the same, so it keeps away while the hint shows.</summary>
    public SceneObject? chip;

    public override void Update()
    {
        if (hint == null) return;
        bool running = false;
        foreach (var a in arrows) running |= a.ActiveSelf;
        bool show = running && message is not { ActiveSelf: true };
        if (hint.ActiveSelf != show) hint.SetActive(show);
        if (show && chip is { ActiveSelf: true }) chip.SetActive(false);
    }
}
