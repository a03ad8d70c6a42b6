using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// What the window needs for its first frame and can have made before it opens: the window library
/// loaded, the first screen's fonts rasterised and the icon's picture read. Begun on workers as the
/// program starts, so that this runs beside the reading of the command line and the game's own set-up
/// instead of after them. Handed to the backend through <see cref="WindowOptions.HeadStart"/>, which takes
/// what it uses; whatever is left (the run turned out to need no window) is freed on <see cref="Dispose"/>,
/// or as soon as it is made when that comes later: disposing never waits for the workers.
/// </summary>
public sealed class WindowHeadStart : IDisposable
{
    readonly Task<string?> _probe;
    readonly Task<FontSet.Ahead?> _fonts;
    readonly Task<Raylib_cs.Image?> _icon;
    readonly string? _iconPath;
    bool _fontsTaken, _iconTaken;

    /// <param name="iconPath">The window's icon, as <see cref="WindowOptions.IconPath"/> will name it.</param>
    /// <param name="whyNoWindow">
    /// Asks the system whether a window can open: null when it can, else why not. It runs first and alone:
    /// a probe of the display that overlaps the window library's first calls on another thread can leave
    /// the library unable to reach the display at all, so nothing else here starts until it has answered,
    /// and the launcher reads its answer from <see cref="WhyNoWindow"/> instead of asking again.
    /// </param>
    public WindowHeadStart(string? iconPath, Func<string?> whyNoWindow)
    {
        _iconPath = iconPath;
        _probe = Task.Run(() =>
        {
            var why = whyNoWindow();
            // The library's own notes stay quiet from its first call on, as they do once the window opens.
            if (why == null) SetTraceLogLevel(TraceLogLevel.Warning);
            return why;
        });
        _fonts = _probe.ContinueWith(p => p.Result == null ? FontSet.Prepare() : null, TaskScheduler.Default);
        _icon = _probe.ContinueWith(p => p.Result == null && iconPath != null ? ReadIcon(iconPath) : null, TaskScheduler.Default);
    }

    /// <summary>The display probe's answer: null when a window can open, else why not.</summary>
    public string? WhyNoWindow() => _probe.GetAwaiter().GetResult();

    /// <summary>The fonts begun here, or null when they were taken already.</summary>
    internal FontSet.Ahead? TakeFonts()
    {
        if (_fontsTaken) return null;
        _fontsTaken = true;
        return _fonts.GetAwaiter().GetResult();
    }

    /// <summary>The icon read here for <paramref name="path"/> (null when it could not be read); false when this head start did not read that file.</summary>
    internal bool TakeIcon(string path, out Raylib_cs.Image? icon)
    {
        icon = null;
        if (_iconTaken || path != _iconPath) return false;
        _iconTaken = true;
        icon = _icon.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>The picture in a PNG file, in the pixel format a window icon takes; null when it cannot be read.</summary>
    internal static Raylib_cs.Image? ReadIcon(string path)
    {
        if (!File.Exists(path)) return null;
        var icon = LoadImage(path);
        if (!IsImageValid(icon))
        {
            UnloadImage(icon);
            return null;
        }
        ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        return icon;
    }

    public void Dispose()
    {
        if (!_fontsTaken)
        {
            _fontsTaken = true;
            _fonts.ContinueWith(t =>
            {
                if (t.Result is not { } ahead) return;
                foreach (var face in ahead.Faces.Values)
                    face.ContinueWith(f => f.Result?.Free(), TaskContinuationOptions.OnlyOnRanToCompletion);
            }, TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        if (!_iconTaken)
        {
            _iconTaken = true;
            _icon.ContinueWith(t => { if (t.Result is { } icon) UnloadImage(icon); }, TaskContinuationOptions.OnlyOnRanToCompletion);
        }
    }
}
