namespace FareRush.Engine;

/// <summary>What a window backend does for the frame loop: input in, pictures and sound out.</summary>
public interface IBackend : IDisposable
{
    /// <summary>False once the window's close button was pressed.</summary>
    bool IsOpen { get; }
    /// <summary>Seconds of wall time since the last frame.</summary>
    float FrameSeconds();
    void PollInput(Runtime rt);
    /// <summary>Draws the frame and presents it.</summary>
    void Render(Runtime rt);
    IFontMetrics Fonts { get; }
    /// <summary>Saves the next presented frame as a PNG file.</summary>
    void RequestScreenshot(string path);
}

/// <summary>Runs frames against a backend until the window closes or the game quits.</summary>
public static class GameLoop
{
    /// <param name="pace">Game seconds per wall second: below 1 the whole game runs in slow motion.</param>
    public static void Run(Runtime rt, IBackend backend, Func<bool>? stop = null, float pace = 1f)
    {
        rt.Fonts = backend.Fonts;
        rt.Renderer = backend.Render;
        while (backend.IsOpen && !rt.Device.QuitRequested && !(stop?.Invoke() ?? false))
        {
            float dt = backend.FrameSeconds() * pace;
            rt.Input.BeginFrame();
            backend.PollInput(rt);
            rt.Frame(dt);
        }
    }
}
