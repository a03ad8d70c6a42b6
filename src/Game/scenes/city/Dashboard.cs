/*
 * Shows the active car's speed and fuel on a small panel. Create builds the widgets and hands the
 * speed label and fuel bar to a DashboardGauges component on the same canvas; its Update then
 * finds the car by tag and refreshes both.
 */
using System.Globalization;
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>The dashboard's speed read-out (km/h) and fuel gauge for the active car.</summary>
public sealed class DashboardGauges : Component
{
    public VehicleController? car;
    public Text? speedText;
    public Image? fuelFill;
    public Text? fuelText;

    /// <summary>
    /// Starts at -1 so that a first reading of 0 still counts as a change.
    /// </summary>
    int _shownSpeed = -1;

    public override void Update()
    {
        // Looks the car up again once the held one is inactive; if none is found, the gauges keep
        // their last readings.
        if (car == null || !car.Object.ActiveInHierarchy)
            car = FindWithTag(MissionTags.Player)?.GetComponent<VehicleController>();
        if (car == null) return;
        int kmh = (int)MathF.Round(car.SpeedKmh);
        // Text is rewritten only when the rounded figure changes: 49.6 and 50.4 both show 50.
        if (kmh != _shownSpeed && speedText != null)
        {
            _shownSpeed = kmh;
            speedText.Value = kmh.ToString(CultureInfo.InvariantCulture);
        }
        // 30 of 40 gives 0.75; a capacity of zero reads as empty instead of dividing by zero.
        float share = car.FuelCapacity > 0 ? Math.Clamp(car.FuelLevel / car.FuelCapacity, 0, 1) : 0;
        if (fuelFill != null)
        {
            fuelFill.FillAmount = share;
            fuelFill.Color = Palette.Of(Runtime).Fuel(share);
        }
    }

    /// <summary>Builds the canvas named "Dashboard" with its gauges; other parts add their own panels to it.</summary>
    public static SceneObject Create(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "Dashboard", sortOrder: 0);
        var panel = Ui.Panel(canvas, "SpeedPanel", Anchor.BottomRight, new Vector2(-330, 30), new Vector2(210, 120), fade: false);
        var speed = Ui.Label(panel, "SpeedText", "0", Anchor.Top, new Vector2(0, -8), new Vector2(190, 64), Theme.Title, Theme.Text, bold: true);
        Ui.Label(panel, "SpeedUnit", "km/h", Anchor.Top, new Vector2(0, -66), new Vector2(190, 24), Theme.Small, Theme.TextDim);
        Ui.Label(panel, "FuelLabel", "FUEL", Anchor.BottomLeft, new Vector2(12, 10), new Vector2(50, 20), Theme.Small, Theme.TextDim, TextAnchor.MiddleLeft);
        var fill = Ui.Bar(panel, "FuelBar", Anchor.BottomLeft, new Vector2(64, 10), new Vector2(134, 20), Theme.Good);
        var gauges = canvas.AddComponent(new DashboardGauges { speedText = speed, fuelFill = fill });
        return canvas;
    }
}
