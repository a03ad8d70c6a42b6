namespace FareRush;

/// <summary>
/// How one passenger's fare plays. The plain fare is this class as it stands; another kind (a clock on the
/// drop-off, a passenger who minds the knocks more) is a small subclass that overrides what it changes,
/// listed in <see cref="Kinds"/> and chosen per passenger by "kind" in the level file.
/// </summary>
public class FareKind
{
    public static readonly FareKind Plain = new("plain");

    /// <summary>The kinds a level file may name.</summary>
    public static readonly IReadOnlyDictionary<string, FareKind> Kinds = new Dictionary<string, FareKind>
    {
        [Plain.Name] = Plain,
    };

    protected FareKind(string name) => Name = name;

    public string Name { get; }

    /// <summary>Share of the mood bar a knock takes.</summary>
    public virtual float MoodPerKnock => FarePay.MoodPerKnock;

    /// <summary>The passenger has reached the door: the drop-off leg begins.</summary>
    public virtual void DropOffBegins(PessengerPick pick) { }
}
