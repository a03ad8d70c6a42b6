using FareRush.Engine;

namespace FareRush;

/// <summary>A car's place at the junctions: the one it holds, or the one it waits to be let into.</summary>
public sealed class JunctionClaim
{
    public Rigidbody? Body;
    public float HalfLength = 2.2f, HalfWidth = 0.95f;
    /// <summary>Breaks ties between claims that reach a junction in the same step.</summary>
    public int Order;
    /// <summary>The junction held, or null.</summary>
    public RoadNode? At { get; internal set; }
    /// <summary>The junction waited for, or null.</summary>
    public RoadNode? QueuedAt { get; internal set; }
    internal JunctionArbiter.Movement? Claimed, Queued;
    internal double Arrival;
    internal int PathId;
    /// <summary>Since when (game time) the holder has been away from its junction, or negative.</summary>
    internal double AwaySince = -1;
}
