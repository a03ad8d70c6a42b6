using System.Globalization;
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Driving buttons and a small dashboard for a city that brings none of its own: hold buttons that
/// write the player's on-screen input, and a speed and fuel readout.
/// </summary>
public static class StandInControls
{
    public static (SceneObject Controls, SceneObject Dashboard) Build(SceneObject canvas)
    {
        var controls = Ui.FullGroup(canvas, "MobileControls");
        Hold(controls, "LeftButton", "arrow-left", Anchor.BottomLeft, new Vector2(28, 28), c => c.ScreenSteer = -1, c => c.ScreenSteer = 0);
        Hold(controls, "RightButton", "arrow-right", Anchor.BottomLeft, new Vector2(176, 28), c => c.ScreenSteer = 1, c => c.ScreenSteer = 0);
        Hold(controls, "BrakeButton", "arrow-down", Anchor.BottomRight, new Vector2(-176, 28), c => c.ScreenBrake = 1, c => c.ScreenBrake = 0);
        Hold(controls, "GasButton", "arrow-up", Anchor.BottomRight, new Vector2(-28, 28), c => c.ScreenThrottle = 1, c => c.ScreenThrottle = 0);
        controls.AddComponent<ShowWhileOnScreen>();

        var dash = Ui.Panel(canvas, "SpeedPanel", Anchor.TopRight, new Vector2(-20, -20), new Vector2(220, 84), fade: false);
        var speed = Ui.Label(dash, "SpeedText", "0 km/h", Anchor.Top, new Vector2(0, -6), new Vector2(200, 36), Theme.Heading, bold: true);
        Ui.Label(dash, "FuelCaption", "FUEL", Anchor.BottomLeft, new Vector2(10, 10), new Vector2(60, 24), Theme.Small, Theme.TextDim);
        var fuel = Ui.Bar(dash, "FuelBar", Anchor.BottomRight, new Vector2(-10, 12), new Vector2(130, 20), Theme.Taxi);
        dash.AddComponent(new DashReadout { Speed = speed, Fuel = fuel });
        return (controls, dash);
    }

    /// <summary>
    /// The actions receive the car as an argument instead of capturing one, because HoldInput looks
    /// it up at each event.
    /// </summary>
    static void Hold(SceneObject parent, string name, string shape, Vector2 anchor, Vector2 pos,
        Action<VehicleController> down, Action<VehicleController> up)
    {
        var button = Ui.Button(parent, name, "", anchor, pos, new Vector2(128, 128), style: ButtonStyle.Ghost);
        Ui.Box(button.Object, "Icon", Anchor.Center, Vector2.Zero, new Vector2(56, 56), Theme.Text, shape: shape);
        button.Object.AddComponent(new HoldInput { Down = down, Up = up });
    }
}

/// <summary>
/// Shows the stand-in buttons only while the on-screen controls are the way the player drives, as the
/// city's own controls do; a scheme chosen before counts from the start.
/// </summary>
public sealed class ShowWhileOnScreen : Component
{
    VehicleController? _car;
    bool? _shown;

    public override void Start()
    {
        _car = FindWithTag(MissionTags.Player)?.GetComponent<VehicleController>();
        if (_car is { MobileControls: true } && DriveWays.ChosenBefore(Prefs)) _car.Ways.OnScreen = true;
    }

    public override void Update()
    {
        if (_car == null || !_car.Object.ActiveInHierarchy) _car = FindWithTag(MissionTags.Player)?.GetComponent<VehicleController>();
        bool show = _car is { MobileControls: true } car && car.Ways.OnScreen;
        if (_shown == show) return;
        _shown = show;
        foreach (var child in Transform.Children) child.Object.SetActive(show);
    }
}

/// <summary>A button held down: writes the player's input while pressed.</summary>
public sealed class HoldInput : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Action<VehicleController>? Down, Up;

    /// <summary>
    /// Searched anew at every event, so the buttons follow whichever object carries the tag; with
    /// no player the event does nothing.
    /// </summary>
    VehicleController? Car => FindWithTag(MissionTags.Player)?.GetComponent<VehicleController>();

    public void OnPointerDown(PointerEventData data) { if (Car is { } car) Down?.Invoke(car); }
    public void OnPointerUp(PointerEventData data) { if (Car is { } car) Up?.Invoke(car); }
    public void OnPointerExit(PointerEventData data) { if (Car is { } car) Up?.Invoke(car); }
    public override void OnDisable() { if (Car is { } car) Up?.Invoke(car); }
}

/// <summary>Shows the player's speed and fuel on the stand-in dashboard.</summary>
public sealed class DashReadout : Component
{
    public Text? Speed;
    public Image? Fuel;
    VehicleController? _car;

    public override void Update()
    {
        // Searches each frame until a player car turns up, then keeps that one.
        _car ??= FindWithTag(MissionTags.Player)?.GetComponent<VehicleController>();
        if (_car == null) return;
        if (Speed != null) Speed.Value = _car.SpeedKmh.ToString("F0", CultureInfo.InvariantCulture) + " km/h";
        // FillAmount is a share: 15 of 60 gives 0.25. A capacity of 0 shows an empty bar instead
        // of dividing by zero.
        if (Fuel != null) Fuel.FillAmount = _car.FuelCapacity > 0 ? _car.FuelLevel / _car.FuelCapacity : 0;
    }
}
