using System.Globalization;
using System.Numerics;
using System.Text;
using FareRush.Engine;

namespace FareRush.Tests.Missions;

/// <summary>
/// The gameplay scene on a small stand-in city: one car with a body, a box, a vehicle controller and a
/// door zone, on open ground with the levels laid out along +Z. Real physics, real panels.
/// </summary>
sealed class MissionGame
{
    public HeadlessHost Host { get; }
    public Runtime Rt => Host.Runtime;
    public SceneObject Car { get; private set; } = null!;
    public GamePlayHandles Scene { get; private set; } = null!;
    public PessengerPick Pick => Car.GetComponent<PessengerPick>()!;
    public CarPark Park => Car.GetComponent<CarPark>()!;
    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;
    public VehicleController Vehicle => Car.GetComponent<VehicleController>()!;
    public double Now => Rt.Time.GameTime;

    /// <summary>An exact binary fraction, so game time adds up without drift; a wait ends at most one frame late.</summary>
    public const float Frame = 1f / 64;

    public MissionGame(int level, string? tableJson = null, int money = 0)
    {
        Host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true }) { FrameStep = Frame };
        Rt.Prefs.SetInt(PrefKeys.LevelNo, level);
        if (money != 0) Rt.Prefs.SetInt(PrefKeys.TotalMoneySaved, money);
        var table = LevelTable.Parse(tableJson ?? TableJson());
        Rt.Scenes.Register(SceneNames.First, _ => { });
        Rt.Scenes.Register(SceneNames.MainMenu, _ => { });
        Rt.Scenes.Register(SceneNames.Selection, _ => { });
        Rt.Scenes.Register(SceneNames.GamePlay, rt =>
        {
            Car = BuildCar(rt);
            Scene = GamePlayScene.Build(rt, new CityWorld { Cars = [Car] }, table, LevelObjects.Plain);
        });
        Host.Load(SceneNames.GamePlay);
        Host.Step();
    }

    static SceneObject BuildCar(Runtime rt)
    {
        var car = rt.CreateObject("Car1");
        car.Tag = MissionTags.Player;
        car.AddComponent(new Rigidbody { Mass = 1000 });
        car.AddComponent(new BoxCollider { Size = new Vector3(1.9f, 1.5f, 4.5f) });
        car.AddComponent(new VehicleController());
        var door = car.CreateChild("Door", new Vector3(1.3f, 0, 0));
        door.Tag = MissionTags.Door;
        door.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.2f, 1.5f, 1.6f) });
        return car;
    }

    /// <summary>Fifteen levels on open ground: zones 40 m apart along +Z, bays off to the side, the shipped wording.</summary>
    public static string TableJson(Func<int, string>? extra = null, int skip = 0, int levels = 15)
    {
        var sb = new StringBuilder("{\"levels\":[");
        for (int n = 1; n <= levels; n++)
        {
            if (n == skip) continue;
            int passengers = n is >= 4 and <= 6 or >= 12 ? 2 : 1;
            bool park = n >= 7;
            string P(float z) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\":0,\"z\":{z}}}");
            var rides = string.Join(",", Enumerable.Range(0, passengers).Select(i => $"{{\"pickUp\":{P(40 + i * 80)},\"dropOff\":{P(80 + i * 80)}}}"));
            if (sb[^1] == '}') sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"level\":{n},\"text\":\"{Text(n)}\",\"tutorial\":{(n <= 3 ? "true" : "false")},");
            sb.Append(CultureInfo.InvariantCulture, $"\"fuel\":{50 + n},\"isFemales\":{(n % 2 == 0 ? "true" : "false")},");
            sb.Append(CultureInfo.InvariantCulture, $"\"start\":{{\"x\":0,\"z\":0}},\"passengers\":[{rides}]");
            if (park) sb.Append(",\"park\":{\"x\":30,\"z\":200},\"loadingTime\":5");
            if (extra?.Invoke(n) is { } more) sb.Append(',').Append(more);
            sb.Append('}');
        }
        return sb.Append("]}").ToString();
    }

    static string Text(int level) => level switch
    {
        <= 3 => "PICK UP PASSENGER AND DROP TO THE LOCATION",
        <= 6 => "PICK UP 2 PASSENGERS AND DROP TO THE LOCATION",
        <= 11 => "PICK UP 1 PASSENGERS AND DROP TO THE LOCATION AND PARK THE CAR",
        _ => "PICK UP 2 PASSENGERS AND DROP TO THE LOCATION AND PARK THE CAR",
    };

    public SceneObject Level => Rt.FindWithTag(MissionTags.Level)!;
    public SceneObject Zone(string tag, int index) => tag switch
    {
        MissionTags.Pick => Pick.pickBoxPoint![index],
        MissionTags.Drop => Pick.dropBoxPoint![index],
        _ => Pick.parkBoxPoint![0],
    };
    public PassengerWalk Walker(int index) => Pick.passengerobj![index].GetComponent<PassengerWalk>()!;

    public void Accept() => Host.Press("AcceptButton");

    /// <summary>Puts the car standing still on a spot and lets physics see it there.</summary>
    /// <summary>Starts a person walking into the car at 3 m/s from 4 m to its side.</summary>
    public void SendPersonIntoCar()
    {
        var p = Rt.CreateObject("Pedestrian", Car.Transform.Position + new Vector3(-4, 0, 0));
        p.Tag = MissionTags.Human;
        p.AddComponent(new Rigidbody { Mass = 70 });
        p.AddComponent(new SphereCollider { Radius = 0.4f });
        Host.Step();
        p.GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 0, 0);
    }

    public void PlaceAtRest(Vector3 at)
    {
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = 0;
        Car.Transform.Position = at;
        Host.Step();
    }

    public void PlaceAtRest(SceneObject zone) => PlaceAtRest(zone.Transform.Position);

    /// <summary>Picks up the current passenger and waits until they are seated and the car is free.</summary>
    public void PickUp(int index)
    {
        PlaceAtRest(Zone(MissionTags.Pick, index));
        Assert.True(Host.StepUntil(() => Walker(index).stopWalking, 30), "the passenger never reached the door");
        Host.StepGameTime(0.6f);
        Assert.False(Body.IsKinematic);
    }

    public void StepGame(float seconds) => Host.StepGameTime(seconds);

    /// <summary>Steps until the condition holds; returns the game seconds it took.</summary>
    public double StepUntil(Func<bool> condition, float maxSeconds = 60)
    {
        double t0 = Now;
        Assert.True(Host.StepUntil(condition, maxSeconds), "condition not reached in time");
        return Now - t0;
    }

    /// <summary>
    /// Knocks the car at a speed, away from every zone, into a light crate or head-on into a fixed wall
    /// that stops it dead, then parks it aside.
    /// </summary>
    /// <returns>The game time of the knock that upset the passenger, or NaN when none did.</returns>
    public double Knock(float speed = 6f, bool wall = false)
    {
        if (Rt.FindAny("KnockCrate") is { } old) Rt.Destroy(old);
        var crate = Rt.CreateObject("KnockCrate", new Vector3(-60, 0, -60));
        if (!wall) crate.AddComponent(new Rigidbody { Mass = 20 });
        crate.AddComponent(new BoxCollider { Size = wall ? new Vector3(12, 2, 1) : new Vector3(1, 1, 1) });
        PlaceAtRest(new Vector3(-60, 0, -63.5f));
        Car.Transform.Rotation = Quaternion.Identity;
        Body.Velocity = new Vector3(0, 0, speed);
        double at = double.NaN;
        for (int i = 0; i < 30; i++)
        {
            bool ready = Pick.checkIfCarHit;
            Host.Step();
            if (ready && !Pick.checkIfCarHit) at = Now;
        }
        SpeedAfterKnock = Body.Velocity.Length();
        PlaceAtRest(new Vector3(-60, 0, 0));
        return at;
    }

    /// <summary>The car's speed in m/s at the end of the last <see cref="Knock"/>.</summary>
    public float SpeedAfterKnock { get; private set; }

    /// <summary>Keeps the car moving at a velocity for a while, as a driver leaving a spot would.</summary>
    public void DriveFor(float seconds, Vector3 velocity)
    {
        double end = Now + seconds;
        while (Now < end)
        {
            Body.Velocity = velocity;
            Host.Step();
        }
    }

    public bool Shown(string name) => Host.IsShown(name);
    public int Saved(string key) => Rt.Prefs.GetInt(key, 0);
}
