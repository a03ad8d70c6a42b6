using FareRush.Engine;

namespace FareRush;

/// <summary>The city traffic's manager: the player camera, the density settings and every traffic car and pedestrian.</summary>
public sealed class TrafficManager : Component
{
    public static TrafficManager? Instance;

    public Camera? PlayerCamera;
    public TrafficSettings Settings = new();
    public RoadGraph Roads = new();

    public override void Awake() => Instance = this;
    public override void OnDestroy() { if (Instance == this) Instance = null; }

    public static TrafficManager Create(Runtime rt, RoadGraph roads, Camera? playerCamera, GameSettings settings)
    {
        var o = rt.CreateObject("TrafficManager");
        var m = o.AddComponent(new TrafficManager
        {
            PlayerCamera = playerCamera,
            Roads = roads,
            Settings = TrafficSettings.Load(settings.ContentDir),
        });
        return m;
    }
}
