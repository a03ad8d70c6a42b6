namespace FareRush.Engine;

/// <summary>The runtime's clocks. Game time follows the time scale; real time does not.</summary>
public sealed class Time
{
    float _timeScale = 1f;

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest real step a frame may take, so a stall does not become a leap.</summary>
    public float MaxRealStep { get; set; } = 0.1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Game seconds of this frame, or of this physics step while inside one.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;

    internal void BeginFrame(float realStep)
    {
        if (realStep < 0 || float.IsNaN(realStep)) realStep = 0;
        if (realStep > MaxRealStep) realStep = MaxRealStep;
        UnscaledDeltaTime = realStep;
        FrameDeltaTime = realStep * _timeScale;
        RealTime += realStep;
        GameTime += FrameDeltaTime;
        FrameCount++;
        FixedAccumulator += FrameDeltaTime;
    }
}
