/*
 * Opens the gameplay scene with its built content and checks what the player sees: the ringing
 * phone and the layout of the driving screen. Gameplay builds a host at a given window size and
 * loads the scene; the tests then step or press buttons and read rectangles and visibility from
 * named objects. The layout test turns those objects into screen rectangles, with y growing
 * downwards, and compares them with the window and with each other. Distances are scaled by the
 * window height, with 720 as the base, so the same limits serve all the sizes.
 */
using FareRush.Engine;

namespace FareRush.Tests.Alive;

public class GameplayScreenTests
{
    /// <summary>The real gameplay scene on the real city, opened at a window size.</summary>
    static HeadlessHost Gameplay(int width = 1280, int height = 720)
    {
        // Size, content folder and level number are all set before Load, so that the scene is
        // built with them. The folder name under temp is random, which keeps runs from reading
        // each other's data.
        var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true });
        host.Runtime.Device.ScreenWidth = width;
        host.Runtime.Device.ScreenHeight = height;
        var data = Path.Combine(Path.GetTempPath(), "farerush-alive-tests", Guid.NewGuid().ToString("N"));
        GameSetup.Register(host.Runtime, new GameSettings
        {
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = data, CacheDir = Path.Combine(data, "cache"),
        });
        host.Runtime.Prefs.SetInt(PrefKeys.LevelNo, 1);
        host.Load(SceneNames.GamePlay);
        host.Step(2);
        return host;
    }

    [Fact]
    public void The_call_icon_is_a_handset_that_rings_in_bursts_until_the_call_is_taken()
    {
        // The call is left unanswered while the loop samples 240 frames, four seconds at 60 frames
        // a second, to take in both ringing and quiet stretches.
        var host = Gameplay();
        Assert.True(host.IsShown("CallPanel"));
        foreach (var part in new[] { "HandsetGrip", "HandsetHollow", "HandsetEar", "HandsetMouth" })
            Assert.True(host.IsShown(part), part);
        var ring = host.Find("PhoneIcon")!.GetComponent<PhoneRing>()!;
        var handset = host.Find("Handset")!.Rect();

        float burstShake = 0, quietShake = 0;
        bool wavesInBurst = false, wavesInQuiet = false;
        // Shake is measured as the sideways distance from the handset's resting position, so
        // leaning left and right count alike.
        float rest = PhoneRing.Rest.X;
        for (int i = 0; i < 60 * 4; i++)
        {
            host.Step();
            float shake = MathF.Abs(handset.AnchoredPosition.X - rest);
            // During a burst both waves must be visible in the same frame at least once. In the
            // quiet part the first wave alone is enough to fail the test.
            bool waves = host.IsShown("RingWave1") && host.IsShown("RingWave2");
            if (ring.Ringing) { burstShake = MathF.Max(burstShake, shake); wavesInBurst |= waves; }
            else { quietShake = MathF.Max(quietShake, shake); wavesInQuiet |= host.IsShown("RingWave1"); }
        }
        // The lower limit proves that the handset moves at all, the upper one that it stays near
        // its place. Between bursts it has to be practically still.
        Assert.InRange(burstShake, 1f, 4f);
        Assert.True(quietShake < 0.01f, $"shook {quietShake} between rings");
        Assert.True(wavesInBurst);
        Assert.False(wavesInQuiet);

        host.Press("AcceptButton");
        host.Step(30);
        Assert.False(host.IsShown("PhoneIcon"));
    }

    static Rect ScreenRect(HeadlessHost host, string name)
    {
        var (x, y, w, h) = host.Find(name)!.Rect().ScreenRect;
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// Names of the panels and buttons that must fit on the screen together; a new driving control
    /// has to be added here to be covered by the overlap check.
    /// </summary>
    static readonly string[] Hud =
    [
        "PauseButton", "SchemeButton", "MiniMapPanel", "MoodBarPanel", "MoodReactionPanel", "MessagePanel", "ParkPanel",
        "FuelCanButton", "FuelOutNote", "SpeedPanel", "GasButton", "BrakeButton", "LeftButton", "RightButton",
    ];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    public void The_driving_screen_keeps_every_panel_on_screen_apart_and_the_map_and_dashboard_in_their_corners(int width, int height)
    {
        // Taking the call first brings the game to its driving screen, and ten frames let the
        // layout settle before the rectangles are read.
        var host = Gameplay(width, height);
        host.Press("AcceptButton");
        host.Step(10);
        var rects = Hud.ToDictionary(n => n, n => ScreenRect(host, n));
        foreach (var (name, r) in rects)
        {
            // The 0.01 allows for float rounding at the right and bottom edges.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width + 0.01f && r.Y + r.Height <= height + 0.01f, $"{name} cut off: {r}");
        }
        var names = rects.Keys.ToList();
        // Starting j at i + 1 compares each pair once and never a panel with itself.
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                var (a, b) = (rects[names[i]], rects[names[j]]);
                bool overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{names[i]} {a} overlaps {names[j]} {b}");
            }
        // One layout unit in pixels: 1 at a height of 720 and 1.5 at 1080, where the map may then
        // sit up to 45 pixels from the right edge.
        float unit = height / 720f;
        var map = rects["MiniMapPanel"];
        Assert.InRange(width - map.XMax, 0, 30 * unit);
        var speed = rects["SpeedPanel"];
        Assert.InRange(height - speed.YMax, 0, 40 * unit);
        Assert.True(speed.X > rects["RightButton"].XMax && speed.XMax < rects["BrakeButton"].X, $"dashboard out of its place: {speed}");
        // The passenger's strip sits left of the road ahead, its lines clear of the portrait.
        var message = rects["MessagePanel"];
        // At 1280 by 720 the strip has to end at x = 580 or earlier, which is 60 units left of the
        // middle.
        Assert.True(message.XMax <= width / 2f - 60 * unit, $"the message strip reaches into the road: {message}");
        var portrait = ScreenRect(host, "MalePic");
        foreach (var line in new[] { "DriverText", "ParkText", "PassengerMessage1" }.Select(n => ScreenRect(host, n)))
            Assert.True(line.X >= portrait.XMax && line.XMax <= message.XMax + 0.01f, $"{line} in {message} beside {portrait}");

        // The tutorial's arrows, their captions and the keys hint: on screen, apart, and off the gauges and the map.
        var tutorial = Enumerable.Range(1, 5).SelectMany(i => new[] { $"TutorialArrow{i}", $"TutorialArrow{i}/CaptionBack" }).Append("TutorialHint")
            .ToDictionary(n => n, n => n.Contains('/') ? ScreenRect(host.Find(n.Split('/')[0])!.FindDescendant("CaptionBack")!) : ScreenRect(host, n));
        // Eleven rectangles: five arrows, five captions and the hint. The captions share one name,
        // so each is looked up beneath its own arrow and not in the whole scene.
        foreach (var (name, r) in tutorial)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width + 0.01f && r.Y + r.Height <= height + 0.01f, $"{name} cut off: {r}");
            foreach (var hud in new[] { "SpeedPanel", "MiniMapPanel", "MoodBarPanel", "PauseButton" })
                Assert.False(Overlap(r, rects[hud]), $"{name} {r} covers {hud} {rects[hud]}");
            // No caption over the taxi, which the chase camera keeps low in the middle of the screen.
            var taxi = new Rect(width / 2f - 80 * unit, height / 2f + 25 * unit, 160 * unit, 190 * unit);
            // Arrows are let off the taxi check and may point across it; captions and the hint may
            // not. At 1280 by 720 the taxi's box covers x from 560 to 720 and y from 385 to 575.
            if (name != "TutorialHint" && !name.Contains('/')) continue;
            Assert.False(Overlap(r, taxi), $"{name} {r} covers the taxi {taxi}");
        }
        // Every line of the strip, the hint and the captions fits its box at this size.
        var lines = Enumerable.Range(1, GameplayTexts.Boarding.Length).Select(i => $"PassengerMessage{i}")
            .Concat(["DriverText", "ParkText", "HintKeys", "HintMouse", "HintPad", "FuelOutTitle", "FuelOutLine"]).Select(n => host.Find(n)!)
            .Concat(Enumerable.Range(1, 5).Select(i => host.Find($"TutorialArrow{i}")!.FindDescendant("Caption")!));
        // PreferredHeight is the height the text needs, so a longer or translated line that wraps
        // once too often fails here with its own text in the message.
        foreach (var o in lines)
        {
            var label = o.GetComponent<Text>()!;
            Assert.True(label.PreferredHeight <= o.Rect().Height + 0.01f, $"'{label.Value}' needs {label.PreferredHeight} of {o.Rect().Height}");
        }

        // The hint is checked against all the arrows and captions, leaving out its own entry,
        // which would overlap itself.
        var hint = tutorial["TutorialHint"];
        foreach (var (name, r) in tutorial.Where(t => t.Key != "TutorialHint"))
            Assert.False(Overlap(r, hint), $"{name} {r} overlaps the keys hint {hint}");
    }

    /// <summary>
    /// Takes the object itself, for captions whose shared name cannot tell them apart.
    /// </summary>
    static Rect ScreenRect(SceneObject o)
    {
        var (x, y, w, h) = o.Rect().ScreenRect;
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that just touch do not overlap: one ending at x = 100
    /// and another starting there pass.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
