/*
 * Starts the game at a chosen window, interface scale and monitor size, then compares the screen
 * rectangles of what is shown. Menu does the starting, and the tests go on from the main menu by
 * clicks and keys. RectOf, Overlap and Inside do the geometry, in window coordinates whose Y grows
 * downwards, while Under tells which objects belong to a panel or page. Each test case has a
 * preferences folder of its own, which Dispose removes.
 */
using FareRush.Engine;
using FareRush.Tests.EndToEnd;

namespace FareRush.Tests.Settings;

/// <summary>
/// The settings screen and the main menu at the smallest windows and every interface size the settings
/// offer: whole panels, nothing over them, and a focus that reaches every control of every page in order.
/// </summary>
public sealed class SettingsLayoutTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "farerush-settings-layout-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Brings a returning player to the main menu. Leaving out the monitor gives 0 x 0, the case in
    /// which the window size test expects the whole list of sizes.
    /// </summary>
    Player Menu(int width, int height, int uiScale, (int Width, int Height) monitor = default)
    {
        var p = new Player(_folder);
        (p.Rt.Device.MonitorWidth, p.Rt.Device.MonitorHeight) = monitor;
        // With the age already answered, the start leads on to the main menu without anyone
        // filling in the age gate.
        p.Prefs.SetInt(PrefKeys.AgedSaved, 1);
        p.Prefs.SetInt(PrefKeys.SavedAge, 30);
        p.Rt.Device.ScreenWidth = width;
        p.Rt.Device.ScreenHeight = height;
        // The scale is applied before the start, so the scenes come up at the size under test.
        var settings = PlayerSettings.Of(p.Rt);
        settings.UiScale = uiScale;
        settings.Apply(p.Rt);
        // From the first scene, as a player starts, so the banner ad is up over the menu.
        p.Start();
        p.Until(() => p.Scene == SceneNames.MainMenu, 30, "the main menu");
        p.ClearAds();
        p.Wait(1);
        // Guards the premise of the layout tests: 120 must really give a scale of 1.2, or a panel
        // could pass at a smaller size than the case names.
        Assert.Equal(uiScale / 100f, p.Rt.Ui.Scale, 3);
        return p;
    }

    static (float X, float Y, float W, float H) RectOf(Player p, string name) => p.Rt.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one from X 0 with
    /// width 10 and one starting at X 10 are clear of each other.
    /// </summary>
    static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>
    /// A hundredth of a unit is allowed on each side for rounding in the float layout.
    /// </summary>
    static bool Inside((float X, float Y, float W, float H) r, int width, int height) =>
        r.X >= -0.01f && r.Y >= -0.01f && r.X + r.W <= width + 0.01f && r.Y + r.H <= height + 0.01f;

    /// <summary>
    /// The sizes come from the settings' own range, so widening that range adds cases here by
    /// itself. Max is tried only if whole steps from Min land on it.
    /// </summary>
    public static TheoryData<int, int, int> SmallWindows()
    {
        var data = new TheoryData<int, int, int>();
        var r = PlayerSettings.UiScaleRange;
        foreach (var (w, h) in new[] { (800, 600), (960, 540), (1280, 1024) })
            for (int s = r.Min; s <= r.Max; s += r.Step) data.Add(w, h, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(SmallWindows))]
    public void Every_page_of_the_settings_fits_the_window_clear_of_the_ad_banner(int width, int height, int uiScale)
    {
        var p = Menu(width, height, uiScale);
        p.Click("SettingsButton");
        p.Host.Step(30);
        var box = RectOf(p, SettingsPanel.PanelName + "Box");
        Assert.True(Inside(box, width, height), $"the settings panel {box} leaves the {width} x {height} window");
        // The banner ad is the one thing drawn above the screens; it keeps to its band above the panel.
        var banners = p.Rt.Objects.Where(o => o.Name == "AdBanner" && o.ActiveInHierarchy).ToList();
        // Without a banner the loop below would pass having checked nothing.
        Assert.NotEmpty(banners);
        foreach (var b in banners) Assert.False(Overlap(RectOf(p, b), box), $"the ad banner {RectOf(p, b)} covers the settings panel {box}");

        var panel = p.Rt.Find(SettingsPanel.PanelName + "Box")!;
        foreach (var page in SettingsPanel.Pages)
        {
            // The box was measured once, before any tab was clicked, so each page is held to that
            // same rectangle.
            p.Click("SettingsTab" + page);
            // Every shown piece of the page and the tabs lies inside the panel.
            foreach (var o in p.Rt.Objects.Where(o => o.ActiveInHierarchy && Under(o, panel) && o.GetComponent<Graphic>() != null))
            {
                var r = o.GetComponent<RectTransform>()!.ScreenRect;
                Assert.True(r.X >= box.X - 0.5f && r.X + r.W <= box.X + box.W + 0.5f && r.Y >= box.Y - 0.5f && r.Y + r.H <= box.Y + box.H + 0.5f,
                    $"{page}: '{o.Name}' {r} is cut off by the panel {box}");
            }
        }
    }

    /// <summary>
    /// Takes the object itself, for names that several objects share, such as the ad banners.
    /// </summary>
    static (float X, float Y, float W, float H) RectOf(Player p, SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect;

    [Theory]
    [InlineData(800, 600, 120)]
    [InlineData(960, 540, 120)]
    [InlineData(1280, 720, 120)]
    public void The_main_menu_keeps_its_title_clear_and_its_buttons_in_the_window(int width, int height, int uiScale)
    {
        var p = Menu(width, height, uiScale);
        var title = RectOf(p, "Title");
        var subtitle = RectOf(p, "Subtitle");
        var menu = RectOf(p, "MenuPanel");
        Assert.False(Overlap(title, menu) || Overlap(subtitle, menu), $"the menu {menu} covers the title {title} or {subtitle}");
        foreach (var name in new[] { "Title", "MenuPanel", "MoneyText", "MuteButton", "PromoMainBanners" })
            Assert.True(Inside(RectOf(p, name), width, height), $"{name} {RectOf(p, name)} leaves the {width} x {height} window");
    }

    /// <summary>
    /// Climbs from the object through its parents. The root counts as under itself, and an object
    /// whose parents run out without meeting the root does not.
    /// </summary>
    static bool Under(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object == root) return true;
        return false;
    }

    [Fact]
    public void The_keys_reach_every_control_of_every_page_and_each_move_goes_the_way_pressed()
    {
        var p = Menu(1280, 720, 100);
        p.Click("SettingsButton");
        // Each key is paired with the check that the focus moved its way, judged by centres: from
        // Y 100, height 40 (centre 120) to Y 130, height 20 (centre 140) is a move down. Only the
        // pressed axis is checked, so a move down may also shift sideways.
        var moves = new (Key Key, Func<(float X, float Y, float W, float H), (float X, float Y, float W, float H), bool> Went)[]
        {
            (Key.Down, (a, b) => b.Y + b.H / 2 > a.Y + a.H / 2), (Key.Up, (a, b) => b.Y + b.H / 2 < a.Y + a.H / 2),
            (Key.Right, (a, b) => b.X + b.W / 2 > a.X + a.W / 2), (Key.Left, (a, b) => b.X + b.W / 2 < a.X + a.W / 2),
        };
        foreach (var page in SettingsPanel.Pages)
        {
            p.Click("SettingsTab" + page);
            var pageObject = p.Rt.Find("SettingsPage" + page)!;
            // DONE is added by name because it counts as a control of each page without having to
            // lie under the page's object.
            var controls = p.Rt.Ui.Focusable.Where(s => Under(s.Object, pageObject) || s.Object.Name == "SettingsDone").ToList();
            // DONE alone makes one, so two means the page has at least one control of its own.
            Assert.True(controls.Count >= 2, $"{page} shows no controls");

            // From the page's tab, every move from every control reached, as a player trying each key would.
            var tab = p.Rt.Find("SettingsTab" + page)!.GetComponent<Selectable>()!;
            var reached = new HashSet<Selectable> { tab };
            var todo = new Queue<Selectable>([tab]);
            while (todo.Count > 0)
            {
                var from = todo.Dequeue();
                foreach (var (key, went) in moves)
                {
                    // Left and right change a slider rather than leave it.
                    if (from is IAdjustable && key is Key.Left or Key.Right) continue;
                    // The focus is put back before each key, since the key before it may have
                    // moved it.
                    Assert.True(p.Rt.Ui.Focus(from));
                    p.Key(key);
                    var to = p.Rt.Ui.Focused!;
                    // A key with nowhere to go leaves the focus where it was, which is allowed.
                    if (to == from) continue;
                    Assert.True(went(RectOf(p, from.Object), RectOf(p, to.Object)), $"{page}: {key} from {from.Object.Name} went to {to.Object.Name}");
                    // Add is false for a control already found, so each is queued once and the
                    // search comes to an end.
                    if (reached.Add(to)) todo.Enqueue(to);
                }
            }
            var missed = controls.Where(c => !reached.Contains(c)).Select(c => c.Object.Name).ToList();
            Assert.True(missed.Count == 0, $"{page}: the keys never reach {string.Join(", ", missed)}");

            // Down from the tab walks the page's first controls from the top down to DONE.
            Assert.True(p.Rt.Ui.Focus(tab));
            var walk = new List<Selectable>();
            // The limit of 40 presses stops a walk that never meets DONE; the assertion after the
            // loop then fails it.
            for (int i = 0; i < 40 && walk.LastOrDefault()?.Object.Name != "SettingsDone"; i++)
            {
                p.Key(Key.Down);
                walk.Add(p.Rt.Ui.Focused!);
            }
            Assert.Equal("SettingsDone", walk[^1].Object.Name);
            // Strictly lower each time, so a press that left the focus in place fails as well.
            for (int i = 1; i < walk.Count; i++) Assert.True(RectOf(p, walk[i].Object).Y > RectOf(p, walk[i - 1].Object).Y);
            // A page of one column (all but the key grid) is walked whole, none skipped.
            if (page != "Keys")
                Assert.Equal(controls.OrderBy(c => RectOf(p, c.Object).Y).Select(c => c.Object.Name), walk.Select(c => c.Object.Name));
        }
    }

    [Theory]
    [InlineData(1600, 900, new[] { "960 x 540", "1280 x 720", "1366 x 768", "1600 x 900" })]
    [InlineData(1366, 768, new[] { "960 x 540", "1280 x 720", "1366 x 768" })]
    [InlineData(0, 0, new[] { "960 x 540", "1280 x 720", "1366 x 768", "1600 x 900", "1920 x 1080", "2560 x 1440" })]
    public void Window_sizes_run_from_the_smallest_up_and_only_those_the_monitor_holds(int monitorWidth, int monitorHeight, string[] expected)
    {
        var p = Menu(1280, 720, 100, (monitorWidth, monitorHeight));
        p.Click("SettingsButton");
        p.Click("SettingsTabDisplay");
        var slider = p.Rt.Find("SettingsWindowSize")!.GetComponent<Slider>()!;
        Assert.Equal("1280 x 720", p.TextOf("SettingsWindowSizeValue"));
        Assert.True(p.Rt.Ui.Focus(slider));
        // As many presses as there are sizes is at least one more than needed to reach the
        // smallest from anywhere on the slider.
        for (int i = 0; i < expected.Length; i++) p.Key(Key.Left);
        var seen = new List<string> { p.TextOf("SettingsWindowSizeValue")! };
        // Goes on past the end: with three sizes there are five presses, two to reach the largest
        // and three that must change nothing. A text is noted only when it differs from the last,
        // so wrapping round to the smallest would show as an extra entry.
        for (int i = 0; i < expected.Length + 2; i++)
        {
            p.Key(Key.Right);
            if (p.TextOf("SettingsWindowSizeValue") is { } shown && shown != seen[^1]) seen.Add(shown);
        }
        Assert.Equal(expected, seen);
        // The largest offered is what is saved and asked of the window.
        Assert.Equal(expected[^1], $"{p.Rt.Device.Display!.Width} x {p.Rt.Device.Display.Height}");
    }

    [Fact]
    public void A_change_that_is_not_the_window_keeps_the_window_this_run_opened_with()
    {
        var p = Menu(800, 600, 100);
        // As the command line's --width 800 --height 600 asks for this run only.
        var run = new DisplayMode { Width = 800, Height = 600 };
        p.Rt.Device.Display = run;
        p.Click("SettingsButton");
        p.Click("SettingsTabDisplay");
        Assert.True(p.Rt.Ui.Focus(p.Rt.Find("SettingsUiScale")!.GetComponent<Slider>()!));
        p.Key(Key.Right);
        // One press is one step of the slider, from 100 to 110.
        Assert.Equal(1.1f, p.Rt.Ui.Scale, 3);
        // The same object, not merely an equal one: a fresh mode with the same numbers would mean
        // the window had been asked for again.
        Assert.Same(run, p.Rt.Device.Display);
        // Choosing a window size does ask for it.
        Assert.True(p.Rt.Ui.Focus(p.Rt.Find("SettingsWindowSize")!.GetComponent<Slider>()!));
        p.Key(Key.Left);
        Assert.Equal((960, 540), (p.Rt.Device.Display!.Width, p.Rt.Device.Display.Height));
    }
}
