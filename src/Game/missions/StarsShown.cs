using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The level-complete panel's stars, set by the scene: three icons, what each was for beneath it, and the line
/// that announces a new best. Filled by the mission controller's panels when the level is complete.
/// </summary>
public sealed class StarsShown
{
    public RawImage[] icons = [];
    public Text[] captions = [];
    public Text? newBest;
}
