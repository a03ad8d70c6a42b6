/*
 * Starts the built game as a separate process, lets it save a screenshot and exit, then judges the
 * picture's pixels. Each test makes a temporary directory, passes it to the game for data and
 * pictures, and deletes it in a finally block, whether the checks pass or not. One helper runs the
 * process under a time limit and returns its exit code and output, which the tests log before
 * checking the code, so a failed run leaves its messages. Without a display the tests are skipped.
 */
using System.Diagnostics;
using StbImageSharp;
using Xunit.Abstractions;

namespace FareRush.Smoke;

/// <summary>Opens the real window in a child process (a native crash cannot take the test host down).</summary>
public sealed class WindowSmokeTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Window_opens_and_saves_a_screenshot_that_is_not_blank()
    {
        // Either variable is enough, for X11 or Wayland; unset and empty both count as no display.
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!display) output.WriteLine("No display (DISPLAY and WAYLAND_DISPLAY are empty): the window smoke test is skipped. Run it under xvfb-run -a.");
        Skip.IfNot(display, "No display; run under xvfb-run -a to open the window");

        var dir = Directory.CreateTempSubdirectory("farerush-smoke-");
        try
        {
            // The shots directory is not created here, so the game must make it before saving.
            var shot = Path.Combine(dir.FullName, "shots", "smoke.png");
            var (code, stdout, stderr) = RunApp(TimeSpan.FromSeconds(90),
                "--data-dir", Path.Combine(dir.FullName, "data"), "--screenshot", shot, "--after", "1");
            output.WriteLine(stdout);
            output.WriteLine(stderr);
            Assert.Equal(0, code);
            Assert.True(File.Exists(shot), "no screenshot was written");

            // Asking for RGBA gives four bytes per pixel whatever the file holds, and the index
            // steps below rely on that.
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.True(img.Width >= 320 && img.Height >= 240, $"screenshot is only {img.Width}x{img.Height}");
            var colours = new HashSet<int>();
            bool anyLight = false;
            // Looks at every seventh pixel; a step that is a multiple of 4 keeps i on a red byte.
            for (int i = 0; i < img.Data.Length; i += 4 * 7)
            {
                // The three channels are packed into one int so that the set counts distinct
                // colours; alpha is left out.
                colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
                anyLight |= img.Data[i] + img.Data[i + 1] + img.Data[i + 2] > 60;
            }
            // A blank or single-colour window gives one colour. The second check is separate
            // because a nearly black picture could still hold many dark shades.
            Assert.True(colours.Count > 16, $"the picture has only {colours.Count} colours");
            Assert.True(anyLight, "the picture is all black");
        }
        finally { dir.Delete(recursive: true); }
    }

    [SkippableFact]
    public void Sun_shadows_darken_part_of_the_street_and_nothing_else()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Skip.IfNot(display, "No display; run under xvfb-run -a to open the window");

        var dir = Directory.CreateTempSubdirectory("farerush-shadows-");
        try
        {
            // Runs the game once with shadows on or off. All other options are equal and each run
            // has its own data directory, so nothing saved by the first can change the second.
            ImageResult Shot(string shadows)
            {
                var shot = Path.Combine(dir.FullName, $"shadows-{shadows}.png");
                var (code, stdout, stderr) = RunApp(TimeSpan.FromSeconds(90), "--data-dir", Path.Combine(dir.FullName, "data-" + shadows),
                    "--scene", "GamePlay", "--level", "1", "--screenshot", shot, "--after", "0.5", "--shadows", shadows, "--antialias", "off");
                output.WriteLine(stdout);
                output.WriteLine(stderr);
                Assert.Equal(0, code);
                return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            }
            var lit = Shot("off");
            var shaded = Shot("on");
            // The sizes must agree, since one index is used to read the same pixel from both
            // pictures.
            Assert.Equal((lit.Width, lit.Height), (shaded.Width, shaded.Height));
            int darker = 0, brighter = 0, pixels = lit.Data.Length / 4;
            for (int i = 0; i < lit.Data.Length; i += 4)
            {
                int a = lit.Data[i] + lit.Data[i + 1] + lit.Data[i + 2], b = shaded.Data[i] + shaded.Data[i + 1] + shaded.Data[i + 2];
                // Compares the sums of the three channels. For a lit sum of 300, below 240 counts
                // as darker and above 381 as brighter. The extra 6 keeps tiny changes in almost
                // black pixels from counting: from 0, the sum must pass 6.
                if (b < a * 0.8f) darker++;
                else if (b > a * 1.25f + 6) brighter++;
            }
            output.WriteLine($"darker {darker}, brighter {brighter} of {pixels} pixels");
            // More than a fiftieth of the picture must darken: over 10,368 pixels at 960x540. Some
            // brightening is tolerated, but less than a quarter of the darkened count.
            Assert.True(darker > pixels / 50, $"only {darker} of {pixels} pixels fell into shadow");
            Assert.True(brighter < darker / 4, $"{brighter} pixels grew brighter with shadows on, against {darker} darker");
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Both cases start from the same saved size. The first adds no arguments and must get it; the
    /// second gives its own size, which must win.
    /// </summary>
    [SkippableTheory]
    [InlineData(new string[0], 960, 540)]
    [InlineData(new[] { "--width", "800", "--height", "600" }, 800, 600)]
    public void The_window_opens_at_the_saved_window_size_unless_the_command_line_gives_one(string[] extra, int width, int height)
    {
        Skip.IfNot(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")), "No display; run under xvfb-run -a to open the window");
        var dir = Directory.CreateTempSubdirectory("farerush-smoke-");
        try
        {
            // The directory is made here because the preferences must be in place before the game
            // starts and reads them.
            var data = Directory.CreateDirectory(Path.Combine(dir.FullName, "data")).FullName;
            // As the settings screen leaves it: the second window size, 960 x 540.
            File.WriteAllText(Path.Combine(data, "prefs.txt"), "# FareRush preferences v1\nSettings.WindowSize=1\n# end\n");
            var shot = Path.Combine(dir.FullName, "size.png");
            var (code, stdout, stderr) = RunApp(TimeSpan.FromSeconds(90), ["--data-dir", data, "--screenshot", shot, "--after", "0.5", .. extra]);
            output.WriteLine(stdout);
            output.WriteLine(stderr);
            Assert.Equal(0, code);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            // The screenshot's size stands for the window's, so the two must be equal pixel for
            // pixel.
            Assert.Equal((width, height), (img.Width, img.Height));
        }
        finally { dir.Delete(recursive: true); }
    }

    // The mini-map is redrawn only on some frames and keeps its picture between: once the call is taken
    // (the autopilot takes it a second in) it must show the map (its flat land colour over much of it), not an empty texture or the street.
    [SkippableFact]
    public void The_mini_map_shows_the_map_as_soon_as_the_level_is_under_way()
    {
        Skip.IfNot(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")), "No display; run under xvfb-run -a to open the window");
        var dir = Directory.CreateTempSubdirectory("farerush-minimap-");
        try
        {
            var shot = Path.Combine(dir.FullName, "minimap.png");
            var (code, stdout, stderr) = RunApp(TimeSpan.FromSeconds(90), "--data-dir", Path.Combine(dir.FullName, "data"),
                "--scene", "GamePlay", "--level", "1", "--autopilot", "--width", "1280", "--height", "720", "--screenshot", shot, "--after", "2");
            output.WriteLine(stdout);
            output.WriteLine(stderr);
            Assert.Equal(0, code);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            var land = MapDrawing.Land;
            // The map colour's channels run from 0 to 1, so they are scaled to bytes before being
            // compared with the picture.
            int lr = (int)MathF.Round(land.R * 255), lg = (int)MathF.Round(land.G * 255), lb = (int)MathF.Round(land.B * 255);
            // Inside the map's picture in the top-right corner, clear of its frame and its buttons.
            int onLand = 0, total = 0;
            // These coordinates hold only for the 1280x720 window asked for above. Steps of 2 give
            // 90 rows of 105 samples, 9,450 in all.
            for (int y = 100; y < 280; y += 2)
                for (int x = 1030; x < 1240; x += 2)
                {
                    int i = (y * img.Width + x) * 4;
                    // Each channel may be off by 2, which leaves room for rounding.
                    if (Math.Abs(img.Data[i] - lr) <= 2 && Math.Abs(img.Data[i + 1] - lg) <= 2 && Math.Abs(img.Data[i + 2] - lb) <= 2) onLand++;
                    total++;
                }
            output.WriteLine($"{onLand} of {total} samples in the map show its land colour");
            // With 9,450 samples, 1,890 to 8,505 must be land. Too few means the map is missing;
            // too many means a flat fill with no roads or other drawing on it.
            Assert.InRange(onLand, total / 5, total * 9 / 10);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>Runs the built game (FareRush.dll beside the tests) with dotnet and waits for it.</summary>
    internal static (int Code, string Stdout, string Stderr) RunApp(TimeSpan timeout, params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "FareRush.dll");
        // Fails with the expected path when the build is missing, instead of with an unclear error
        // from dotnet.
        Assert.True(File.Exists(app), $"the game was not built next to the tests: {app}");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The dll must come first, as dotnet takes what follows as the game's own arguments.
        // ArgumentList passes each entry whole, so a path with spaces needs no quoting.
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a pipe nobody is reading stops at
        // its next write, and would then never exit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Kills the children too, so no game window outlives the test on the shared display.
            // Assert.Fail throws, so a timeout never reaches the return below.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {timeout.TotalSeconds} s");
        }
        // Result waits for each stream to end, so the text is complete even if the process exited
        // before it was all read.
        return (p.ExitCode, outTask.Result, errTask.Result);
    }
}
