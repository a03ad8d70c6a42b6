using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The on-screen driving controls on the dashboard: touch buttons, a steering wheel, tilt and a joystick,
/// and a switch that shows them and steps between them. The saved choice ("Controlvalue": 0 touch buttons,
/// 1 steering wheel, 2 tilt) is read when the controls are created and applied on their first frame;
/// a switch during play writes it back (the joystick is not saved). The controls show only while they are
/// the way the player drives (<see cref="DriveWays.OnScreen"/>): after a choice of scheme in the menu or
/// with the switch, until the player drives by keys, mouse or pad. While the car is held still (a
/// passenger getting in or out) they fade, so nobody walking to the door is hidden behind a pedal.
/// </summary>
public sealed class OnScreenControls : Component
{
    static readonly string[] SchemeLabels = ["BUTTONS", "TILT", "WHEEL", "STICK"];
    public const string SwitchCaption = "ON-SCREEN CONTROLS";
    /// <summary>The switch's second line while the controls are hidden.</summary>
    public const string SwitchShow = "SHOW";
    /// <summary>How much of the controls shows while the car is held still.</summary>
    public const float HeldStillAlpha = 0.15f;

    /// <summary>The saved choice as read when the controls were created.</summary>
    public int controlValue;
    /// <summary>
    /// Change it through Bind, which moves the SchemeSwitched subscription along with it.
    /// </summary>
    public VehicleController? car;

    // Set by the builder.
    public SceneObject? Root, Pedals, TouchGroup, TiltGroup, WheelGroup, JoystickGroup;
    /// <summary>
    /// A button left null reads as not held.
    /// </summary>
    public HoldButton? LeftButton, RightButton, GasButton, BrakeButton;
    public SteeringWheelControl? Wheel;
    public TiltControl? Tilt;
    public JoystickControl? Stick;
    public Text? SchemeLabel;
    /// <summary>The driving help under the switch; shown for a while at the start and after each press of the switch.</summary>
    public SceneObject? Help;
    public float HelpSeconds = 15f;
    /// <summary>
    /// Real seconds until the help hides; at zero or below no countdown is running.
    /// </summary>
    float _helpLeft;

    int _shownScheme = -1;
    bool _shownMobile = true, _shownOnScreen = true;
    CanvasGroup? _fade;

    /// <summary>True while the on-screen controls show (the car runs with mobile controls and they are in use).</summary>
    public bool Showing => car is { MobileControls: true } c && c.Ways.OnScreen;

    public override void Awake()
    {
        controlValue = Prefs.GetInt(PrefKeys.Controlvalue, 0);
    }

    public override void Start()
    {
        Bind(FindWithTag(MissionTags.Player)?.GetComponent<VehicleController>());
        if (car is { MobileControls: true })
        {
            switch (controlValue)
            {
                case 0: car.SetScheme(VehicleController.SchemeTouch); break;
                case 1: car.SetScheme(VehicleController.SchemeWheel); break;
                case 2: car.SetScheme(VehicleController.SchemeTilt); break;
            }
            if (DriveWays.ChosenBefore(Prefs)) car.Ways.OnScreen = true;
        }
        if (Root != null) _fade = Root.GetComponent<CanvasGroup>() ?? Root.AddComponent(new CanvasGroup());
        Refresh();
        ShowHelp();
    }

    /// <summary>
    /// Keeps the handler on one car at a time: it leaves the old car before joining the new one.
    /// The early return stops a repeated call from subscribing twice, and null just lets go.
    /// </summary>
    void Bind(VehicleController? c)
    {
        if (car == c) return;
        if (car != null) car.SchemeSwitched -= OnSchemeSwitched;
        car = c;
        if (car != null) car.SchemeSwitched += OnSchemeSwitched;
    }

    /// <summary>
    /// Without this the car's event would keep a reference to the destroyed component and go on
    /// calling it.
    /// </summary>
    public override void OnDestroy() => Bind(null);

    // The player switched scheme during play: remember it as the main menu numbers it.
    void OnSchemeSwitched(int scheme)
    {
        // The joystick has no case, so the earlier choice stays saved: going from tilt to the
        // joystick leaves 2 stored.
        switch (scheme)
        {
            case VehicleController.SchemeTouch: Prefs.SetInt(PrefKeys.Controlvalue, 0); break;
            case VehicleController.SchemeTilt: Prefs.SetInt(PrefKeys.Controlvalue, 2); break;
            case VehicleController.SchemeWheel: Prefs.SetInt(PrefKeys.Controlvalue, 1); break;
        }
    }

    /// <summary>
    /// Button handler of the switch: shows the controls when they are hidden, else steps to the next scheme
    /// in the controller's order.
    /// </summary>
    public void NextScheme()
    {
        if (car == null) return;
        if (!car.Ways.OnScreen) car.Ways.OnScreen = true;
        else car.SwitchScheme((car.ControlScheme + 1) % 4);
        Refresh();
        ShowHelp();
    }

    void ShowHelp()
    {
        _helpLeft = HelpSeconds;
        Help?.SetActive(true);
    }

    public override void Update()
    {
        // The help's time runs only while it can be read, not under the incoming call.
        if (_helpLeft > 0 && Help is { ActiveInHierarchy: true } help && CanvasGroup.AlphaAt(help) > 0.001f
            && (_helpLeft -= Time.UnscaledDeltaTime) <= 0)
            help.SetActive(false);
        if (car == null || !car.Object.ActiveInHierarchy)
            Bind(FindWithTag(MissionTags.Player)?.GetComponent<VehicleController>());
        if (car == null) return;
        if (car.MobileControls && Pressed()) car.Ways.OnScreen = true;
        Refresh();
        if (_fade != null)
        {
            bool still = car.Body is { IsKinematic: true };
            _fade.Alpha = still ? HeldStillAlpha : 1f;
            _fade.BlocksRaycasts = !still;
        }
        if (!car.MobileControls)
        {
            car.ScreenSteer = car.ScreenThrottle = car.ScreenBrake = 0;
            return;
        }
        float steer = 0, gas = 0, brake = 0;
        switch (car.ControlScheme)
        {
            case VehicleController.SchemeTouch:
                steer = (RightButton?.Held == true ? 1 : 0) - (LeftButton?.Held == true ? 1 : 0);
                break;
            case VehicleController.SchemeTilt:
                steer = Tilt?.Value ?? 0;
                break;
            case VehicleController.SchemeWheel:
                steer = Wheel?.Value ?? 0;
                break;
            case VehicleController.SchemeJoystick:
                if (Stick != null)
                {
                    steer = Stick.Value.X;
                    gas = Math.Max(0, Stick.Value.Y);
                    brake = Math.Max(0, -Stick.Value.Y);
                }
                break;
        }
        if (car.ControlScheme != VehicleController.SchemeJoystick)
        {
            gas = GasButton?.Held == true ? 1 : 0;
            brake = BrakeButton?.Held == true ? 1 : 0;
        }
        car.ScreenSteer = steer;
        car.ScreenThrottle = gas;
        car.ScreenBrake = brake;
    }

    // A finger (or the pointer) on any of the controls now.
    bool Pressed() =>
        LeftButton?.Held == true || RightButton?.Held == true || GasButton?.Held == true || BrakeButton?.Held == true
        || Wheel?.Held == true || Tilt?.Held == true || Stick?.Held == true;

    void Refresh()
    {
        if (car == null) return;
        int s = car.ControlScheme;
        bool on = car.Ways.OnScreen;
        if (s == _shownScheme && car.MobileControls == _shownMobile && on == _shownOnScreen) return;
        _shownScheme = s;
        _shownMobile = car.MobileControls;
        _shownOnScreen = on;
        Root?.SetActive(car.MobileControls);
        TouchGroup?.SetActive(on && s == VehicleController.SchemeTouch);
        TiltGroup?.SetActive(on && s == VehicleController.SchemeTilt);
        WheelGroup?.SetActive(on && s == VehicleController.SchemeWheel);
        JoystickGroup?.SetActive(on && s == VehicleController.SchemeJoystick);
        Pedals?.SetActive(on && s != VehicleController.SchemeJoystick);
        if (SchemeLabel != null) SchemeLabel.Value = !on ? SwitchShow : s is >= 0 and < 4 ? SchemeLabels[s] : "CONTROLS";
    }

    /// <summary>Builds the controls under the dashboard canvas and returns their component.</summary>
    public static OnScreenControls Create(SceneObject canvas)
    {
        var c = new OnScreenControls();
        var root = Ui.FullGroup(canvas, "MobileControls");
        c.Root = root;

        c.Pedals = Ui.FullGroup(root, "Pedals");
        c.GasButton = HoldButton.Create(c.Pedals, "GasButton", "GAS", Anchor.BottomRight, new Vector2(-36, 36), new Vector2(120, 170), Theme.Good);
        c.BrakeButton = HoldButton.Create(c.Pedals, "BrakeButton", "BRAKE", Anchor.BottomRight, new Vector2(-172, 36), new Vector2(120, 110), Theme.Danger);

        c.TouchGroup = Ui.FullGroup(root, "TouchControls");
        c.LeftButton = HoldButton.Create(c.TouchGroup, "LeftButton", "<", Anchor.BottomLeft, new Vector2(36, 36), new Vector2(130, 130), Theme.SlateLight);
        c.RightButton = HoldButton.Create(c.TouchGroup, "RightButton", ">", Anchor.BottomLeft, new Vector2(182, 36), new Vector2(130, 130), Theme.SlateLight);

        c.WheelGroup = Ui.FullGroup(root, "WheelControls");
        c.Wheel = SteeringWheelControl.Create(c.WheelGroup);

        c.TiltGroup = Ui.FullGroup(root, "TiltControls");
        c.Tilt = TiltControl.Create(c.TiltGroup);

        c.JoystickGroup = Ui.FullGroup(root, "JoystickControls");
        c.Stick = JoystickControl.Create(c.JoystickGroup);

        // Two lines say what the switch is: what it holds, then what it shows now (or that it shows them).
        var sb = Ui.Button(canvas, "SchemeButton", "", Anchor.TopRight, new Vector2(-20, -20), new Vector2(170, 52), style: ButtonStyle.Secondary, fontSize: Theme.Small);
        var caption = Ui.Label(sb.Object, "SchemeCaption", SwitchCaption, Anchor.Top, new Vector2(0, -3), new Vector2(160, 18), 12, Theme.TextDim, bold: true);
        caption.RaycastTarget = false;
        c.SchemeLabel = Ui.Label(sb.Object, "SchemeLabel", SwitchShow, Anchor.Bottom, new Vector2(0, 3), new Vector2(160, 28), Theme.Small, bold: true);
        c.SchemeLabel.RaycastTarget = false;
        c.Help = HelpChip(canvas);
        PointerSteerGauge.Create(canvas);
        canvas.AddComponent(c);
        sb.OnClick.AddListener(c.NextScheme);
        return c;
    }

    // Low in the middle, between the steering controls and the speed panel; it lets the pointer through,
    // so a press on it still drives.
    static SceneObject HelpChip(SceneObject canvas)
    {
        var chip = Ui.Panel(canvas, "DrivingHelp", Anchor.Bottom, new Vector2(-110, 14), new Vector2(400, 82),
            Theme.SlateDeep.WithAlpha(0.6f), fade: false);
        chip.GetComponent<Image>()!.RaycastTarget = false;
        var lines = new List<Text>();
        foreach (var (name, text) in DrivingHelp.ChipLines)
        {
            var label = Ui.Label(chip, name, text, Anchor.Top, Vector2.Zero, new Vector2(390, DrivingHelpChip.LineHeight), 15, Theme.TextDim);
            label.RaycastTarget = false;
            if (name is DrivingHelp.KeysLine or DrivingHelp.PadLine)
                label.Object.AddComponent(new BindingsHelp { label = label, pad = name == DrivingHelp.PadLine });
            label.Object.AddComponent(new ShrinkToFit());
            lines.Add(label);
        }
        chip.AddComponent(new DrivingHelpChip { lines = [.. lines] });
        return chip;
    }
}
