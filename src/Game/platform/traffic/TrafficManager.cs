using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The city traffic's manager: holds the player camera and the density settings, places the traffic
/// cars and the pedestrians, and answers their look-ahead queries (what stands in the way ahead, is a
/// car coming near a crossing) over every moving body in the world.
/// </summary>
public sealed partial class TrafficManager : Component
{
    /// <summary>The running game's traffic manager, or null while its scene holds none.</summary>
    public static TrafficManager? Instance => Runtime.Current?.Instances.Get<TrafficManager>();

    public Camera? PlayerCamera;
    public required TrafficSettings Settings;
    public RoadGraph Roads = new();
    public SidewalkGraph? Sidewalks;

    public readonly List<TrafficCar> Cars = new();
    public readonly List<Pedestrian> Pedestrians = new();

    static readonly Color[] Paints =
    [
        Color.FromHex(0xE9ECEF), Color.FromHex(0x2B2D42), Color.FromHex(0x8D99AE), Color.FromHex(0xB23A48),
        Color.FromHex(0x3D5A80), Color.FromHex(0x98C1D9), Color.FromHex(0x6A994E), Color.FromHex(0xF2E8CF),
        Color.FromHex(0x5C4D7D), Color.FromHex(0xC9ADA7),
    ];
    static readonly Color[] Shirts =
    [
        Color.FromHex(0xE63946), Color.FromHex(0x457B9D), Color.FromHex(0xF1FAEE), Color.FromHex(0x2A9D8F),
        Color.FromHex(0xE9C46A), Color.FromHex(0x264653), Color.FromHex(0xF4A261), Color.FromHex(0x8E44AD),
    ];
    static readonly Color[] Trousers = [Color.FromHex(0x1D3557), Color.FromHex(0x333333), Color.FromHex(0x6B5B45), Color.FromHex(0x4A4E69)];
    static readonly Color[] Skins = [Color.FromHex(0xF1C27D), Color.FromHex(0xE0AC69), Color.FromHex(0xC68642), Color.FromHex(0x8D5524), Color.FromHex(0xFFDBAC)];

    readonly List<Rigidbody> _movers = new();
    readonly Dictionary<Rigidbody, Extent> _extents = new();
    (Rigidbody? Body, Extent Ext)[] _extentOf = new (Rigidbody?, Extent)[128];
    // Each mover's place, heading and size, read once per step: the look-ahead asks for them
    // about a hundred times per car, and walking the transform chain each time was the cost.
    readonly List<Mover> _snapshot = new();
    // The snapshot sorted into cells, and a scratch list for the indices a query finds.
    readonly TrafficGrid _grid = new();
    readonly List<int> _near = new();
    internal TrafficGrid Grid => _grid;
    internal List<Mover> Snapshot => _snapshot;

    /// <summary>Who goes into which junction when: asked by the traffic cars and the autopilot.</summary>
    public JunctionArbiter Junctions { get; }

    public TrafficManager() => Junctions = new JunctionArbiter(this);

    internal readonly record struct Extent(float HalfLength, float HalfWidth, TrafficCar? Traffic, bool Driven);
    internal readonly record struct Mover(Rigidbody Body, SceneObject Object, Vector3 Position, Vector3 Forward, Vector3 Right, Extent Ext, float Reach);

    public override void Awake() => Runtime.Instances.Set(this);
    public override void OnDestroy() => Runtime.Instances.Remove(this);

    // Runs before the cars' and people's steps (it is created first): one list of movers per step.
    public override void FixedUpdate()
    {
        _movers.Clear();
        _snapshot.Clear();
        _grid.Clear();
        _awake.Clear();
        var bodies = Runtime.Physics.Bodies;
        if (_extentOf.Length < bodies.Count) Array.Resize(ref _extentOf, Math.Max(bodies.Count, 2 * _extentOf.Length));
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsActiveAndEnabled) continue;
            _movers.Add(b);
            // The bodies keep their order while none come or go: each one's size is found once.
            if (_extentOf[i].Body != b) _extentOf[i] = (b, ExtentOf(b));
            var ext = _extentOf[i].Ext;
            var t = b.Transform;
            var ofwd = t.Forward with { Y = 0 };
            ofwd = ofwd.LengthSquared() > 1e-6f ? Vector3.Normalize(ofwd) : Vector3.UnitZ;
            var at = t.Position;
            float reach = MathF.Max(ext.HalfLength, ext.HalfWidth);
            _grid.Add(_snapshot.Count, at, reach);
            _snapshot.Add(new Mover(b, b.Object, at, ofwd, Lane.RightOf(ofwd), ext, reach));
            if (ext.Traffic == null && (ext.Driven || !b.IsKinematic)) _awake.Add(at);
        }
        TakeSight();
        Junctions.FindPriorityWalkers();
        Junctions.FindFronts();
        FindKeepClear();
        Unstick();
    }

    // ------------------------------------------------------------------ who looks about them this step

    // Where the player's car and anything else physics drives stand this step: near them everyone looks every step.
    readonly List<Vector3> _awake = new();
    Vector3 _eye, _look;
    bool _eyeOpen;
    int _turn;

    void TakeSight()
    {
        _turn++;
        _eyeOpen = PlayerCamera != null && PlayerCamera.Object.ActiveInHierarchy;
        if (!_eyeOpen) return;
        var cam = PlayerCamera!.Transform;
        _eye = cam.Position;
        var fwd = cam.Forward with { Y = 0 };
        _look = fwd.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(fwd);
    }

    /// <summary>
    /// True when the car or person of this turn number may carry on this step by what it saw last, without
    /// looking about it: the player's camera cannot show it, it is far from the player's car, and it is
    /// not its turn to look (one step in <see cref="TrafficSettings.OutOfSightThinkSteps"/>, staggered by
    /// the number so the looks spread over the steps).
    /// </summary>
    public bool MayCoast(int turnNumber, Vector3 at)
    {
        int every = Settings.OutOfSightThinkSteps;
        if (every <= 1 || (uint)(_turn + turnNumber) % (uint)every == 0) return false;
        float near = Settings.AwakeDistance * Settings.AwakeDistance;
        for (int i = 0; i < _awake.Count; i++)
        {
            var d = _awake[i] - at;
            if (d.X * d.X + d.Z * d.Z < near) return false;
        }
        return !SeenThisStep(at);
    }

    bool SeenThisStep(Vector3 p) => _eyeOpen && SeenFrom(_eye, _look, p);

    /// <summary>
    /// The nearest body ahead of <paramref name="pos"/> along <paramref name="fwd"/> within
    /// <paramref name="range"/> that overlaps a path <paramref name="halfWidth"/> wide each side:
    /// the distance from <paramref name="pos"/> to its near side, and the body; (infinity, null) when clear.
    /// </summary>
    public (float Gap, Rigidbody? Body) ClearDistance(TrafficCar? self, Vector3 pos, Vector3 fwd, float range, float halfWidth, bool ignoreCrossTraffic = false) =>
        ClearDistance(self?.Object, pos, fwd, range, halfWidth, ignoreCrossTraffic, ignorePeople: false);

    /// <param name="ignoreCrossTraffic">Leave out traffic cars not heading roughly our way (inside a held junction they keep out of our path).</param>
    /// <param name="ignorePeople">Leave out the walkers (for a walker's own look ahead).</param>
    public (float Gap, Rigidbody? Body) ClearDistance(SceneObject? own, Vector3 pos, Vector3 fwd, float range, float halfWidth, bool ignoreCrossTraffic, bool ignorePeople)
    {
        if (_movers.Count == 0) FixedUpdate();
        var right = Lane.RightOf(fwd);
        float best = float.PositiveInfinity;
        Rigidbody? hit = null;
        float far = range + halfWidth;
        // Only movers whose centre can lie on the path: up to the range and a body's reach beyond it.
        float pad = 2 * _grid.MaxReach;
        _grid.QueryStrip(pos, fwd, -pad, range + pad, halfWidth + pad + 0.3f, _near);
        foreach (int i in _near)
        {
            var m = _snapshot[i];
            if (m.Object == own) continue;
            var rel = m.Position - pos;
            rel.Y = 0;
            float reach = far + m.Reach;
            if (rel.LengthSquared() > reach * reach) continue;
            var ext = m.Ext;
            var b = m.Body;
            var ofwd = m.Forward;
            var oright = m.Right;
            float alongReach = MathF.Abs(Vector3.Dot(ofwd, fwd)) * ext.HalfLength + MathF.Abs(Vector3.Dot(oright, fwd)) * ext.HalfWidth;
            float sideReach = MathF.Abs(Vector3.Dot(ofwd, right)) * ext.HalfLength + MathF.Abs(Vector3.Dot(oright, right)) * ext.HalfWidth;
            float along = Vector3.Dot(rel, fwd);
            if (along <= 0 || along - alongReach > range) continue;
            if (MathF.Abs(Vector3.Dot(rel, right)) > halfWidth + sideReach + 0.3f) continue;
            if (ignoreCrossTraffic && ext.Traffic != null && Vector3.Dot(ofwd, fwd) < 0.5f) continue;
            if (ignorePeople && m.Object.Tag == MissionTags.Human) continue;
            float gap = along - alongReach;
            if (gap < best) { best = gap; hit = b; }
        }
        return (best, hit);
    }

    /// <summary>True when a car (traffic or the player's) is moving within <paramref name="distance"/> of the point.</summary>
    public bool CarNear(Vector3 point, float distance)
    {
        if (_movers.Count == 0) FixedUpdate();
        float d2 = distance * distance;
        foreach (var b in _movers)
        {
            var ext = ExtentOf(b);
            bool moving = ext.Traffic != null ? ext.Traffic.speed > 0.5f : !b.IsKinematic && b.Velocity.LengthSquared() > 1f;
            if (!moving || ext.HalfLength < 1f) continue;
            var d = b.Transform.Position - point;
            d.Y = 0;
            if (d.LengthSquared() < d2) return true;
        }
        return false;
    }

    Extent ExtentOf(Rigidbody b)
    {
        if (_extents.TryGetValue(b, out var e)) return e;
        var traffic = b.GetComponent<TrafficCar>();
        if (b.GetComponent<BoxCollider>() is { } box && !box.IsTrigger) e = new Extent(box.Size.Z / 2, box.Size.X / 2, traffic, false);
        else if (b.GetComponent<SphereCollider>() is { } s) e = new Extent(s.Radius, s.Radius, traffic, false);
        else e = new Extent(1f, 1f, traffic, false);
        // The player's car wakes everyone near it even while it stands frozen (kinematic) at a kerb.
        e = e with { Driven = b.GetComponent<VehicleController>() != null };
        _extents[b] = e;
        return e;
    }

    // ------------------------------------------------------------------ building the traffic

    /// <summary>Creates the manager and places the city's traffic cars and pedestrians, seeded by the game's traffic seed.</summary>
    public static TrafficManager Create(Runtime rt, RoadGraph roads, Camera? playerCamera, GameSettings settings,
        IReadOnlyList<Vector3>? keepClear = null, float pavementWidth = 4f, float pavementHeight = 0.12f)
    {
        var o = rt.CreateObject("TrafficManager");
        var m = o.AddComponent(new TrafficManager
        {
            PlayerCamera = playerCamera,
            Roads = roads,
            Settings = TrafficSettings.Load(settings.ContentDir),
        });
        m.Sidewalks = SidewalkGraph.Build(roads, pavementWidth, pavementHeight);
        var rnd = new GameRandom(settings.TrafficSeed);
        m._respawn = new GameRandom(rnd.Range(1, int.MaxValue));
        m.Junctions.PrepareMovements();
        m.SpawnCars(rnd, keepClear ?? []);
        m.SpawnPedestrians(rnd);
        return m;
    }

    void SpawnCars(GameRandom rnd, IReadOnlyList<Vector3> keepClear)
    {
        if (Roads.Edges.Count == 0) return;
        var meshes = new[] { CarModels.Traffic(0), CarModels.Traffic(1), CarModels.Traffic(2) };
        var placed = new List<Vector3>();
        for (int i = 0; i < Settings.Cars; i++)
        {
            for (int attempt = 0; attempt < 60; attempt++)
            {
                var edge = Roads.Edges[rnd.Range(0, Roads.Edges.Count)];
                var lane = edge.LaneFrom(rnd.Range(0, 2) == 0 ? edge.A : edge.B);
                // Never inside a junction's crossings: a car starts on the open road.
                float lo = RoadNode.CrossingDepth + 3f, hi = lane.Length - RoadNode.CrossingDepth - 4f;
                if (hi <= lo) continue;
                float along = rnd.Range(lo, hi);
                var p = lane.PointAt(along);
                if (placed.Any(q => Vector3.Distance(p, q) < Settings.CarSpacing) || keepClear.Any(q => Vector3.Distance(p, q) < Settings.KeepClearDistance)) continue;
                placed.Add(p);
                int shape = rnd.Range(0, 10) < Settings.SmallCarsInTen ? rnd.Range(0, 2) : 2;
                var car = CreateCar(Runtime, $"TrafficCar{i + 1}", meshes[shape], Paints[rnd.Range(0, Paints.Length)], shape == 2 ? new Vector3(2.0f, 2f, 5.2f) : shape == 1 ? new Vector3(1.7f, 1.5f, 3.7f) : new Vector3(1.8f, 1.5f, 4.3f));
                car.manager = this;
                car.Order = i;
                car.cruiseSpeed = Math.Max(Settings.SlowestCruise, Settings.CruiseSpeed + rnd.Range(-Settings.CruiseSpeedSpread, Settings.CruiseSpeedSpread));
                car.speed = car.cruiseSpeed * Settings.StartSpeedShare;
                car.Place(lane, along, new GameRandom(rnd.Range(1, int.MaxValue)));
                Cars.Add(car);
                break;
            }
        }
    }

    /// <summary>One traffic car: a kinematic body with a solid box, moved along the lanes by <see cref="TrafficCar"/>.</summary>
    public static TrafficCar CreateCar(Runtime rt, string name, Mesh mesh, Color paint, Vector3 size)
    {
        var o = rt.CreateObject(name);
        o.Tag = "Traffic";
        var model = o.CreateChild("Model");
        model.AddComponent(new MeshRenderer { Mesh = mesh, Tint = paint });
        o.AddComponent(new Rigidbody { IsKinematic = true, Mass = 1200 });
        o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        return o.AddComponent(new TrafficCar { HalfLength = size.Z / 2, HalfWidth = size.X / 2 });
    }

    void SpawnPedestrians(GameRandom rnd)
    {
        var walks = Sidewalks!.Links.Where(l => !l.Crossing).ToList();
        if (walks.Count == 0) return;
        var parts = PersonMeshes.Get();
        for (int i = 0; i < Settings.Pedestrians; i++)
        {
            var link = walks[rnd.Range(0, walks.Count)];
            var from = rnd.Range(0, 2) == 0 ? link.A : link.B;
            var p = CreatePerson(Runtime, $"Pedestrian{i + 1}", parts, Shirts[rnd.Range(0, Shirts.Length)],
                Trousers[rnd.Range(0, Trousers.Length)], Skins[rnd.Range(0, Skins.Length)]);
            p.manager = this;
            p.Order = i;
            p.walkSpeed = Math.Max(Settings.SlowestWalk, Settings.WalkSpeed + rnd.Range(-Settings.WalkSpeedSpread, Settings.WalkSpeedSpread));
            p.sideOffset = rnd.Range(-Settings.PavementSpread, Settings.PavementSpread);
            p.Place(link, from, rnd.Value, new GameRandom(rnd.Range(1, int.MaxValue)));
            Pedestrians.Add(p);
        }
    }

    /// <summary>A walker tagged "Human": kinematic body, solid round collider, limbs that swing as they walk.</summary>
    public static Pedestrian CreatePerson(Runtime rt, string name, PersonMeshes parts, Color shirt, Color trousers, Color skin)
    {
        var o = rt.CreateObject(name);
        o.Tag = "Human";
        SceneObject Part(string n, Mesh mesh, Vector3 at, Color tint)
        {
            var c = o.CreateChild(n, at);
            c.AddComponent(new MeshRenderer { Mesh = mesh, Tint = tint });
            return c;
        }
        Part("Torso", parts.Torso, new Vector3(0, 1.2f, 0), shirt);
        Part("Head", parts.Head, new Vector3(0, 1.68f, 0), skin);
        var legL = Part("LegL", parts.Leg, new Vector3(-0.12f, 0.88f, 0), trousers);
        var legR = Part("LegR", parts.Leg, new Vector3(0.12f, 0.88f, 0), trousers);
        var armL = Part("ArmL", parts.Arm, new Vector3(-0.33f, 1.45f, 0), shirt);
        var armR = Part("ArmR", parts.Arm, new Vector3(0.33f, 1.45f, 0), shirt);
        o.AddComponent(new Rigidbody { IsKinematic = true, Mass = 70 });
        o.AddComponent(new SphereCollider { Radius = 0.35f, Center = new Vector3(0, 0.9f, 0) });
        var animator = o.AddComponent(new Animator());
        o.AddComponent(new WalkPose { animator = animator, legL = legL.Transform, legR = legR.Transform, armL = armL.Transform, armR = armR.Transform });
        return o.AddComponent(new Pedestrian { animator = animator });
    }
}

/// <summary>The shared body-part meshes of the walkers, white so each part takes its colour from the renderer's tint.</summary>
public sealed class PersonMeshes
{
    public required Mesh Torso { get; init; }
    public required Mesh Head { get; init; }
    public required Mesh Leg { get; init; }
    public required Mesh Arm { get; init; }

    static PersonMeshes? _shared;

    public static PersonMeshes Get() => _shared ??= new PersonMeshes
    {
        Torso = Box(new Vector3(0, 0, 0), new Vector3(0.5f, 0.6f, 0.28f), "torso"),
        Head = Box(new Vector3(0, 0, 0), new Vector3(0.26f, 0.3f, 0.26f), "head"),
        // Limbs hang from their pivot at the hip or shoulder.
        Leg = Box(new Vector3(0, -0.43f, 0), new Vector3(0.18f, 0.86f, 0.2f), "leg"),
        Arm = Box(new Vector3(0, -0.32f, 0), new Vector3(0.13f, 0.66f, 0.14f), "arm"),
    };

    static Mesh Box(Vector3 c, Vector3 s, string name)
    {
        var b = new MeshBuilder();
        b.AddBox(c, s, Color.White);
        return b.Build(name);
    }
}
