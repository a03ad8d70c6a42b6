namespace FareRush.App;

/// <summary>What the player asked for on the command line.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    public double After { get; init; } = 2;
    public IReadOnlyList<int> Levels { get; init; } = [];
    /// <summary>"free" or "daily" to play a shift of fares instead of levels; null for none.</summary>
    public string? Shift { get; init; }
    public float? ShiftMinutes { get; init; }
    public string? PromoMain { get; init; }
    public string? PromoBack { get; init; }
    public string Ads { get; init; } = "fill";
    public bool Autopilot { get; init; }
    /// <summary>The autopilot drives as a new player would: keys only, late, from what the screen shows.</summary>
    public bool PersonDriver { get; init; }
    /// <summary>The garage's number of the car the autopilot drives.</summary>
    public int Car { get; init; } = 1;
    public bool Headless { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Set when --width, --height or --fullscreen was given: this run's window then follows the command line, not the saved display settings.</summary>
    public bool WindowGiven { get; init; }
    /// <summary>Throw on purpose after this many frames, to try the crash report (a hidden option).</summary>
    public int? CrashDrillFrames { get; init; }
    /// <summary>Game seconds per wall second in the window (hidden option, for trying the game by hand through slow tools).</summary>
    public float Pace { get; init; } = 1f;
    /// <summary>Picture settings given on the command line; each one left out keeps the saved value.</summary>
    public bool? Shadows { get; init; }
    public FareRush.Engine.ShadowQuality? ShadowQuality { get; init; }
    public FareRush.Engine.Antialiasing? Antialiasing { get; init; }
    /// <summary>Set when --after was given, so a headless run knows to stop.</summary>
    public bool AfterGiven { get; init; }
}
