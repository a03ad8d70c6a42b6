using System.Globalization;
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Builds one level object per level table entry: "Level" + n, tagged "Level", with its
/// <see cref="Location"/> and <see cref="TimerReduce"/>. Children: 0 pick-up zones, 1 drop-off zones,
/// 2 the parking bay, 3 the passengers, 4 the car's start marker. All start hidden; the level loader
/// shows the chosen one.
/// </summary>
public static class LevelObjects
{
    /// <summary>Side of a square pick-up or drop-off zone, in metres.</summary>
    public const float ZoneSize = 7f;
    /// <summary>
    /// How far a pick-up or drop-off zone counts beyond each end of its frame along the lane: a little
    /// grace, since from the chase camera the frame's near edge is out of sight under the taxi's nose by
    /// the time the taxi reaches it, and depth along the road is hard to judge.
    /// </summary>
    public const float ZoneLead = 1.5f;
    /// <summary>How far to the right of a pick-up zone's heading its passenger waits (on the pavement).</summary>
    public const float KerbOffset = 5.5f;

    /// <summary>Where a level point lies: the car's stop, its heading, and the pavement beside it when the city knows one.</summary>
    public delegate (Vector3 Position, float Yaw, Vector3? Pavement) PointResolver(LevelPoint point, string where);

    /// <summary>Points given as x and z only; named spots need the city's resolver.</summary>
    public static (Vector3, float, Vector3?) Plain(LevelPoint p, string where) =>
        p.X is { } x && p.Z is { } z ? (new Vector3(x, 0, z), p.Yaw, null)
            : throw new ContentException($"{where}: spot '{p.Spot}' is not known here");

    public static SceneObject[] Build(Runtime rt, LevelTable table, PointResolver resolve, GameplayPanels panels)
    {
        var result = new List<SceneObject>();
        foreach (var e in table.Levels) result.Add(BuildLevel(rt, e, resolve, panels));
        return result.ToArray();
    }

    static SceneObject BuildLevel(Runtime rt, LevelEntry e, PointResolver resolve, GameplayPanels panels)
    {
        string n = e.Level.ToString(CultureInfo.InvariantCulture);
        var level = rt.CreateObject("Level" + n);
        level.Tag = MissionTags.Level;
        level.SetActive(false);
        string L = "Level " + n;

        var picks = level.CreateChild("PickUps");
        var drops = level.CreateChild("DropOffs");
        var parking = level.CreateChild("Parking");
        var people = level.CreateChild("Passengers");

        var pickZones = new SceneObject[e.Passengers];
        var dropZones = new SceneObject[e.Passengers];
        var passengers = new SceneObject[e.Passengers];
        for (int i = 0; i < e.Passengers; i++)
        {
            var (pp, py, pavement) = resolve(e.PickUps![i], $"{L} pickUps[{i}]");
            pickZones[i] = Zone(picks, "Pick" + (i + 1), MissionTags.Pick, pp, py, ZoneMarkers.Pick(Palette.Of(rt)), StopZone);
            var (dp, dy, _) = resolve(e.DropOffs![i], $"{L} dropOffs[{i}]");
            dropZones[i] = Zone(drops, "Drop" + (i + 1), MissionTags.Drop, dp, dy, ZoneMarkers.Drop(Palette.Of(rt)), StopZone);
            // The scene shows only the first pick-up; drop-offs appear as the passenger boards.
            dropZones[i].SetActive(false);

            var kerb = pavement ?? pp + Vector3.Transform(new Vector3(KerbOffset, 0, 0), Yaw(py));
            passengers[i] = Passenger(people, i, e, kerb, panels);
        }

        var parks = Array.Empty<SceneObject>();
        if (e.ParkFeature && e.Park != null)
        {
            var (bp, by, _) = resolve(e.Park, $"{L} park");
            var bay = Zone(parking, "ParkBay", MissionTags.Park, bp, by, ZoneMarkers.Park(Palette.Of(rt)), size: new Vector3(4.2f, 1, 7f));
            bay.SetActive(false);
            parks = [bay];
        }

        var (sp, sy, _) = resolve(e.Start!, $"{L} start");
        var start = level.CreateChild("StartMarker", sp);
        start.Transform.Rotation = Yaw(sy);

        level.AddComponent(new Location
        {
            pickUp_Loc = pickZones,
            drop_Loc = dropZones,
            park_Loc = parks,
            passenger_obj = passengers,
            parkFeature = e.ParkFeature,
            isFemales = e.IsFemales,
        });
        level.AddComponent(new TimerReduce
        {
            fuelCanButton = panels.FuelCanButton,
            fuel_Pnl = panels.FuelPanel,
            totalPassengerCount = e.Passengers,
            fuelQuantity = e.Fuel,
        });
        return level;
    }

    static readonly Vector3 StopZone = new(ZoneSize, 2, ZoneSize + 2 * ZoneLead);

    static Quaternion Yaw(float degrees) => MathX.FromEuler(new Vector3(0, degrees, 0));

    static SceneObject Zone(SceneObject parent, string name, string tag, Vector3 pos, float yaw, Mesh marker, Vector3? size = null)
    {
        var z = parent.CreateChild(name, pos);
        z.Tag = tag;
        z.Transform.Rotation = Yaw(yaw);
        z.AddComponent(new BoxCollider { IsTrigger = true, Size = size ?? new Vector3(ZoneSize, 2, ZoneSize) });
        var look = z.CreateChild("Marker");
        look.AddComponent(new MeshRenderer { Mesh = marker, Lit = false });
        return z;
    }

    static SceneObject Passenger(SceneObject parent, int index, LevelEntry e, Vector3 at, GameplayPanels panels)
    {
        var p = PassengerFigure.Build(parent, "Passenger" + (index + 1), at, e.IsFemales, e.Level * 2 + index);
        // A solid body the car can hit, and a wider trigger that meets the car's door zone.
        p.AddComponent(new SphereCollider { Radius = 0.35f, Center = new Vector3(0, 0.9f, 0) });
        p.AddComponent(new SphereCollider { Radius = 0.6f, IsTrigger = true, Center = new Vector3(0, 0.9f, 0) });
        p.AddComponent(new PassengerWalk
        {
            passengerSpeed = e.WalkSpeed,
            BlackScreen = panels.BlackScreen,
            passengerMood_Pnl = panels.MoodBarPanel,
        });
        return p;
    }
}

/// <summary>The zones' markers: a bright frame on the ground with corner posts, in the zone's colour.</summary>
public static class ZoneMarkers
{
    public static Mesh Pick(Palette palette) => Frame("pick-zone", LevelObjects.ZoneSize, LevelObjects.ZoneSize, palette.PickZone);
    public static Mesh Drop(Palette palette) => Frame("drop-zone", LevelObjects.ZoneSize, LevelObjects.ZoneSize, palette.DropZone);

    public static Mesh Park(Palette palette)
    {
        var b = new MeshBuilder();
        AddFrame(b, 4.2f, 7f, palette.ParkZone);
        // A "P" painted in the bay.
        var white = Color.White;
        b.AddBox(new Vector3(-0.5f, 0.03f, 0), new Vector3(0.3f, 0.04f, 2.4f), white);
        b.AddBox(new Vector3(0.05f, 0.03f, 1.05f), new Vector3(1.1f, 0.04f, 0.3f), white);
        b.AddBox(new Vector3(0.05f, 0.03f, 0.05f), new Vector3(1.1f, 0.04f, 0.3f), white);
        b.AddBox(new Vector3(0.55f, 0.03f, 0.55f), new Vector3(0.3f, 0.04f, 1.3f), white);
        return b.Build("park-bay");
    }

    static Mesh Frame(string name, float w, float d, Color c)
    {
        var b = new MeshBuilder();
        AddFrame(b, w, d, c);
        b.AddBox(new Vector3(0, 0.015f, 0), new Vector3(w - 0.6f, 0.02f, d - 0.6f), c.Scaled(0.55f));
        return b.Build(name);
    }

    static void AddFrame(MeshBuilder b, float w, float d, Color c)
    {
        const float bar = 0.3f, h = 0.05f;
        b.AddBox(new Vector3(0, h / 2, d / 2 - bar / 2), new Vector3(w, h, bar), c);
        b.AddBox(new Vector3(0, h / 2, -d / 2 + bar / 2), new Vector3(w, h, bar), c);
        b.AddBox(new Vector3(w / 2 - bar / 2, h / 2, 0), new Vector3(bar, h, d), c);
        b.AddBox(new Vector3(-w / 2 + bar / 2, h / 2, 0), new Vector3(bar, h, d), c);
        foreach (var (x, z) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            b.AddBox(new Vector3(x * (w / 2 - bar / 2), 0.6f, z * (d / 2 - bar / 2)), new Vector3(0.18f, 1.2f, 0.18f), c);
    }
}
