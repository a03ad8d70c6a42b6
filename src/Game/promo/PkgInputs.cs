namespace FareRush;

/// <summary>One slot of the main manifest in a refresh: its number and the codes of its eligible entries.</summary>
public sealed class PkgInputs
{
    int _id;
    public List<string> NoSlot = new();

    public int id { get => _id; set => _id = value; }
    public List<string> SlotIDs { get => NoSlot; set => NoSlot = value ?? new(); }
}
