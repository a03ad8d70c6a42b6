using System.Globalization;
using System.Numerics;

namespace FareRush;

/// <summary>
/// A passenger in a hurry: a clock runs on the drop-off leg. Set down in time, they tip; once the clock has run
/// out their mood falls once, and no tip comes.
/// </summary>
public sealed class ExpressFare() : FareKind(KindName)
{
    public const string KindName = "express";

    public override string Title => "Express";

    public override void DropOffBegins(PessengerPick pick)
    {
        var figures = FareFigures.Of(pick.Runtime).Express;
        // The roads the route line is drawn on, asked once a fare; a stand-in city without them measures by the streets' grid.
        var roads = pick.Runtime.FindComponent<RouteLine>()?.roads;
        float metres = LegMetres(roads, pick.CurrentPoint(true), pick.CurrentPoint(false));
        pick.fareLeg = new Leg(figures, figures.ClockSeconds + metres / figures.MetresPerSecond, metres);
    }

    /// <summary>The drop-off leg's length: along the planned route where there are roads, else east-west plus north-south.</summary>
    public static float LegMetres(RoadGraph? roads, Engine.SceneObject? from, Engine.SceneObject? to)
    {
        if (from == null || to == null) return 0;
        Vector3 a = from.Transform.Position, b = to.Transform.Position;
        if (roads is { Edges.Count: > 0 } && RoutePlanner.Plan(roads, a, b) is { Count: > 1 } route)
        {
            float length = 0;
            for (int i = 1; i < route.Count; i++) length += Vector3.Distance(route[i - 1], route[i]);
            return length;
        }
        return MathF.Abs(b.X - a.X) + MathF.Abs(b.Z - a.Z);
    }

    sealed class Leg(ExpressFigures figures, float clock, float metres) : FareLeg
    {
        readonly float _clock = clock;
        float _left = clock, _taken;

        public float SecondsLeft => _left;
        public bool Late { get; private set; }

        public override void Step(PessengerPick pick, float seconds)
        {
            _taken += seconds;
            if (Late) return;
            _left -= seconds;
            if (_left > 0) return;
            Late = true;
            pick.MoodFalls(figures.MoodLate, GameplayTexts.ExpressLate);
        }

        public override int DroppedOff(PessengerPick pick)
        {
            pick.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Express fare set down: {_clock:F1} s on the clock for {metres:F0} m, {_taken:F1} s taken{(Late ? ", late" : "")}"));
            return Late ? 0 : figures.Tip;
        }

        public override string Line
        {
            get
            {
                if (Late) return GameplayTexts.ExpressLate;
                // Written again only when the whole seconds left change, not every frame.
                int seconds = (int)MathF.Ceiling(_left);
                if (seconds != _lineSeconds)
                {
                    _lineSeconds = seconds;
                    _line = string.Create(CultureInfo.InvariantCulture, $"Express: {BestResults.Clock(seconds * 1000)} left for a {figures.Tip} $ tip");
                }
                return _line;
            }
        }

        int _lineSeconds = int.MinValue;
        string _line = "";

        public override bool Warning => Late || _left < 10;
    }
}
