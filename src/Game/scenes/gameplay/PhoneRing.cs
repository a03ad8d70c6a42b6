using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The incoming call's handset, drawn from shapes: a crescent tilted up to the left (a disc with a disc of
/// the icon's colour over it) with the ear and mouth pieces at its tips, and two sound waves by the
/// earpiece. It rings in bursts: a quick shake with the waves showing, then a short quiet, in real time so
/// a paused clock cannot stop it.
/// </summary>
public sealed class PhoneRing : Component
{
    public const float BurstSeconds = 0.9f, QuietSeconds = 0.7f;

    public RectTransform? handset;
    public SceneObject[] waves = [];

    float _seconds;

    /// <summary>True during a burst of rings.</summary>
    public bool Ringing => _seconds % (BurstSeconds + QuietSeconds) < BurstSeconds;

    public override void OnEnable() => _seconds = 0;

    public override void Update()
    {
        _seconds += Time.UnscaledDeltaTime;
        bool ringing = Ringing;
        if (handset != null) handset.AnchoredPosition = Rest + new Vector2(ringing ? 2.5f * MathF.Sin(_seconds * 45f) : 0, 0);
        for (int i = 0; i < waves.Length; i++)
        {
            // The inner wave comes first, the outer one a moment later.
            bool show = ringing && _seconds % (BurstSeconds + QuietSeconds) >= i * 0.15f;
            if (waves[i].ActiveSelf != show) waves[i].SetActive(show);
        }
    }

    /// <summary>Where the handset sits between rings.</summary>
    public static readonly Vector2 Rest = new(-4, -4);

    public static PhoneRing Build(SceneObject icon, Color background)
    {
        static Vector2 V(float x, float y) => new(x, y);
        var ink = Theme.Text;
        var set = icon.CreateChild("Handset");
        var rect = set.AddComponent<RectTransform>().At(Anchor.Center, Rest, V(64, 64));
        Ui.Box(set, "HandsetGrip", Anchor.Center, Vector2.Zero, V(52, 52), ink, shape: "circle");
        Ui.Box(set, "HandsetHollow", Anchor.Center, V(10, -10), V(44, 44), background, shape: "circle");
        Ui.Box(set, "HandsetEar", Anchor.Center, V(20, 5), V(17, 15), ink, 5);
        Ui.Box(set, "HandsetMouth", Anchor.Center, V(-5, -20), V(15, 17), ink, 5);
        var waves = new SceneObject[2];
        for (int i = 0; i < waves.Length; i++)
        {
            float size = 16 + i * 14;
            var wave = Ui.Box(set, "RingWave" + (i + 1), Anchor.Center, V(21, 21), V(size, size), ink, shape: "ring");
            wave.Filled = true;
            wave.FillMethod = FillMethod.Radial360;
            wave.FillOrigin = 2;
            wave.FillAmount = 0.25f;
            waves[i] = wave.Object;
        }
        var ring = icon.AddComponent(new PhoneRing { handset = rect, waves = waves });
        icon.AddComponent<RingSound>();
        return ring;
    }
}
