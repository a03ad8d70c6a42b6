/*
 * Holds the city's fixed colours in one place, so that code drawing the same thing can share one
 * value. Each is written as 0xRRGGBB and turned into a Color once, when the type is initialised;
 * no field depends on another, so their order is free. Single colours come first, then lists that
 * offer several choices for one kind of thing. In those lists readonly fixes only the array
 * reference: writing to an element would change the colour for every later reader.
 */
using FareRush.Engine;

namespace FareRush;

/// <summary>The city's colours: road, pavement, grass, water and buildings tell apart at a glance.</summary>
public static class CityPalette
{
    public static readonly Color Grass = Color.FromHex(0x5E9E4A);
    public static readonly Color ParkGrass = Color.FromHex(0x6DB356);
    public static readonly Color Road = Color.FromHex(0x3B3E44);
    /// <summary>
    /// Each channel is 5 above Road (0x3B to 0x40, 0x3E to 0x43, 0x44 to 0x49), so a crossing shows
    /// only faintly against the streets that meet there.
    /// </summary>
    public static readonly Color Junction = Color.FromHex(0x404349);
    public static readonly Color Pavement = Color.FromHex(0xBDB6AA);
    /// <summary>
    /// Over 40 steps darker than Pavement in each channel yet far lighter than Road, which keeps
    /// the edge between the two visible.
    /// </summary>
    public static readonly Color Kerb = Color.FromHex(0x8C8780);
    public static readonly Color Quay = Color.FromHex(0xA39A8C);
    public static readonly Color Marking = Color.FromHex(0xF2F2EE);
    public static readonly Color CentreLine = Color.FromHex(0xE8C547);
    public static readonly Color Water = Color.FromHex(0x2E6FA6);
    /// <summary>
    /// Water darkened by 10, 21 and 26 in red, green and blue; change the two together to keep the
    /// step.
    /// </summary>
    public static readonly Color DeepWater = Color.FromHex(0x245A8C);
    public static readonly Color Window = Color.FromHex(0x3B5670);
    public static readonly Color WindowLit = Color.FromHex(0x9CC3DE);
    public static readonly Color Trunk = Color.FromHex(0x6B4A2F);
    public static readonly Color Leaves = Color.FromHex(0x3E8A3A);
    public static readonly Color LeavesLight = Color.FromHex(0x58A844);
    public static readonly Color Pole = Color.FromHex(0x4A5058);
    public static readonly Color Lamp = Color.FromHex(0xFFF2B0);
    public static readonly Color Barrier = Color.FromHex(0xE5484D);
    public static readonly Color BarrierStripe = Color.FromHex(0xF4F4F4);
    public static readonly Color Cone = Color.FromHex(0xF28C28);
    public static readonly Color Crate = Color.FromHex(0xA8763E);
    public static readonly Color Bollard = Color.FromHex(0x2D3238);
    public static readonly Color ShopFrame = Color.FromHex(0x2B2F35);
    public static readonly Color ShopGlass = Color.FromHex(0x6E8FA6);
    public static readonly Color ShopDoor = Color.FromHex(0x3A2E26);
    public static readonly Color SignLetters = Color.FromHex(0xF6F1E3);
    public static readonly Color Tank = Color.FromHex(0x8A6A4F);
    public static readonly Color RoofUnit = Color.FromHex(0xA9AEB3);
    public static readonly Color Bench = Color.FromHex(0x7B5536);
    public static readonly Color Shelter = Color.FromHex(0x9FC4D8);
    public static readonly Color SignalBox = Color.FromHex(0x24282D);
    public static readonly Color Amber = Color.FromHex(0xFFB22E);
    public static readonly Color Conifer = Color.FromHex(0x2F6B3A);
    public static readonly Color Blossom = Color.FromHex(0x8FBF4A);

    /// <summary>Awning canvas and its hanging edge.</summary>
    public static readonly (Color Canvas, Color Edge)[] Awnings =
    [
        (Color.FromHex(0xC8453C), Color.FromHex(0xF1E9DA)), (Color.FromHex(0x2F6E5B), Color.FromHex(0xE8D9A8)),
        (Color.FromHex(0x2D4F86), Color.FromHex(0xF3F3EE)), (Color.FromHex(0xE0A23A), Color.FromHex(0x5A3A22)),
        (Color.FromHex(0x6B3F6E), Color.FromHex(0xEADFCF)), (Color.FromHex(0x3F3F44), Color.FromHex(0xD9B25A)),
    ];

    /// <summary>
    /// No channel here exceeds 0x8E, while the lowest in SignLetters is 0xE3, so the pale letters
    /// stand out on each entry. A new entry needs to be as dark.
    /// </summary>
    public static readonly Color[] Signs =
    [
        Color.FromHex(0x1F4E79), Color.FromHex(0x8E2B2B), Color.FromHex(0x2E5E3E), Color.FromHex(0x3B3B3B), Color.FromHex(0x7A4A12),
    ];

    /// <summary>Paints of the cars parked at the kerbs: the everyday colours of a city's cars, many of them quiet.</summary>
    public static readonly Color[] ParkedPaints =
    [
        Color.FromHex(0xE4E6E8), Color.FromHex(0x2A2C33), Color.FromHex(0x9AA1A9), Color.FromHex(0x5B6470),
        Color.FromHex(0x9E2F34), Color.FromHex(0x2F4C7A), Color.FromHex(0x6F8A5C), Color.FromHex(0xD8CDB4),
        Color.FromHex(0x7A4E3A), Color.FromHex(0x88A9C9), Color.FromHex(0x4B3F63), Color.FromHex(0x3E6B6B),
    ];

    /// <summary>
    /// The lowest channel in the list is 0x52, above Road's highest of 0x44, so walls stay lighter
    /// than the street. Valid indices run from 0 to 9; inserting or reordering entries changes
    /// which colour an index gives.
    /// </summary>
    public static readonly Color[] Buildings =
    [
        Color.FromHex(0xC97B63), Color.FromHex(0xE0D2B4), Color.FromHex(0x8FA3B8), Color.FromHex(0xD9A05B),
        Color.FromHex(0x7D8C8F), Color.FromHex(0xEDE6DA), Color.FromHex(0xA45A52), Color.FromHex(0x6F8FAF),
        Color.FromHex(0xB5C4A1), Color.FromHex(0xD6B8C9),
    ];
}
