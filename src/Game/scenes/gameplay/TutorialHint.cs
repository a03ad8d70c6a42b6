using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The tips while the tutorial arrows run. The arrows at the on-screen controls show only while those
/// controls are the way the player drives; everyone else gets the strip with the keys, the mouse or the pad,
/// only the way they drive by once they have begun (keys and mouse both before). The strip uses the
/// passenger's place, so it gives way while a passenger speaks.
/// </summary>
public sealed class TutorialHint : Component
{
    public SceneObject[] arrows = [];
    /// <summary>The arrows that point at the on-screen controls (set by the scene; the rest point at the dashboard).</summary>
    public SceneObject[] controlArrows = [];
    public SceneObject? hint;
    public SceneObject? message;
    /// <summary>The driving controls' own help chip: it says the same, so it keeps away while the hint shows.</summary>
    public SceneObject? chip;
    /// <summary>The strip's lines, found under <see cref="hint"/> by name.</summary>
    public const string KeysLine = "HintKeys", MouseLine = "HintMouse", PadLine = "HintPad";
    const float Margin = 12, Gap = 4;

    VehicleController? _car;
    readonly Dictionary<SceneObject, CanvasGroup> _veils = new();
    DriveWay _laidOut = (DriveWay)(-1);

    public override void Update()
    {
        if (hint == null) return;
        if (_car == null || !_car.Object.ActiveInHierarchy) _car = FindWithTag(MissionTags.Player)?.GetComponent<VehicleController>();
        var way = _car?.Ways.Shown ?? DriveWay.None;
        foreach (var arrow in controlArrows) Veil(arrow, way != DriveWay.Screen);
        bool running = false;
        foreach (var a in arrows) running |= a.ActiveSelf;
        bool show = running && way != DriveWay.Screen && message is not { ActiveSelf: true };
        if (hint.ActiveSelf != show) hint.SetActive(show);
        if (show) LayOut(way);
        if (show && chip is { ActiveSelf: true }) chip.SetActive(false);
    }

    // The arrow keeps running with the tutorial (the mission shows and hides it) but is not seen and lets the pointer through.
    void Veil(SceneObject arrow, bool veiled)
    {
        if (!_veils.TryGetValue(arrow, out var group))
        {
            if (!veiled) return;
            group = _veils[arrow] = arrow.AddComponent(new CanvasGroup());
        }
        group.Alpha = veiled ? 0 : 1;
        group.BlocksRaycasts = !veiled;
    }

    void LayOut(DriveWay way)
    {
        if (way == _laidOut || hint == null) return;
        _laidOut = way;
        string[] wanted = way switch
        {
            DriveWay.Keys => [KeysLine],
            DriveWay.Mouse => [MouseLine],
            DriveWay.Pad => [PadLine],
            _ => [KeysLine, MouseLine],
        };
        float y = Margin;
        foreach (var name in new[] { KeysLine, MouseLine, PadLine })
        {
            if (hint.FindDescendant(name) is not { } line) continue;
            bool on = wanted.Contains(name);
            line.SetActive(on);
            if (!on) continue;
            var rect = line.Rect();
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -y);
            y += rect.SizeDelta.Y + Gap;
        }
        var panel = hint.Rect();
        panel.SizeDelta = panel.SizeDelta with { Y = y - Gap + Margin };
    }
}
