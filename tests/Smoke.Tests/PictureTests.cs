using StbImageSharp;
using Xunit.Abstractions;

namespace FareRush.Smoke;

/// <summary>
/// Fixed views drawn by the real window, held against pictures of the same views saved from an earlier
/// build of the renderer (in pictures/): a change to how the frame is drawn must not change what it shows.
/// The first frame of a scene is the same on every run, so each view is taken there (not the main menu's:
/// its camera circles by real time, which the first frame's length decides).
/// </summary>
public sealed class PictureTests(ITestOutputHelper output)
{
    // A pixel differs when one of its channels is off by more than this (of 255): rounding in the
    // shaders and a filter a texel wider or narrower stay under it, a face gone missing does not.
    const int Threshold = 12;

    public static TheoryData<string, string[]> Views => new()
    {
        { "street", ["--scene", "GamePlay", "--level", "1"] },
        { "street-plain", ["--scene", "GamePlay", "--level", "1", "--shadows", "off", "--antialias", "off"] },
        { "square-soft", ["--scene", "GamePlay", "--level", "9", "--shadow-quality", "high"] },
        { "corner-low", ["--scene", "GamePlay", "--level", "14", "--shadow-quality", "low"] },
        { "garage", ["--scene", "Garage"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Views))]
    public void A_fixed_view_looks_as_it_did(string name, string[] view)
    {
        Skip.IfNot(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")), "No display; run under xvfb-run -a to open the window");
        var dir = Directory.CreateTempSubdirectory("farerush-picture-");
        try
        {
            var shot = Path.Combine(dir.FullName, name + ".png");
            var (code, stdout, stderr) = WindowSmokeTests.RunApp(TimeSpan.FromSeconds(90),
                ["--data-dir", Path.Combine(dir.FullName, "data"), "--width", "480", "--height", "270", "--screenshot", shot, "--after", "0", .. view]);
            output.WriteLine(stdout);
            output.WriteLine(stderr);
            Assert.Equal(0, code);
            var now = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            var then = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "pictures", name + ".png")), ColorComponents.RedGreenBlue);
            Assert.Equal((then.Width, then.Height), (now.Width, now.Height));
            int differ = 0, pixels = now.Width * now.Height;
            for (int i = 0; i < now.Data.Length; i += 3)
                if (Math.Abs(now.Data[i] - then.Data[i]) > Threshold || Math.Abs(now.Data[i + 1] - then.Data[i + 1]) > Threshold
                    || Math.Abs(now.Data[i + 2] - then.Data[i + 2]) > Threshold) differ++;
            double share = differ / (double)pixels;
            output.WriteLine($"{name}: {differ} of {pixels} pixels differ ({share:P2})");
            if (share >= 0.01) File.Copy(shot, Path.Combine(Path.GetTempPath(), $"farerush-picture-{name}.png"), overwrite: true);
            Assert.True(share < 0.01, $"{share:P2} of the {name} view's pixels differ from the saved picture (kept in the temp folder)");
        }
        finally { dir.Delete(recursive: true); }
    }
}
