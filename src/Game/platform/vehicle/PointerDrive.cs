using System.Globalization;
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Driving with the mouse alone, in every control scheme: hold the left button on the road and the car
/// drives at full gas wherever the pointer is; hold the right button to brake and, once stopped, reverse.
/// A press that starts on a button or another on-screen control does not drive; one on the mini-map or a
/// tip does. The pointer's side-to-side offset from the middle of the screen steers, in proportion, past a
/// dead zone round the middle. Only the pointer's place on the screen counts, so a pointer held still
/// keeps the same lock however the camera swings.
/// </summary>
public sealed class PointerDrive(PointerFigures? figures = null)
{
    /// <summary>Share of half the screen's width either side of the middle that steers nothing.</summary>
    public float DeadZone = figures?.DeadZone ?? 0.06f;
    /// <summary>Share of half the screen's width from the middle that gives full lock.</summary>
    public float FullLock = figures?.FullLock ?? 0.7f;

    bool _driving, _braking;

    /// <summary>True while a drive press (left) or a brake press (right) is held.</summary>
    public bool Active => _driving || _braking;
    public float Steer { get; private set; }
    public float Throttle { get; private set; }
    public float Brake { get; private set; }

    /// <summary>
    /// Reads the mouse once a frame, after the UI has seen it (<paramref name="onControl"/>: the pointer is on
    /// an on-screen control that takes presses).
    /// </summary>
    public void Update(InputState input, bool onControl, float screenWidth)
    {
        _driving = Held(input, PointerButton.Left, _driving, onControl);
        _braking = Held(input, PointerButton.Right, _braking, onControl);
        if (!Active)
        {
            Steer = Throttle = Brake = 0;
            return;
        }
        Steer = SteerAt(input.PointerPosition.X, screenWidth);
        Throttle = _braking ? 0 : 1;
        Brake = _braking ? 1 : 0;
    }

    /// <summary>The lock a pointer at <paramref name="x"/> pixels across a screen asks for: -1 full left to 1 full right.</summary>
    public float SteerAt(float x, float screenWidth)
    {
        float half = screenWidth / 2;
        if (half <= 0) return 0;
        float offset = (x - half) / half;
        float beyond = MathF.Max(0, MathF.Abs(offset) - DeadZone);
        return MathF.Sign(offset) * Math.Clamp(beyond / (FullLock - DeadZone), 0, 1);
    }

    /// <summary>
    /// True when a press at <paramref name="screen"/> lands on something that takes presses: a button, a
    /// held or dragged control, a modal panel's shade, an open list. Panels that only show something (the
    /// mini-map, the passenger's strip, the tips) let the press through to the road.
    /// </summary>
    public static bool OnControl(UiSystem ui, Vector2 screen)
    {
        if (ui.OpenDropdown != null) return true;
        for (var t = ui.HitTest(screen)?.Transform; t != null; t = t.Parent)
        {
            var o = t.Object;
            if (o.GetComponent<IPointerDownHandler>() != null || o.GetComponent<IPointerClickHandler>() != null
                || o.GetComponent<IDragHandler>() != null || o.GetComponent<DialogPanel>() != null)
                return true;
        }
        return false;
    }

    // A press counts from the frame it starts off the controls until the button is let go.
    static bool Held(InputState input, PointerButton button, bool was, bool onControl)
    {
        if (input.GetPointerDown(button)) was = !onControl;
        return was && input.GetPointer(button);
    }
}

/// <summary>How the mouse steers (content/city/pointer.json): both figures are shares of half the screen's width from the middle.</summary>
public sealed record PointerFigures(float DeadZone, float FullLock)
{
    public const string FileName = "pointer.json";

    /// <summary>The figures in a runtime's content folder, read once per runtime.</summary>
    public static PointerFigures Of(Runtime rt) => rt.Registry.GetOrAdd(() => Load(GameSettings.Of(rt).ContentDir));

    public static PointerFigures Load(string contentDir) =>
        Parse(ContentJson.ReadFile(contentDir, Path.Combine("city", FileName), "Mouse driving"), Path.Combine(contentDir, "city", FileName));

    public static PointerFigures Parse(string json, string source = FileName)
    {
        using var doc = ContentJson.Parse(json, source);
        var root = doc.RootElement;
        float dead = ContentJson.Number(root, "deadZone", source, 0, 0.5f);
        float full = ContentJson.Number(root, "fullLock", source, 0.05f, 1);
        if (full <= dead) throw new ContentException($"{source}: 'fullLock' ({full.ToString(CultureInfo.InvariantCulture)}) must lie beyond 'deadZone' ({dead.ToString(CultureInfo.InvariantCulture)})");
        return new PointerFigures(dead, full);
    }
}

/// <summary>
/// A thin strip along the bottom of the screen while the mouse drives: its ends are full lock, its pale
/// middle is the band that goes straight on, and a mark stands where the pointer steers, so a hand finds
/// the straight-on spot without looking for it. Sits on the dashboard canvas; finds the car as the
/// on-screen controls do.
/// </summary>
public sealed class PointerSteerGauge : Component
{
    public const float Thickness = 8;

    public RectTransform? strip, band, mark;
    public Image? markImage;
    VehicleController? _car;

    public override void LateUpdate()
    {
        if (strip == null || band == null || mark == null) return;
        if (_car == null || !_car.Object.ActiveInHierarchy) _car = FindWithTag(MissionTags.Player)?.GetComponent<VehicleController>();
        bool show = _car is { Pointer.Active: true };
        if (strip.Object.ActiveSelf != show) strip.Object.SetActive(show);
        if (!show) return;
        var pointer = _car!.Pointer;
        float width = strip.ParentRect?.Width ?? 0;
        strip.SizeDelta = new Vector2(pointer.FullLock * width, Thickness);
        band.SizeDelta = new Vector2(pointer.DeadZone * width, Thickness);
        float half = Device.ScreenWidth / 2f;
        float across = half > 0 ? Math.Clamp((Input.PointerPosition.X - half) / half, -pointer.FullLock, pointer.FullLock) : 0;
        mark.AnchoredPosition = new Vector2(across * width / 2, 0);
        if (markImage != null) markImage.Color = pointer.Steer == 0 ? Theme.Text : Theme.Taxi;
    }

    public static PointerSteerGauge Create(SceneObject canvas)
    {
        var strip = Ui.Box(canvas, "PointerSteerGauge", Anchor.Bottom, new Vector2(0, 6), new Vector2(600, Thickness), Theme.SlateDeep.WithAlpha(0.55f), Thickness / 2);
        var band = Ui.Box(strip.Object, "PointerStraightBand", Anchor.Center, Vector2.Zero, new Vector2(60, Thickness), Theme.TextDim.WithAlpha(0.8f), Thickness / 2);
        var mark = Ui.Box(strip.Object, "PointerSteerMark", Anchor.Center, Vector2.Zero, new Vector2(14, 22), Theme.Taxi, 4);
        strip.Object.SetActive(false);
        return canvas.AddComponent(new PointerSteerGauge
        {
            strip = strip.Object.Rect(), band = band.Object.Rect(), mark = mark.Object.Rect(), markImage = mark,
        });
    }
}
