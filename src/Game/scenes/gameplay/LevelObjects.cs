using System.Globalization;
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Builds one level object per level table entry, named by <see cref="LevelNames"/> and tagged "Level", with its
/// <see cref="Location"/> and <see cref="TimerReduce"/>. Children: 0 pick-up zones, 1 drop-off zones,
/// 2 the parking bay, 3 the passengers, 4 the car's start marker. All start hidden; the level loader
/// shows the chosen one.
/// </summary>
public static class LevelObjects
{
    /// <summary>Side of a square pick-up or drop-off zone, in metres.</summary>
    public const float ZoneSize = 7f;
    /// <summary>
    /// How far a pick-up or drop-off zone counts beyond each end of its frame along the lane. From the chase
    /// camera (9 m behind, 4.2 m up) the taxi's body hides the road for about 3.5 to 4 m ahead of its nose, and
    /// the 7 m frame beyond, seen so flat, looks as if it starts at the taxi's roof. With a lead of only
    /// 1.5 m a player who stopped with the frame "at the roof" stood 2 to 3 m short and needed two or three
    /// creeps of a metre to get in. The lead covers the hidden road and a little more, and the zone lights
    /// up once it counts (<see cref="ZoneLight"/>).
    /// </summary>
    public const float ZoneLead = 5f;
    /// <summary>How far to the right of a pick-up zone's heading its passenger waits (on the pavement).</summary>
    public const float KerbOffset = 5.5f;

    /// <summary>Where a level point lies: the car's stop, its heading, and the pavement beside it when the city knows one.</summary>
    public delegate (Vector3 Position, float Yaw, Vector3? Pavement) PointResolver(LevelPoint point, string where);

    /// <summary>Points given as x and z only; named spots need the city's resolver.</summary>
    public static (Vector3, float, Vector3?) Plain(LevelPoint point, string where) =>
        point.X is { } x && point.Z is { } z ? (new Vector3(x, 0, z), point.Yaw, null)
            : throw new ContentException($"{where}: spot '{point.Spot}' is not known here");

    public static SceneObject[] Build(Runtime rt, LevelTable table, PointResolver resolve, GameplayPanels panels)
    {
        var result = new List<SceneObject>();
        foreach (var entry in table.Levels) result.Add(BuildLevel(rt, entry, resolve, panels));
        return result.ToArray();
    }

    /// <summary>One level object from one entry, whether the table shipped it or it was made in play.</summary>
    public static SceneObject BuildLevel(Runtime rt, LevelEntry entry, PointResolver resolve, GameplayPanels panels)
    {
        var level = rt.CreateObject(LevelNames.Of(entry.Level));
        level.Tag = MissionTags.Level;
        level.SetActive(false);
        // How the level's bad points are named in the table's errors.
        string where = "Level " + entry.Level.ToString(CultureInfo.InvariantCulture);

        var picks = level.CreateChild("PickUps");
        var drops = level.CreateChild("DropOffs");
        var parking = level.CreateChild("Parking");
        var people = level.CreateChild("Passengers");

        var pickZones = new SceneObject[entry.Passengers];
        var dropZones = new SceneObject[entry.Passengers];
        var passengers = new SceneObject[entry.Passengers];
        for (int i = 0; i < entry.Passengers; i++)
        {
            var ride = entry.Rides[i];
            var (pickAt, pickYaw, pavement) = resolve(ride.PickUp, $"{where} passengers[{i}].pickUp");
            pickZones[i] = Zone(picks, "Pick" + (i + 1), MissionTags.Pick, pickAt, pickYaw, ZoneMarkers.Pick(Palette.Of(rt)), ZoneMarkers.Pick(Palette.Of(rt), lit: true), StopZone);
            var (dropAt, dropYaw, _) = resolve(ride.DropOff, $"{where} passengers[{i}].dropOff");
            dropZones[i] = Zone(drops, "Drop" + (i + 1), MissionTags.Drop, dropAt, dropYaw, ZoneMarkers.Drop(Palette.Of(rt)), ZoneMarkers.Drop(Palette.Of(rt), lit: true), StopZone);
            // The scene shows only the first pick-up; drop-offs appear as the passenger boards.
            dropZones[i].SetActive(false);

            var kerb = pavement ?? pickAt + Vector3.Transform(new Vector3(KerbOffset, 0, 0), Yaw(pickYaw));
            passengers[i] = Passenger(people, i, entry, kerb, panels);
        }

        var parks = Array.Empty<SceneObject>();
        if (entry.Park != null)
        {
            var (bayAt, bayYaw, _) = resolve(entry.Park, $"{where} park");
            var bay = Zone(parking, "ParkBay", MissionTags.Park, bayAt, bayYaw, ZoneMarkers.Park(Palette.Of(rt)), ZoneMarkers.Park(Palette.Of(rt), lit: true), size: new Vector3(4.2f, 1, 7f));
            bay.SetActive(false);
            parks = [bay];
        }

        var (startAt, startYaw, _) = resolve(entry.Start!, $"{where} start");
        var start = level.CreateChild("StartMarker", startAt);
        start.Transform.Rotation = Yaw(startYaw);

        level.AddComponent(new Location
        {
            entry = entry,
            pickUp_Loc = pickZones,
            drop_Loc = dropZones,
            park_Loc = parks,
            passenger_obj = passengers,
            parkFeature = entry.ParkFeature,
            isFemales = entry.IsFemales,
        });
        level.AddComponent(new TimerReduce
        {
            fuelCanButton = panels.FuelCanButton,
            fuel_Pnl = panels.FuelPanel,
            totalPassengerCount = entry.Passengers,
            fuelQuantity = entry.Fuel,
        });
        return level;
    }

    static readonly Vector3 StopZone = new(ZoneSize, 2, ZoneSize + 2 * ZoneLead);

    static Quaternion Yaw(float degrees) => MathX.FromEuler(new Vector3(0, degrees, 0));

    static SceneObject Zone(SceneObject parent, string name, string tag, Vector3 pos, float yaw, Mesh marker, Mesh litMarker, Vector3? size = null)
    {
        var zone = parent.CreateChild(name, pos);
        zone.Tag = tag;
        zone.Transform.Rotation = Yaw(yaw);
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = size ?? new Vector3(ZoneSize, 2, ZoneSize) });
        var look = zone.CreateChild("Marker");
        var renderer = look.AddComponent(new MeshRenderer { Mesh = marker, Lit = false });
        zone.AddComponent(new ZoneLight { marker = renderer, unlit = marker, lit = litMarker });
        return zone;
    }

    static SceneObject Passenger(SceneObject parent, int index, LevelEntry entry, Vector3 at, GameplayPanels panels)
    {
        var figure = PassengerFigure.Build(parent, "Passenger" + (index + 1), at, entry.IsFemales, entry.Level * 2 + index);
        // A solid body the car can hit, and a wider trigger that meets the car's door zone.
        figure.AddComponent(new SphereCollider { Radius = 0.35f, Center = new Vector3(0, 0.9f, 0) });
        figure.AddComponent(new SphereCollider { Radius = 0.6f, IsTrigger = true, Center = new Vector3(0, 0.9f, 0) });
        figure.AddComponent(new PassengerWalk
        {
            passengerSpeed = entry.WalkSpeed,
            BlackScreen = panels.BlackScreen,
            passengerMood_Pnl = panels.MoodBarPanel,
        });
        return figure;
    }
}

/// <summary>
/// The zones' markers: a bright frame on the ground with corner posts, in the zone's colour. The lit look,
/// shown while the taxi is inside, has a white frame and posts and a fill close to the full colour.
/// </summary>
public static class ZoneMarkers
{
    /// <summary>How much of the zone's colour the fill shows: dim while empty, bright while the taxi is in.</summary>
    const float FillDim = 0.55f, FillLit = 1f;
    /// <summary>How far the lit fill is lifted towards white.</summary>
    const float LitWhiten = 0.3f;

    public static Mesh Pick(Palette palette, bool lit = false) =>
        Frame(lit ? "pick-zone-lit" : "pick-zone", LevelObjects.ZoneSize, LevelObjects.ZoneSize, palette.PickZone, lit);
    public static Mesh Drop(Palette palette, bool lit = false) =>
        Frame(lit ? "drop-zone-lit" : "drop-zone", LevelObjects.ZoneSize, LevelObjects.ZoneSize, palette.DropZone, lit);

    public static Mesh Park(Palette palette, bool lit = false)
    {
        var mesh = new MeshBuilder();
        AddFrame(mesh, 4.2f, 7f, lit ? Color.White : palette.ParkZone);
        if (lit) mesh.AddBox(new Vector3(0, 0.015f, 0), new Vector3(4.2f - 0.6f, 0.02f, 7f - 0.6f), Fill(palette.ParkZone, true));
        // A "P" painted in the bay.
        var white = Color.White;
        mesh.AddBox(new Vector3(-0.5f, 0.03f, 0), new Vector3(0.3f, 0.04f, 2.4f), white);
        mesh.AddBox(new Vector3(0.05f, 0.03f, 1.05f), new Vector3(1.1f, 0.04f, 0.3f), white);
        mesh.AddBox(new Vector3(0.05f, 0.03f, 0.05f), new Vector3(1.1f, 0.04f, 0.3f), white);
        mesh.AddBox(new Vector3(0.55f, 0.03f, 0.55f), new Vector3(0.3f, 0.04f, 1.3f), white);
        return mesh.Build(lit ? "park-bay-lit" : "park-bay");
    }

    static Color Fill(Color colour, bool lit) =>
        lit ? Color.Lerp(colour.Scaled(FillLit), Color.White, LitWhiten) : colour.Scaled(FillDim);

    static Mesh Frame(string name, float width, float depth, Color colour, bool lit)
    {
        var mesh = new MeshBuilder();
        AddFrame(mesh, width, depth, lit ? Color.White : colour);
        mesh.AddBox(new Vector3(0, 0.015f, 0), new Vector3(width - 0.6f, 0.02f, depth - 0.6f), Fill(colour, lit));
        return mesh.Build(name);
    }

    static void AddFrame(MeshBuilder mesh, float width, float depth, Color colour)
    {
        const float bar = 0.3f, height = 0.05f;
        float halfW = width / 2, halfD = depth / 2;
        mesh.AddBox(new Vector3(0, height / 2, halfD - bar / 2), new Vector3(width, height, bar), colour);
        mesh.AddBox(new Vector3(0, height / 2, -halfD + bar / 2), new Vector3(width, height, bar), colour);
        mesh.AddBox(new Vector3(halfW - bar / 2, height / 2, 0), new Vector3(bar, height, depth), colour);
        mesh.AddBox(new Vector3(-halfW + bar / 2, height / 2, 0), new Vector3(bar, height, depth), colour);
        foreach (var (side, end) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            mesh.AddBox(new Vector3(side * (halfW - bar / 2), 0.6f, end * (halfD - bar / 2)), new Vector3(0.18f, 1.2f, 0.18f), colour);
    }
}
