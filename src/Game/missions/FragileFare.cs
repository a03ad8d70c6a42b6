namespace FareRush;

/// <summary>
/// A passenger with something fragile on their lap: a knock upsets them more than a plain fare's, and so does
/// braking hard.
/// </summary>
public sealed class FragileFare() : FareKind(KindName)
{
    public const string KindName = "fragile";

    public override string Title => "Fragile";

    public override float KnockMood(PessengerPick pick) => FareFigures.Of(pick.Runtime).Fragile.MoodPerKnock;

    public override void DropOffBegins(PessengerPick pick) => pick.fareLeg = new Leg(FareFigures.Of(pick.Runtime).Fragile);

    sealed class Leg(FragileFigures figures) : FareLeg
    {
        // The car's speed over the last stretch of steps, oldest first: braking is judged over it, not one step.
        readonly Queue<(float Seconds, float Speed)> _speeds = new();
        float _span;

        public override void Step(PessengerPick pick, float seconds)
        {
            if (pick.rb == null || pick.rb.IsKinematic)
            {
                _speeds.Clear();
                _span = 0;
                return;
            }
            float speed = pick.rb.Velocity.Length();
            _speeds.Enqueue((seconds, speed));
            _span += seconds;
            while (_speeds.Count > 1 && _span - _speeds.Peek().Seconds >= figures.BrakeSeconds) _span -= _speeds.Dequeue().Seconds;
            if (_span < figures.BrakeSeconds - 1e-4f) return;
            float before = _speeds.Peek().Speed;
            if (before * 3.6f < figures.BrakeFromKmh || (before - speed) / _span < figures.HardBrake) return;
            if (pick.HardBrake(figures.MoodPerBrake))
            {
                _speeds.Clear();
                _span = 0;
            }
        }

        public override string Line => GameplayTexts.FragileLine;
    }
}
