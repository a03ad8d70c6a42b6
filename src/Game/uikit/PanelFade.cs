using FareRush.Engine;

namespace FareRush;

/// <summary>Fades a panel in over a short real-time moment each time it is shown, paused or not.</summary>
public sealed class PanelFade : Component
{
    CanvasGroup? _group;
    float _t;

    public float Seconds { get; set; } = Theme.FadeSeconds;

    public override void Awake() => _group = GetComponent<CanvasGroup>() ?? Object.AddComponent<CanvasGroup>();

    public override void OnEnable()
    {
        _t = 0;
        if (_group != null) _group.Alpha = 0;
    }

    public override void Update()
    {
        if (_group == null || _t >= Seconds) return;
        _t += Time.UnscaledDeltaTime;
        _group.Alpha = Seconds <= 0 ? 1 : MathX.Clamp01(_t / Seconds);
    }

    public override void OnDisable()
    {
        if (_group != null) _group.Alpha = 1;
    }
}
