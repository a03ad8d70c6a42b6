using FareRush.Engine;

namespace FareRush.App;

/// <summary>
/// Runs the game's frames with no window: fixed 1/60 s steps, as fast as they go, until the game asks
/// to quit or the stop test says so.
/// </summary>
public sealed class HeadlessRunner
{
    public float FrameStep { get; init; } = 1f / 60f;

    /// <summary>Frames run by the last <see cref="Run"/>.</summary>
    public long Frames { get; private set; }

    public void Run(Runtime rt, Func<bool>? stop = null)
    {
        Frames = 0;
        while (!rt.Device.QuitRequested && !(stop?.Invoke() ?? false))
        {
            rt.Input.BeginFrame();
            rt.Frame(FrameStep);
            Frames++;
        }
    }
}
