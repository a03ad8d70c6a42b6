using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>Builds the city the gameplay scene drives through: roads, buildings, cars, traffic, camera, dashboard.</summary>
public static class CityScene
{
    /// <summary>Seed of the city's own layout (building heights, trees); traffic has its own seed.</summary>
    public const int LayoutSeed = 20240611;
    public static readonly Color Sky = Color.FromHex(0x8EC3EA);
    /// <summary>The sky overhead; it fades to the haze at the horizon.</summary>
    public static readonly Color SkyTop = Color.FromHex(0x4F8FD6);
    /// <summary>Light thrown back up by warm pavements and grass onto faces turned down and away from the sun.</summary>
    public static readonly Color GroundLight = new(0.36f, 0.35f, 0.33f);

    /// <summary>The city alone, as a scene of its own.</summary>
    public static void Build(Runtime rt) => BuildWorld(rt);

    /// <param name="keepClear">Places where no traffic car may start (the levels' start markers).</param>
    public static CityWorld BuildWorld(Runtime rt, IReadOnlyList<Vector3>? keepClear = null)
    {
        var settings = GameSettings.Of(rt);
        var handlingTable = CarTable.Load(settings.ContentDir);
        var world = new CityWorld();

        rt.RenderSettings = new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f)),
            SunColor = new Color(1f, 0.95f, 0.86f),
            Ambient = new Color(0.5f, 0.55f, 0.64f),
            GroundAmbient = GroundLight,
            SkyTop = SkyTop,
            FogColor = Color.FromHex(0xB4D2EA),
            FogStart = 140f,
            FogEnd = 460f,
        };

        world.Roads = CityPlan.BuildGraph();
        world.Spots = CitySpots.Build(world.Roads);
        world.Statics = new CityBuilder(rt, world.Roads, LayoutSeed).Build();

        var start = world.Spots.First(s => s.Name == CitySpots.StartSpot);
        var cars = new SceneObject[handlingTable.Count];
        for (int i = 0; i < handlingTable.Count; i++)
            cars[i] = CreateCar(rt, i, handlingTable[i], start.Position, start.Rotation, active: i == 0);
        world.Cars = cars;

        var camObj = rt.CreateObject("PlayerCamera", start.Position - start.Forward * 10 + new Vector3(0, 5, 0));
        world.PlayerCamera = camObj.AddComponent(new Camera { ClearColor = Sky, FieldOfView = 60, Near = 0.3f, Far = 650f });
        camObj.AddComponent(new ChaseCamera { Obstacles = world.Statics.CameraObstacles });

        world.Dashboard = DashboardGauges.Create(rt);
        OnScreenControls.Create(world.Dashboard);

        var data = rt.CreateObject("DataImplementer");
        data.AddComponent(new DataImplementer { cars = cars });

        world.Traffic = TrafficManager.Create(rt, world.Roads, world.PlayerCamera, settings,
            keepClear: [start.Position, .. keepClear ?? []], pavementWidth: CityPlan.PavementWidth, pavementHeight: CityPlan.KerbHeight);
        foreach (var t in world.Traffic.Cars) CarModels.FitTrafficWheels(t.Object, camObj.Transform);
        return world;
    }

    /// <summary>One drivable car: body, solid box, the door zone on the passenger's (right) side, controller, sounds, turning wheels and lamps.</summary>
    public static SceneObject CreateCar(Runtime rt, int index, CarHandling handling, Vector3 position, Quaternion rotation, bool active)
    {
        var car = rt.CreateObject(handling.Name, position);
        car.Transform.Rotation = rotation;
        car.Tag = MissionTags.Player;
        if (!active) car.SetActive(false);

        var model = car.CreateChild("Model");
        model.AddComponent(new MeshRenderer { Mesh = CarModels.Build(index, handling.Length, handling.Width, wheelsAndLights: false) });

        var driving = DrivingModel.Of(rt);
        car.AddComponent(new Rigidbody { Mass = handling.Mass, LinearDamping = driving.LinearDamping, AngularDamping = driving.AngularDamping });
        car.AddComponent(new BoxCollider { Size = new Vector3(handling.Width, 1.5f, handling.Length), Center = new Vector3(0, 0.75f, 0) });

        var door = car.CreateChild("Door", new Vector3(handling.Width / 2 + 0.75f, 0, handling.Length * 0.08f));
        door.Tag = MissionTags.Door;
        door.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.5f, 1.6f, 1.8f), Center = new Vector3(0, 0.8f, 0) });

        var controller = car.AddComponent(new VehicleController());
        controller.Apply(handling);
        car.AddComponent(new CarAudio());
        CarWheels.Fit(car, CarModels.Wheels(index, handling.Length, handling.Width), controller, camera: null);
        CarLights.Fit(car, controller, handling.Length, handling.Width, CarModels.LightHeight(index));
        return car;
    }
}

/// <summary>Handles to what the city built, for the scene that wraps it.</summary>
public sealed class CityWorld
{
    /// <summary>The seven drivable cars in garage order (index 0 is car 1).</summary>
    public SceneObject[] Cars { get; set; } = [];
    public Camera? PlayerCamera { get; set; }
    /// <summary>The dashboard canvas (object name "Dashboard").</summary>
    public SceneObject? Dashboard { get; set; }
    public RoadGraph Roads { get; set; } = new();
    /// <summary>Named places along the roads for laying out levels.</summary>
    public IReadOnlyList<CitySpot> Spots { get; set; } = [];
    public CityStatics Statics { get; set; } = new();
    public TrafficManager? Traffic { get; set; }

    /// <summary>The car "CarNo" made active (or car 1).</summary>
    public SceneObject? ActiveCar => Cars.FirstOrDefault(c => c.ActiveSelf);
}
