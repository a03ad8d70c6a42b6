/*
 * Create sets up the manager with its roads, settings and pavements, then fills its car and
 * pedestrian lists. A single random stream runs through the whole build in a fixed order: the
 * unsticker's seed, then the cars, then the people. An extra draw anywhere therefore changes
 * everything placed after it for the same seed. CreateCar and CreatePerson draw nothing
 * themselves; they assemble objects from choices already made, and the spawn methods then give
 * each its manager, speed and starting place.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Builds the city's traffic: the manager, then the traffic cars on the open road (apart from each other
/// and from the places the level keeps clear) and the people on the pavements, each with its own paint
/// or clothes, all drawn from the game's traffic seed.
/// </summary>
public static class TrafficSpawner
{
    /// <summary>
    /// Draws use the array's length as their bound, so adding or removing a paint changes which
    /// colours a given seed hands out.
    /// </summary>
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
        // Must come before SpawnPedestrians, which picks its starting places from these links.
        m.Sidewalks = SidewalkGraph.Build(roads, pavementWidth, pavementHeight);
        var rnd = new GameRandom(settings.TrafficSeed);
        // The unsticker gets a generator of its own, so the moves it makes later depend on this
        // one number. Being the first draw, it also shifts every placement below if removed.
        m.Unsticker.Seed(rnd.Range(1, int.MaxValue));
        m.Junctions.PrepareMovements();
        SpawnCars(m, rnd, keepClear ?? []);
        SpawnPedestrians(m, rnd);
        return m;
    }

    /// <summary>
    /// Places cars by trial: draw a random spot, reject it if it is too near another car or a
    /// kept-clear place, and draw again.
    /// </summary>
    static void SpawnCars(TrafficManager m, GameRandom rnd, IReadOnlyList<Vector3> keepClear)
    {
        var roads = m.Roads;
        var tuning = m.Settings;
        if (roads.Edges.Count == 0) return;
        // The index is the shape: 0 and 1 are the small cars, 2 the van. The box sizes passed to
        // CreateCar follow the same numbering.
        var meshes = new[] { CarModels.Traffic(0), CarModels.Traffic(1), CarModels.Traffic(2) };
        var placed = new List<Vector3>();
        for (int i = 0; i < tuning.Cars; i++)
        {
            // A car that finds no spot in 60 tries is left out, so a crowded map can hold fewer
            // cars than the settings ask for, with gaps in the names and Order values.
            for (int attempt = 0; attempt < 60; attempt++)
            {
                var edge = roads.Edges[rnd.Range(0, roads.Edges.Count)];
                var lane = edge.LaneFrom(rnd.Range(0, 2) == 0 ? edge.A : edge.B);
                // Never inside a junction's crossings: a car starts on the open road.
                float lo = RoadNode.CrossingDepth + 3f, hi = lane.Length - RoadNode.CrossingDepth - 4f;
                // The lane must be longer than two crossing depths plus 7 m, or there is no
                // stretch to draw from; the try is spent.
                if (hi <= lo) continue;
                float along = rnd.Range(lo, hi);
                var p = lane.PointAt(along);
                // Distances are straight lines, not measured along the lane, so cars on the
                // opposite lane or a neighbouring road count too.
                if (placed.Any(q => Vector3.Distance(p, q) < tuning.CarSpacing) || keepClear.Any(q => Vector3.Distance(p, q) < tuning.KeepClearDistance)) continue;
                placed.Add(p);
                // The first draw gives 0 to 9. With smallCarsInTen at 7, 0 to 6 pick one of the
                // two small shapes evenly and 7 to 9 give a van.
                int shape = rnd.Range(0, 10) < tuning.SmallCarsInTen ? rnd.Range(0, 2) : 2;
                var car = CreateCar(m.Runtime, $"TrafficCar{i + 1}", meshes[shape], Paints[rnd.Range(0, Paints.Length)], shape == 2 ? new Vector3(2.0f, 2f, 5.2f) : shape == 1 ? new Vector3(1.7f, 1.5f, 3.7f) : new Vector3(1.8f, 1.5f, 4.3f));
                car.manager = m;
                car.Order = i;
                // With a cruise of 10, a spread of 3 and a slowest of 8, draws run from 7 to 13
                // and those under 8 are raised to 8.
                car.cruiseSpeed = Math.Max(tuning.SlowestCruise, tuning.CruiseSpeed + rnd.Range(-tuning.CruiseSpeedSpread, tuning.CruiseSpeedSpread));
                car.speed = car.cruiseSpeed * tuning.StartSpeedShare;
                car.Place(lane, along, new GameRandom(rnd.Range(1, int.MaxValue)));
                m.Cars.Add(car);
                break;
            }
        }
    }

    /// <summary>One traffic car: a kinematic body with a solid box, moved along the lanes by <see cref="TrafficCar"/>.</summary>
    public static TrafficCar CreateCar(Runtime rt, string name, Mesh mesh, Color paint, Vector3 size)
    {
        var o = rt.CreateObject(name);
        o.Tag = MissionTags.Traffic;
        var model = o.CreateChild("Model");
        model.AddComponent(new MeshRenderer { Mesh = mesh, Tint = paint });
        o.AddComponent(new Rigidbody { IsKinematic = true, Mass = 1200 });
        // Raised by half its height so the box's bottom rests at the object's origin: a 1.5 m box
        // is centred at 0.75 m.
        o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        return o.AddComponent(new TrafficCar { HalfLength = size.Z / 2, HalfWidth = size.X / 2 });
    }

    static void SpawnPedestrians(TrafficManager m, GameRandom rnd)
    {
        var tuning = m.Settings;
        // Crossings are left out so that nobody starts on the road.
        var walks = m.Sidewalks!.Links.Where(l => !l.Crossing).ToList();
        if (walks.Count == 0) return;
        var parts = AssetCache.Of(m.Runtime).People;
        for (int i = 0; i < tuning.Pedestrians; i++)
        {
            // Unlike cars, people are placed at the first draw with no spacing test, so all those
            // asked for appear and two may start close together.
            var link = walks[rnd.Range(0, walks.Count)];
            var from = rnd.Range(0, 2) == 0 ? link.A : link.B;
            var p = CreatePerson(m.Runtime, $"Pedestrian{i + 1}", parts, Shirts[rnd.Range(0, Shirts.Length)],
                Trousers[rnd.Range(0, Trousers.Length)], Skins[rnd.Range(0, Skins.Length)]);
            p.manager = m;
            p.Order = i;
            p.walkSpeed = Math.Max(tuning.SlowestWalk, tuning.WalkSpeed + rnd.Range(-tuning.WalkSpeedSpread, tuning.WalkSpeedSpread));
            p.sideOffset = rnd.Range(-tuning.PavementSpread, tuning.PavementSpread);
            p.Place(link, from, rnd.Value, new GameRandom(rnd.Range(1, int.MaxValue)));
            m.Pedestrians.Add(p);
        }
    }

    /// <summary>A walker tagged "Human": kinematic body, solid round collider, limbs that swing as they walk.</summary>
    public static Pedestrian CreatePerson(Runtime rt, string name, PersonMeshes parts, Color shirt, Color trousers, Color skin)
    {
        var o = rt.CreateObject(name);
        o.Tag = MissionTags.Human;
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
        // The ball spans 0.55 to 1.25 m above the person's origin, around the body's middle and
        // clear of the ground.
        o.AddComponent(new SphereCollider { Radius = 0.35f, Center = new Vector3(0, 0.9f, 0) });
        var animator = o.AddComponent(new Animator());
        // The pose and the pedestrian share one animator, so it has to exist before either is
        // built.
        o.AddComponent(new WalkPose { animator = animator, legL = legL.Transform, legR = legR.Transform, armL = armL.Transform, armR = armR.Transform });
        return o.AddComponent(new Pedestrian { animator = animator });
    }
}
