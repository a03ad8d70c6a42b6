using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.City;

/// <summary>A headless game holding just the city scene, with fresh preferences and the shipped content.</summary>
public sealed class CityGame
{
    public HeadlessHost Host { get; }
    public Runtime Rt => Host.Runtime;
    public CityWorld World { get; private set; } = null!;

    /// <param name="meshes">A mesh cache to share with other games; by default the game builds its own.</param>
    public CityGame(Action<IPreferences>? prefs = null, bool build = true, AssetCache? meshes = null)
    {
        var p = new MemoryPreferences();
        prefs?.Invoke(p);
        Host = new HeadlessHost(new RuntimeOptions { Prefs = p, RethrowExceptions = true });
        Rt.Registry.Set(new GameSettings { ContentDir = Path.Combine(AppContext.BaseDirectory, "content") });
        if (meshes != null) Rt.Registry.Set(meshes);
        Rt.Scenes.Register("City", r => World = CityScene.BuildWorld(r));
        if (build) Host.Load("City");
    }

    public SceneObject ActiveCar => World.ActiveCar!;
    public VehicleController Controller => ActiveCar.GetComponent<VehicleController>()!;
    public Rigidbody Body => ActiveCar.GetComponent<Rigidbody>()!;

    /// <summary>The first solid building of the city taller than 10 m and wider than 10 m both ways.</summary>
    public BoxCollider TallBuilding() => TallBuilding(Rt);

    public static BoxCollider TallBuilding(Runtime rt) => rt.Objects.Select(o => o.GetComponent<BoxCollider>())
        .First(b => b is { IsTrigger: false } && b.AttachedRigidbody == null && ChaseCamera.TopOf(b) > 10 && b.Size.X > 10 && b.Size.Z > 10)!;

    /// <summary>Puts the car at rest at a place and heading.</summary>
    public void PlaceCar(Vector3 position, float yaw)
    {
        ActiveCar.Transform.Position = position;
        ActiveCar.Transform.Rotation = MathX.FromEuler(new Vector3(0, yaw, 0));
        // Speed left over from earlier steps would carry the car off its new place.
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = 0;
    }
}
