using FareRush.Engine;

namespace FareRush;

/// <summary>
/// One level's mission points, on its level object. The mission controller reads the arrays once at
/// level start; entry i of the pick-up, drop-off and passenger arrays belongs to passenger i. The level's
/// content entry travels with them, for what the scene holds no object of (its mission text, its tutorial).
/// </summary>
public sealed class Location : Component
{
    public SceneObject[] pickUp_Loc = [];
    public SceneObject[] drop_Loc = [];
    public SceneObject[] park_Loc = [];
    public SceneObject[] passenger_obj = [];
    public bool parkFeature;
    public bool isFemales;

    /// <summary>The level as the content describes it; the fields above are its zones and flags in the scene.</summary>
    public LevelEntry? entry;

    public SceneObject[] FetchPickupLoc() => pickUp_Loc;
    public SceneObject[] FetchDropLoc() => drop_Loc;
    public SceneObject[] FetchParkLoc() => park_Loc;
    public SceneObject[] FetchPassengerObj() => passenger_obj;
}
