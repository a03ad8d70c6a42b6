using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The mini-map on the dashboard canvas. The mission shows and hides its goal icons; the map itself
/// (cameras, icon placement, the big map) follows the car from the icons it creates here.
/// </summary>
public sealed class GameUI : Component
{
    /// <summary>The car's map icon, one for the whole program.</summary>
    public static SceneObject? instPlayerIcon;
    public SceneObject? instPickIcon;
    public SceneObject? instDropIcon;
    public SceneObject? instParkIcon;
    public PessengerPick? gettingScript;

    public override void Start()
    {
        gettingScript = FindWithTag(MissionTags.Player)?.GetComponent<PessengerPick>();
    }
}
