using FareRush.Engine;

namespace FareRush;

/// <summary>The incoming call's ring: one burst of the bell each time the handset starts to shake.</summary>
public sealed class RingSound : Component
{
    public float Volume = 0.12f;

    PhoneRing? _ring;
    AudioSource? _bell;
    bool _was;

    public override void Awake()
    {
        _ring = GetComponent<PhoneRing>();
        _bell = Object.AddComponent(new AudioSource { Clip = SynthClips.Ring, Volume = Volume });
    }

    public override void OnEnable() => _was = false;

    public override void Update()
    {
        if (_ring == null || _bell == null) return;
        bool on = _ring.Ringing;
        if (on && !_was) _bell.Play();
        _was = on;
    }
}
