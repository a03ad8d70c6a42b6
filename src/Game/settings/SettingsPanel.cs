using System.Globalization;
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The settings screen, a panel over the main menu or the pause panel: five pages (sound, keys, display,
/// picture, comfort) behind tabs, every change applied and saved at once. Built hidden; <see cref="Open"/> shows
/// it with the values of the run's settings. Done (or the back key) closes it.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string PanelName = "SettingsPanel";
    /// <summary>
    /// The order sets the tabs from left to right, and the first entry is the page Open shows. The
    /// names are also the keys of pages and tabs, and Build looks pages up by the same literals, so
    /// a renamed entry must change there too or the lookup throws.
    /// </summary>
    public static readonly string[] Pages = ["Sound", "Keys", "Display", "Picture", "Comfort"];

    /// <summary>
    /// Set by Build to the object this component sits on. While it is null, Open returns at once
    /// and IsOpen is false.
    /// </summary>
    public SceneObject? overlay;
    public readonly Dictionary<string, SceneObject> pages = new();
    public readonly Dictionary<string, Button> tabs = new();
    /// <summary>Fills the controls from the settings when the panel opens.</summary>
    public readonly List<Action> refreshers = new();
    /// <summary>
    /// Assigned late in Build, after the tabs exist, which is why Close and ShowPage reach it
    /// through a null check.
    /// </summary>
    public KeyBindingsPage? keys;

    public PlayerSettings Settings => PlayerSettings.Of(Runtime);
    public bool IsOpen => overlay is { ActiveSelf: true };

    public void Open()
    {
        if (overlay == null) return;
        overlay.SetActive(true);
        // Refreshers set controls without notifying, so opening the panel neither writes nor saves
        // a setting.
        foreach (var r in refreshers) r();
        ShowPage(Pages[0]);
        Runtime.Ui.Focus(tabs[Pages[0]]);
    }

    public void Close()
    {
        // Ends a key capture first, so it cannot outlive the page it was started on; ShowPage does
        // the same when the player changes tabs.
        keys?.StopCapture();
        overlay?.SetActive(false);
    }

    /// <summary>
    /// Expects a name from Pages: any other would hide all the pages and leave no tab highlighted.
    /// </summary>
    public void ShowPage(string name)
    {
        keys?.StopCapture();
        foreach (var (page, o) in pages) o.SetActive(page == name);
        foreach (var (page, tab) in tabs)
        {
            var (back, fore) = Ui.Colors(page == name ? ButtonStyle.Primary : ButtonStyle.Secondary);
            // Each tab must carry an Image, while its text is recoloured only if a "Text"
            // descendant is found.
            tab.GetComponent<Image>()!.Color = back;
            if (tab.Object.FindDescendant("Text")?.GetComponent<Text>() is { } t) t.Color = fore;
        }
    }

    /// <summary>After a control changed a setting: applied to the run and saved.</summary>
    public void Changed() => Settings.Changed(Runtime);

    // ---------------------------------------------------------------- building

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The room the panel needs: its width with a margin, and its height with the ad banner's band above
    /// it at the largest interface size.
    /// </summary>
    public static readonly Vector2 Room = new(1040, 700);

    /// <summary>
    /// Builds the panel (hidden) over a screen's canvas and returns it. It has a canvas of its own, just
    /// above that one, which shrinks to keep the whole panel in the window at every interface size.
    /// </summary>
    public static SettingsPanel Build(SceneObject canvas)
    {
        int order = (canvas.GetComponent<Canvas>()?.SortOrder ?? 0) + 1;
        var own = Ui.Canvas(canvas.Runtime, PanelName + "Canvas", order, Room);
        var (overlay, box) = MenuWidgets.Modal(own, PanelName, "SETTINGS", V(1000, 580));
        var panel = overlay.AddComponent(new SettingsPanel { overlay = overlay });
        for (int i = 0; i < Pages.Length; i++)
        {
            string name = Pages[i];
            panel.tabs[name] = Ui.Button(box, "SettingsTab" + name, name.ToUpperInvariant(), Anchor.Top, V((i - (Pages.Length - 1) / 2f) * 188, -84), V(176, 48),
                () => panel.ShowPage(name), ButtonStyle.Secondary, Theme.Small);
            // A tab chosen by the pointer takes the focus too, so the ring never marks a page not shown.
            var tab = panel.tabs[name];
            tab.OnClick.AddListener(() => panel.Runtime.Ui.Focus(tab));
            panel.pages[name] = Ui.Group(box, "SettingsPage" + name, Anchor.Top, V(0, -120), V(940, 370));
            panel.pages[name].Rect().Pivot = new Vector2(0.5f, 1f);
        }
        SoundPage(panel, panel.pages["Sound"]);
        panel.keys = KeyBindingsPage.Build(panel, panel.pages["Keys"]);
        DisplayPage(panel, panel.pages["Display"]);
        PicturePage(panel, panel.pages["Picture"]);
        ComfortPage(panel, panel.pages["Comfort"]);
        Ui.Button(box, "SettingsDone", "DONE", Anchor.Bottom, V(0, 24), V(220, 56), panel.Close).AsCancel();
        overlay.SetActive(false);
        return panel;
    }

    static void SoundPage(SettingsPanel p, SceneObject page)
    {
        Ui.Label(page, "SoundNote", "The sound switch in the main menu still mutes everything at once.", Anchor.Top, V(0, -18), V(900, 30),
            Theme.Small, Theme.TextDim);
        Percent(p, page, "MusicVolume", "Music", 0, PlayerSettings.Music, s => s.MusicVolume, (s, v) => s.MusicVolume = v);
        Percent(p, page, "EffectsVolume", "Effects", 1, PlayerSettings.Effects, s => s.EffectsVolume, (s, v) => s.EffectsVolume = v);
        Percent(p, page, "EngineVolume", "Engine", 2, PlayerSettings.Engine, s => s.EngineVolume, (s, v) => s.EngineVolume = v);
    }

    static void DisplayPage(SettingsPanel p, SceneObject page)
    {
        Switch(p, page, "Fullscreen", "Full screen", 0, s => s.Fullscreen, (s, v) => s.Fullscreen = v);
        // The sizes offered run from the smallest up, and only those the monitor holds; the saved value stays
        // the size's place in the stored list.
        var offered = OfferedWindowSizes(p.Runtime.Device);
        var steps = new PlayerSettings.Range(PlayerSettings.WindowSizeRange.Key, 0, offered.Count - 1, Math.Max(0, offered.IndexOf(PlayerSettings.WindowSizeRange.Default)));
        Row(p, page, "WindowSize", "Window size", 1, steps, s => Nearest(offered, s.WindowSize), (s, v) => s.WindowSize = offered[v],
            v => $"{PlayerSettings.WindowSizes[offered[v]].Width} x {PlayerSettings.WindowSizes[offered[v]].Height}");
        Switch(p, page, "VSync", "Vertical sync (no tearing)", 2, s => s.VSync, (s, v) => s.VSync = v);
        Percent(p, page, "UiScale", "Interface size", 3, PlayerSettings.UiScaleRange, s => s.UiScale, (s, v) => s.UiScale = v);
    }

    /// <summary>The stored list's places of the window sizes that fit the monitor (all where it is unknown), smallest first.</summary>
    public static List<int> OfferedWindowSizes(Device device)
    {
        var sizes = PlayerSettings.WindowSizes;
        var order = Enumerable.Range(0, sizes.Length).OrderBy(i => sizes[i].Width * sizes[i].Height).ThenBy(i => sizes[i].Width).ToList();
        bool known = device.MonitorWidth > 0 && device.MonitorHeight > 0;
        var fit = order.Where(i => !known || sizes[i].Width <= device.MonitorWidth && sizes[i].Height <= device.MonitorHeight).ToList();
        return fit.Count > 0 ? fit : [order[0]];
    }

    // The offered size closest to a saved one that is not offered (a window bigger than this monitor).
    static int Nearest(List<int> offered, int saved)
    {
        int at = offered.IndexOf(saved);
        if (at >= 0) return at;
        var sizes = PlayerSettings.WindowSizes;
        long area = (long)sizes[saved].Width * sizes[saved].Height;
        int best = 0;
        for (int i = 0; i < offered.Count; i++)
            if ((long)sizes[offered[i]].Width * sizes[offered[i]].Height <= area) best = i;
        return best;
    }

    /// <summary>
    /// The shadow slider folds two settings into one number: 0 is off, and 1 to 3 are ShadowQuality
    /// 0 to 2 plus one. Step 3 stores Shadows as true with quality 2, and reads back as 1 + 2 = 3.
    /// Step 0 keeps the previous quality value and only clears Shadows.
    /// </summary>
    static void PicturePage(SettingsPanel p, SceneObject page)
    {
        // The picture's own settings live in the runtime's render quality and are saved under their own keys.
        Row(p, page, "Shadows", "Sun shadows", 0, ShadowSteps,
            _ => p.Runtime.RenderQuality.Shadows ? 1 + (int)p.Runtime.RenderQuality.ShadowQuality : 0,
            (_, v) => Picture(p, q => q with { Shadows = v > 0, ShadowQuality = v > 0 ? (ShadowQuality)(v - 1) : q.ShadowQuality }),
            v => ShadowNames[v]);
        // The enum value is used directly as the slider step, so SmoothingNames must follow the
        // order of Antialiasing.
        Row(p, page, "Antialiasing", "Edge smoothing", 1, SmoothingSteps,
            _ => (int)p.Runtime.RenderQuality.Antialiasing,
            (_, v) => Picture(p, q => q with { Antialiasing = (Antialiasing)v }),
            v => SmoothingNames[v]);
        Ui.Label(page, "PictureNote", "Multisampling (MSAA) takes effect at the next start.", Anchor.Top, V(0, RowY(2) + 10), V(900, 30),
            Theme.Small, Theme.TextDim);
    }

    static readonly PlayerSettings.Range ShadowSteps = new("Shadows", 0, 3, 2);
    static readonly PlayerSettings.Range SmoothingSteps = new("Antialiasing", 0, 2, 1);
    /// <summary>
    /// Indexed by slider step, so the names and the bounds of the matching range must change
    /// together.
    /// </summary>
    static readonly string[] ShadowNames = ["Off", "Low", "Medium", "High"];
    static readonly string[] SmoothingNames = ["Off", "Fast", "MSAA"];

    // Applied on the next frame and saved at once; multisampling (MSAA) waits for the next start.
    static void Picture(SettingsPanel p, Func<RenderQuality, RenderQuality> change)
    {
        // Starts from the current quality, so changing one field keeps the others; the same result
        // is then applied and saved.
        var q = change(p.Runtime.RenderQuality);
        p.Runtime.RenderQuality = q;
        GraphicsPrefs.Save(p.Runtime.Prefs, q);
    }

    static void ComfortPage(SettingsPanel p, SceneObject page)
    {
        Percent(p, page, "CameraDistance", "Camera distance", 0, PlayerSettings.CameraDistanceRange, s => s.CameraDistance, (s, v) => s.CameraDistance = v);
        Percent(p, page, "CameraFollow", "Camera follow", 1, PlayerSettings.CameraFollowRange, s => s.CameraFollow, (s, v) => s.CameraFollow = v);
        Switch(p, page, "ColourBlind", "Colour-blind palette (zones, route, mood, fuel)", 2, s => s.ColourBlind, (s, v) => s.ColourBlind = v);
        Switch(p, page, "PauseOnFocusLoss", "Pause the fare when the window loses focus", 3, s => s.PauseOnFocusLoss, (s, v) => s.PauseOnFocusLoss = v);
        Switch(p, page, "QuietOnFocusLoss", "Go quiet when the window loses focus", 4, s => s.QuietOnFocusLoss, (s, v) => s.QuietOnFocusLoss = v);
    }

    /// <summary>
    /// Distance down from the page's top: row 0 is at -66 and row 4 at -66 - 4 * 62 = -314, still
    /// inside the page's height of 370.
    /// </summary>
    static float RowY(int row) => -66 - row * 62;

    /// <summary>
    /// Settings hold whole percentages already, so the value is not scaled: 80 shows as "80%".
    /// </summary>
    static void Percent(SettingsPanel p, SceneObject page, string name, string caption, int row, PlayerSettings.Range range,
        Func<PlayerSettings, int> get, Action<PlayerSettings, int> set) =>
        Row(p, page, name, caption, row, range, get, set, v => v.ToString(CultureInfo.InvariantCulture) + "%");

    /// <summary>A caption, a slider over the range and its value; named "Settings" + <paramref name="name"/>.</summary>
    static Slider Row(SettingsPanel p, SceneObject page, string name, string caption, int row, PlayerSettings.Range range,
        Func<PlayerSettings, int> get, Action<PlayerSettings, int> set, Func<int, string> format)
    {
        float y = RowY(row);
        Ui.Label(page, "Settings" + name + "Caption", caption, Anchor.Top, V(-280, y), V(340, 44), Theme.Body, Theme.Text, TextAnchor.MiddleLeft);
        var track = page.CreateChild("Settings" + name);
        track.AddComponent<RectTransform>().At(Anchor.Top, V(90, y), V(380, 30));
        var back = track.AddComponent(new Image { Color = Theme.SlateDeep, CornerRadius = 15 });
        var fillObj = track.CreateChild("Fill");
        fillObj.AddComponent<RectTransform>().Fill(4);
        var fill = fillObj.AddComponent(new Image { Color = Theme.Taxi, Filled = true, FillMethod = FillMethod.Horizontal, CornerRadius = 11, RaycastTarget = false });
        // Centred on the value's place, so at either end half of it stands past the bar; that half takes a press too.
        var knob = Ui.Box(track, "Knob", Anchor.Left, Vector2.Zero, V(30, 30), Theme.Text, 15, "circle");
        knob.Rect.Pivot = new Vector2(0.5f, 0.5f);
        knob.RaycastTarget = true;
        var value = Ui.Label(page, "Settings" + name + "Value", "", Anchor.Top, V(405, y), V(150, 44), Theme.Body, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        var slider = track.AddComponent(new Slider
        {
            TargetGraphic = back, Fill = fill, ValueText = value, Handle = knob.Rect, Min = range.Min, Max = range.Max, Step = range.Step,
            Format = v => format((int)MathF.Round(v)),
        });
        slider.OnValueChanged.AddListener(v =>
        {
            set(p.Settings, (int)MathF.Round(v));
            p.Changed();
        });
        p.refreshers.Add(() => slider.SetValueWithoutNotify(get(p.Settings)));
        slider.SetValueWithoutNotify(range.Default);
        return slider;
    }

    /// <summary>An on/off row named "Settings" + <paramref name="name"/>.</summary>
    static Toggle Switch(SettingsPanel p, SceneObject page, string name, string caption, int row, Func<PlayerSettings, bool> get,
        Action<PlayerSettings, bool> set)
    {
        var toggle = Ui.Toggle(page, "Settings" + name, caption, Anchor.Top, V(0, RowY(row)), V(760, 48));
        if (toggle.Object.FindDescendant("Label")?.GetComponent<Text>() is { } label) label.FontSize = Theme.Body;
        toggle.OnValueChanged.AddListener(v =>
        {
            set(p.Settings, v);
            p.Changed();
        });
        // Unlike a slider row, a switch gets no starting value here; its state comes from this
        // refresher when the panel opens.
        p.refreshers.Add(() => toggle.SetIsOnWithoutNotify(get(p.Settings)));
        return toggle;
    }

    /// <summary>Adds the way in: a button that opens the panel.</summary>
    public Button AddOpener(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        ButtonStyle style = ButtonStyle.Secondary, float fontSize = Theme.Body) =>
        Ui.Button(parent, name, text, anchor, pos, size, Open, style, fontSize);
}
