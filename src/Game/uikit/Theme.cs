/*
 * Supplies the default colours, sizes and fade time for the Ui and TooltipKit builders and for
 * PanelFade.
 */
using FareRush.Engine;

namespace FareRush;

/// <summary>The one look every screen shares: a small palette and a few text sizes.</summary>
public static class Theme
{
    public static readonly Color Taxi = Color.FromHex(0xF5C518);
    public static readonly Color TaxiDark = Color.FromHex(0xC99A06);
    public static readonly Color Slate = Color.FromHex(0x1F2933, 0.94f);
    public static readonly Color SlateLight = Color.FromHex(0x35424F);
    public static readonly Color SlateDeep = Color.FromHex(0x111820);
    public static readonly Color Text = Color.White;
    public static readonly Color TextDim = Color.FromHex(0xB8C2CC);
    /// <summary>
    /// Dark text for light fills: Ui.Colors pairs it with both Taxi and Good.
    /// </summary>
    public static readonly Color TextOnTaxi = Color.FromHex(0x1B1B1B);
    public static readonly Color Good = Color.FromHex(0x3CCB7F);
    public static readonly Color Danger = Color.FromHex(0xE5484D);
    public static readonly Color Shade = new(0, 0, 0, 0.55f);

    public const float Title = 56;
    public const float Heading = 34;
    /// <summary>
    /// Stays const because Ui uses it as a default parameter value.
    /// </summary>
    public const float Body = 24;
    public const float Small = 18;

    public const float Radius = 14;
    public const float ButtonRadius = 10;
    /// <summary>Seconds a panel takes to fade in.</summary>
    public const float FadeSeconds = 0.2f;
}

/// <summary>
/// Ui.Colors maps these to colours; Secondary has no arm there and takes the default one, as a new
/// style would.
/// </summary>
public enum ButtonStyle { Primary, Secondary, Danger, Good, Ghost }
