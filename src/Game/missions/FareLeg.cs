namespace FareRush;

/// <summary>
/// The drop-off leg of one fare of a kind that plays differently: made by the fare's kind when the passenger
/// reaches the door, stepped with the physics until the passenger is set down, and asked then for a tip.
/// The controller holds it as <see cref="PessengerPick.fareLeg"/>; the fare's strip on screen reads <see cref="Line"/>.
/// </summary>
public abstract class FareLeg
{
    /// <summary>One physics step of the ride with the passenger aboard.</summary>
    public abstract void Step(PessengerPick pick, float seconds);

    /// <summary>The passenger is set down: what the fare pays on top of the level's pay.</summary>
    public virtual int DroppedOff(PessengerPick pick) => 0;

    /// <summary>What the fare's strip says now; it shows whether the leg is going well.</summary>
    public abstract string Line { get; }

    /// <summary>The strip warns (in red) rather than informs.</summary>
    public virtual bool Warning => false;
}
