using System.Globalization;
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Draws a shift's fares from the city's kerbs. A kerb is made as the named spots are (the kerb side of a lane,
/// part way along a road) on roads without parking bays, long enough and away from every junction's crossing and
/// every other road's lanes; each fare's pick-up lies within reach of the last drop-off and every leg has a way
/// along the roads. The same seed draws the same fares.
/// </summary>
public static class ShiftFares
{
    /// <summary>Where along a road a kerb may be drawn, as a share of its lane.</summary>
    static readonly float[] Along = [0.35f, 0.5f, 0.65f];

    /// <summary>Every kerb a shift may draw from, in a fixed order.</summary>
    public static IReadOnlyList<CitySpot> Kerbs(RoadGraph roads, ShiftFigures f)
    {
        var list = new List<CitySpot>();
        foreach (var e in roads.Edges)
        {
            if (KerbParking.HasRoom(e) || e.Length < f.MinRoad) continue;
            foreach (var from in new[] { e.A, e.B })
                foreach (float t in Along)
                {
                    var spot = CitySpots.OnLane("Kerb " + (list.Count + 1).ToString(CultureInfo.InvariantCulture), e, e.LaneFrom(from), t);
                    if (OffTheLanes(roads, e, spot.Position, f)) list.Add(spot);
                }
        }
        return list;
    }

    /// <summary>True when a stop keeps clear of every junction's crossing and of every lane but its own road's.</summary>
    public static bool OffTheLanes(RoadGraph roads, RoadEdge own, Vector3 stop, ShiftFigures f)
    {
        foreach (var n in roads.Nodes)
            if (RoadGraph.Flat(n.Position - stop).Length() < n.KeepClearRadius + f.JunctionClear) return false;
        foreach (var e in roads.Edges)
        {
            if (e == own) continue;
            if (e.LaneFrom(e.A).DistanceTo(stop) < f.LaneClear || e.LaneFrom(e.B).DistanceTo(stop) < f.LaneClear) return false;
        }
        return true;
    }

    /// <summary>A drawn shift: the level entry it plays as, and the kerbs its points name.</summary>
    public sealed record Drawn(LevelEntry Entry, IReadOnlyList<CitySpot> Spots);

    /// <summary>Draws <see cref="ShiftFigures.Fares"/> fares from <paramref name="start"/> with <paramref name="seed"/>.</summary>
    public static Drawn Draw(RoadGraph roads, ShiftFigures f, int seed, int level, CitySpot start)
    {
        var kerbs = Kerbs(roads, f);
        var rnd = new GameRandom(seed);
        var planner = new LaneRoutes();
        var points = new List<Vector3>();
        var used = new List<CitySpot> { start };
        var rides = new List<Ride>();
        var at = start;
        for (int i = 0; i < f.Fares; i++)
        {
            var near = kerbs.Where(k => Flat(k.Position - at.Position) <= f.MaxToPickUp && Flat(k.Position - at.Position) > LevelObjects.ZoneSize * 3).ToList();
            CitySpot? pick = null, drop = null;
            for (int tries = 0; tries < 200 && drop == null; tries++)
            {
                var p = (near.Count > 0 ? near : kerbs)[rnd.Range(0, near.Count > 0 ? near.Count : kerbs.Count)];
                var d = kerbs[rnd.Range(0, kerbs.Count)];
                float ride = Flat(d.Position - p.Position);
                if (ride < f.MinRide || ride > f.MaxRide) continue;
                if (!planner.Plan(roads, at.Position, p.Position, points) || !planner.Plan(roads, p.Position, d.Position, points)) continue;
                (pick, drop) = (p, d);
            }
            if (pick == null || drop == null) throw new InvalidOperationException($"shift {seed}: no fare found from {at.Name}");
            float roll = rnd.Value;
            var kind = roll < f.Express ? FareKind.Kinds[ExpressFare.KindName]
                : roll < f.Express + f.Fragile ? FareKind.Kinds[FragileFare.KindName] : FareKind.Plain;
            var pickName = "Fare " + (i + 1).ToString(CultureInfo.InvariantCulture) + " pick-up";
            var dropName = "Fare " + (i + 1).ToString(CultureInfo.InvariantCulture) + " drop-off";
            used.Add(pick with { Name = pickName });
            used.Add(drop with { Name = dropName });
            rides.Add(new Ride(new LevelPoint { Spot = pickName }, new LevelPoint { Spot = dropName }) { Kind = kind });
            at = drop;
        }
        var entry = new LevelEntry
        {
            Level = level,
            Fuel = f.StartFuel,
            IsFemales = rnd.Value < 0.5f,
            Start = new LevelPoint { Spot = start.Name },
            Rides = [.. rides],
            Text = "FREE SHIFT: TAKE EVERY FARE YOU CAN BEFORE THE SHIFT ENDS",
        };
        return new Drawn(entry, used);
    }

    /// <summary>The way a fare's fuel is worked out: from where the taxi is to the pick-up, then to the drop-off, straight.</summary>
    public static float FareMetres(Vector3 from, Ride ride, IReadOnlyList<CitySpot> spots)
    {
        var p = spots.First(s => s.Name == ride.PickUp.Spot).Position;
        var d = spots.First(s => s.Name == ride.DropOff.Spot).Position;
        return Flat(p - from) + Flat(d - p);
    }

    /// <summary>How far a fare carries its passenger, straight from the pick-up to the drop-off.</summary>
    public static float RideMetres(Ride ride, IReadOnlyList<CitySpot> spots) =>
        Flat(spots.First(s => s.Name == ride.DropOff.Spot).Position - spots.First(s => s.Name == ride.PickUp.Spot).Position);

    static float Flat(Vector3 v) => RoadGraph.Flat(v).Length();
}
