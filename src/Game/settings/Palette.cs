using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The colours that tell the player where to go and how things stand: the mission zones and their map
/// icons, the route line, the mood bar and the fuel gauge. The standard set leans on red against green;
/// the colour-blind set keeps every pair apart by brightness and by blue against orange, which players
/// with the common kinds of colour blindness tell apart. Everything that draws these reads them here.
/// </summary>
public sealed record Palette(Color PickZone, Color DropZone, Color ParkZone, Color PickIcon, Color DropIcon, Color ParkIcon,
    Color Route, Color Mood, Color FuelFull, Color FuelHalf, Color FuelLow)
{
    public static readonly Palette Standard = new(
        PickZone: Theme.Taxi, DropZone: Theme.Good, ParkZone: Color.FromHex(0x3B82F6),
        PickIcon: Theme.Good, DropIcon: Theme.Danger, ParkIcon: Color.FromHex(0x2E7BDB),
        Route: Color.FromHex(0x2E9BFF), Mood: Theme.Good,
        FuelFull: Theme.Good, FuelHalf: Theme.Taxi, FuelLow: Theme.Danger);

    public static readonly Palette ColourBlind = new(
        PickZone: Color.FromHex(0xE69F00), DropZone: Color.FromHex(0x56B4E9), ParkZone: Color.FromHex(0xCC79A7),
        PickIcon: Color.FromHex(0xE69F00), DropIcon: Color.FromHex(0x56B4E9), ParkIcon: Color.FromHex(0xCC79A7),
        Route: Color.FromHex(0xF0E442), Mood: Color.FromHex(0x56B4E9),
        FuelFull: Color.FromHex(0x56B4E9), FuelHalf: Color.FromHex(0xF0E442), FuelLow: Color.FromHex(0xD55E00));

    /// <summary>The palette the player chose.</summary>
    public static Palette Of(Runtime rt) => PlayerSettings.Of(rt).ColourBlind ? ColourBlind : Standard;

    /// <summary>The fuel gauge's colour for the share of the tank left.</summary>
    public Color Fuel(float share) => share < 0.2f ? FuelLow : share < 0.45f ? FuelHalf : FuelFull;
}
