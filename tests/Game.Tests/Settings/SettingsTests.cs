/*
 * Changes settings through the screen and looks for their effect in the running game. InSettings
 * opens a page from the main menu, and the test then works it by clicks, keys or Slide.
 * RestartIntoLevel1 or Menu builds a new Player on the same folder, so what it shows has come
 * through the saved preferences. As the players of one test share that folder, a baseline has to
 * be measured before the setting is changed. A few tests go to the preferences directly to check
 * key names, defaults and values saved under the older prefix.
 */
using System.Numerics;
using FareRush.Engine;
using FareRush.Tests.EndToEnd;

namespace FareRush.Tests.Settings;

/// <summary>
/// The settings screen as a player uses it: a setting changed on the screen, the game started again on
/// the same preferences, and the change found where it matters (the car, the mix, the colours drawn,
/// the window asked for, the camera, the focus).
/// </summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Shared by the players of one test and by no other test: xUnit makes a new instance of the
    /// class for each case, and with it a new name.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "farerush-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder may not exist, as some cases keep their preferences in memory only.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A returning player in the main menu (age answered), with the settings screen open on a page.</summary>
    Player InSettings(string page)
    {
        var p = Menu();
        p.Click("SettingsButton");
        Assert.True(p.Shown(SettingsPanel.PanelName));
        p.Click("SettingsTab" + page);
        Assert.True(p.Shown("SettingsPage" + page));
        return p;
    }

    /// <summary>
    /// Loads the main menu directly, without the scenes before it. Only the age keys are written,
    /// so settings saved earlier in the same test stay in force.
    /// </summary>
    Player Menu()
    {
        var p = new Player(_folder);
        p.Prefs.SetInt(PrefKeys.AgedSaved, 1);
        p.Prefs.SetInt(PrefKeys.SavedAge, 30);
        p.Host.Load(SceneNames.MainMenu);
        p.Host.Step();
        return p;
    }

    /// <summary>The game started again on the same preferences, straight into level 1 with the call accepted.</summary>
    Player RestartIntoLevel1()
    {
        var p = new Player(_folder);
        p.Prefs.SetInt(PrefKeys.LevelNo, 1);
        p.Host.Load(SceneNames.GamePlay);
        p.Host.Step();
        p.ClearAds();
        p.Click("AcceptButton");
        p.Wait(0.5f);
        return p;
    }

    /// <summary>Clicks a slider where its value lies along the bar.</summary>
    static void Slide(Player p, string name, float value)
    {
        var slider = p.Rt.Find(name)!.GetComponent<Slider>()!;
        var (x, y, w, h) = slider.GetComponent<RectTransform>()!.ScreenRect;
        // The value's share of the range becomes the same share of the bar: on a slider from 0 to
        // 100 whose bar starts at X 200 and is 300 wide, 40 is clicked at X 320.
        p.Host.PointerTo(new Vector2(x + w * (value - slider.Min) / (slider.Max - slider.Min), y + h / 2));
        // A frame runs after each pointer event, so the game meets the move, the press and the
        // release one after another.
        p.Host.Step();
        p.Host.PointerDown();
        p.Host.Step();
        p.Host.PointerUp();
        p.Host.Step();
        // Compared exactly, so callers must pass a value the slider can stop at. A click that
        // missed fails here and not in some later check.
        Assert.Equal(value, slider.Value);
    }

    [Fact]
    public void A_tab_clicked_with_the_pointer_takes_the_focus_so_the_keys_go_on_from_the_page_shown()
    {
        var p = InSettings("Comfort");
        Assert.Same(p.Rt.Find("SettingsTabComfort")!.GetComponent<Button>(), p.Rt.Ui.Focused);
        // Enter presses whatever has the focus. Had it stayed on the Sound tab, where the settings
        // open, this would have turned back to the Sound page.
        p.Key(Key.Enter);
        Assert.True(p.Shown("SettingsPageComfort"));
        Assert.False(p.Shown("SettingsPageSound"));
    }

    /// <summary>A press on the knob where it stands out past the bar's end, dragged half way along the bar.</summary>
    [Theory]
    [InlineData(100, 1f)]
    [InlineData(0, -1f)]
    public void A_drag_that_starts_on_the_knob_at_either_end_moves_it(int from, float side)
    {
        var p = InSettings("Sound");
        var slider = p.Rt.Find("SettingsMusicVolume")!.GetComponent<Slider>()!;
        // Set directly, without input; the frame after it lets the knob take its place at that end
        // before it is measured.
        slider.Value = from;
        p.Host.Step();
        var (kx, ky, kw, kh) = p.Rt.Find("SettingsMusicVolume")!.FindDescendant("Knob")!.GetComponent<RectTransform>()!.ScreenRect;
        var (x, _, w, _) = slider.GetComponent<RectTransform>()!.ScreenRect;
        // 0.35 of the knob's width from its centre is still on the knob, which reaches 0.5 each
        // way: for a knob 20 wide, 7 of the 10 units.
        var onKnob = new Vector2(kx + kw / 2 + side * kw * 0.35f, ky + kh / 2);
        // Guards the premise: if the knob did not stand out past the bar, this would be an
        // ordinary press on the bar and prove nothing about the knob.
        Assert.True(onKnob.X < x || onKnob.X > x + w, "the press is not past the bar's end");
        p.Host.PointerTo(onKnob);
        p.Host.Step();
        p.Host.PointerDown();
        p.Host.Step();
        // Ten frames of equal moves, so the game sees a drag and not one jump. Both cases end at
        // the middle of the bar and must read 50, whichever end they began at.
        for (int i = 1; i <= 10; i++)
        {
            p.Host.PointerTo(Vector2.Lerp(onKnob, new Vector2(x + w / 2, onKnob.Y), i / 10f));
            p.Host.Step();
        }
        p.Host.PointerUp();
        p.Host.Step();
        Assert.Equal(50, slider.Value);
        Assert.Equal(50, p.Saved(PlayerSettings.Prefix + "MusicVolume"));
    }

    /// <summary>
    /// Measures how far the car gets while a control is held, in a straight line from start to end.
    /// The hold and release are passed in, so keys, pad buttons and triggers are measured alike.
    /// Callers take more than 2 as driven and less than 0.5 as not driven.
    /// </summary>
    static float DrivenMetres(Player p, Action hold, Action release, float seconds = 1.5f)
    {
        // The car is stopped first, so speed left over from an earlier measurement is not counted
        // in this one.
        p.Body.Velocity = Vector3.Zero;
        p.Body.AngularVelocity = 0;
        p.Host.Step();
        var from = p.Car.Transform.Position;
        hold();
        p.Wait(seconds);
        release();
        p.Wait(0.1f);
        return Vector3.Distance(from, p.Car.Transform.Position);
    }

    /// <summary>
    /// Follows one action, Accelerate, through rebinding, a clash with Map, a restart and a reset.
    /// In ButtonName, 0 and 1 are the action's two keys and -1 is its pad control.
    /// </summary>
    [Fact]
    public void Rebound_keys_and_pad_controls_drive_the_car_after_a_restart_and_clashes_show_until_reset()
    {
        var p = InSettings("Keys");
        p.Click(KeyBindingsPage.ButtonName(DriveAction.Accelerate, 0));
        Assert.Equal("PRESS A KEY", p.TextOf(KeyBindingsPage.ButtonName(DriveAction.Accelerate, 0)));
        // Escape gives up waiting: the old key stays and the menu's exit prompt does not open.
        p.Key(Key.Escape);
        Assert.Equal("UP", p.TextOf(KeyBindingsPage.ButtonName(DriveAction.Accelerate, 0)));
        Assert.True(p.Shown(SettingsPanel.PanelName));
        Assert.False(p.Shown("ExitPanel"));

        p.Click(KeyBindingsPage.ButtonName(DriveAction.Accelerate, 0));
        p.Key(Key.I);
        p.Click(KeyBindingsPage.ButtonName(DriveAction.Accelerate, 1));
        // Backspace, pressed while the button waits for a key, empties the slot, which then shows
        // as "-".
        p.Key(Key.Backspace);
        p.Click(KeyBindingsPage.ButtonName(DriveAction.Accelerate, -1));
        // The pad button is held for one frame while the page waits for a pad control, which is
        // how the new binding is caught.
        p.Host.PadButton(PadButton.RightShoulder, true);
        p.Host.Step();
        p.Host.PadButton(PadButton.RightShoulder, false);
        p.Host.Step();
        Assert.Equal("I", p.TextOf(KeyBindingsPage.ButtonName(DriveAction.Accelerate, 0)));
        Assert.Equal("-", p.TextOf(KeyBindingsPage.ButtonName(DriveAction.Accelerate, 1)));
        Assert.Equal("RIGHT BUMPER", p.TextOf(KeyBindingsPage.ButtonName(DriveAction.Accelerate, -1)));

        // A key two actions share shows on both, and in the line below, until it is put right.
        p.Click(KeyBindingsPage.ButtonName(DriveAction.Map, 0));
        p.Key(Key.I);
        Assert.Equal("Shared: Accelerate and Map", p.TextOf("KeysConflicts"));
        Assert.Equal(Theme.Danger, p.Rt.Find(KeyBindingsPage.ButtonName(DriveAction.Map, 0))!.GetComponent<Image>()!.Color);
        // Giving Map its own key again ends the clash, and the line below goes back to empty text.
        p.Click(KeyBindingsPage.ButtonName(DriveAction.Map, 0));
        p.Key(Key.M);
        Assert.Equal("", p.TextOf("KeysConflicts"));
        p.Click("SettingsDone");
        Assert.False(p.Shown(SettingsPanel.PanelName));

        // From here p is a new game, so the bindings it drives with were read from the
        // preferences.
        p = RestartIntoLevel1();
        // The driving screen's help says which keys drive now.
        Assert.Equal("LEFT/A RIGHT/D steer · I drive · DOWN/S brake · SPACE handbrake", p.TextOf("HelpKeys"));
        Assert.Equal(p.TextOf("HelpKeys"), p.TextOf("HintKeys"));
        Assert.True(DrivenMetres(p, () => p.Host.KeyDown(Key.I), () => p.Host.KeyUp(Key.I)) > 2, "the rebound key did not drive");
        // W was the second key for Accelerate until Backspace cleared it. The old controls are
        // tried as well as the new, since a binding that was added and not replaced would pass the
        // checks above.
        Assert.True(DrivenMetres(p, () => p.Host.KeyDown(Key.W), () => p.Host.KeyUp(Key.W)) < 0.5f, "the cleared key still drives");
        Assert.True(DrivenMetres(p, () => p.Host.PadButton(PadButton.RightShoulder, true), () => p.Host.PadButton(PadButton.RightShoulder, false)) > 2,
            "the rebound pad control did not drive");
        // The third argument is the trigger, fully pressed at 1; letting go puts the stick and the
        // triggers back to zero.
        Assert.True(DrivenMetres(p, () => p.Host.PadAxes(Vector2.Zero, 0, 1), () => p.Host.PadAxes(Vector2.Zero)) < 0.5f,
            "the old trigger still drives");

        // Reset puts every binding back: the up arrow drives again.
        p.Key(Key.Escape);
        Assert.True(p.Shown("PausePanel"));
        p.Click("PauseSettingsButton");
        p.Click("SettingsTabKeys");
        p.Click("ResetKeys");
        Assert.Equal("UP", p.TextOf(KeyBindingsPage.ButtonName(DriveAction.Accelerate, 0)));
        p.Click("SettingsDone");
        // Closing the settings returns to the pause panel, where time stands still, so the car can
        // be tried only after Resume.
        p.Click("ResumeButton");
        Assert.True(DrivenMetres(p, () => p.Host.KeyDown(Key.Up), () => p.Host.KeyUp(Key.Up)) > 2);
        // The reset is saved too, and not only shown on the button.
        Assert.Equal(InputBindings.CodeOf(Key.Up), p.Saved(PlayerSettings.KeyKey(DriveAction.Accelerate, 0)));
    }

    /// <summary>
    /// Each action is tried with its old key first, while the map or the pause panel is closed, so
    /// an old key that still worked would show at once as something opened.
    /// </summary>
    [Fact]
    public void The_pause_and_map_actions_follow_their_bindings()
    {
        var p = InSettings("Keys");
        p.Click(KeyBindingsPage.ButtonName(DriveAction.Pause, 0));
        p.Key(Key.O);
        p.Click(KeyBindingsPage.ButtonName(DriveAction.Map, 0));
        p.Key(Key.N);
        p = RestartIntoLevel1();
        var bigMap = p.Rt.FindComponent<GameUI>()!.panels.bigMap!;
        p.Key(Key.M);
        Assert.False(bigMap.ActiveSelf);
        p.Key(Key.N);
        Assert.True(bigMap.ActiveSelf);
        p.Key(Key.N);
        Assert.False(bigMap.ActiveSelf);
        p.Key(Key.P);
        Assert.False(p.Shown("PausePanel"));
        p.Key(Key.O);
        Assert.True(p.Shown("PausePanel"));
        Assert.Equal(0f, p.Rt.Time.TimeScale);
        // The same key has to work while the time scale is 0, or the player could not leave the
        // pause with it.
        p.Key(Key.O);
        Assert.False(p.Shown("PausePanel"));
        Assert.Equal(1f, p.Rt.Time.TimeScale);
        // The pad's start button is the pause action's pad control.
        p.Host.PadButton(PadButton.Start, true);
        p.Host.Step();
        p.Host.PadButton(PadButton.Start, false);
        p.Host.Step();
        Assert.True(p.Shown("PausePanel"));
    }

    /// <summary>
    /// The three sliders get three different values, so a level that reached the wrong channel
    /// would give the wrong gain.
    /// </summary>
    [Fact]
    public void Sound_levels_reach_the_mix_of_music_effects_and_engine_after_a_restart_and_the_sound_switch_keeps_its_own_key()
    {
        var p = InSettings("Sound");
        Slide(p, "SettingsMusicVolume", 40);
        Slide(p, "SettingsEffectsVolume", 25);
        Slide(p, "SettingsEngineVolume", 60);
        // Moving the volumes must not write the sound switch's key, which belongs to the game's
        // older preferences.
        Assert.False(p.Prefs.HasKey(PrefKeys.Mute));
        Assert.All(p.Prefs.Snapshot().Keys.Where(k => k.Contains("Volume")), k => Assert.StartsWith(PlayerSettings.Prefix, k));

        p = RestartIntoLevel1();
        using var mixer = new AudioMixer(p.Rt);
        p.Host.KeyDown(Key.Up);
        p.Wait(1);
        // A knock on the effects channel, heard through the mixer.
        p.Car.GetComponent<CarAudio>()!.impacts!.PlayOneShot(SynthClips.Thud, 1);
        // Runs while the gas is still held, so the engine is sounding, and after the knock is
        // started, so one update holds all three voices looked at below.
        mixer.Update();
        p.Host.KeyUp(Key.Up);
        var voices = mixer.Playing;
        var music = voices.Single(v => v.Source?.Object.Name == Music.HolderName);
        // The gain is the source's own volume times the setting: a source at 0.5 with the music at
        // 40 plays at 0.2.
        Assert.Equal(music.Source!.Volume * 0.4f, music.Gain, 3);
        var engine = voices.First(v => v.Source?.Channel == AudioChannel.Engine);
        // A silent engine would satisfy the next check as 0 = 0, so it has to be heard first.
        Assert.True(engine.Source!.Volume > 0);
        Assert.Equal(engine.Source.Volume * 0.6f, engine.Gain, 3);
        var knock = voices.Single(v => v.OneShot && v.Clip == SynthClips.Thud);
        Assert.Equal(knock.Source!.Volume * 0.25f, knock.Gain, 3);
    }

    [Fact]
    public void The_colour_blind_palette_changes_the_zones_route_mood_bar_and_fuel_gauge_drawn()
    {
        // Collects the drawn colours in a fixed order: pick-up zone, route, mood bar, fuel gauge.
        // The palette list compared below has to keep that order.
        static Color[] Drawn(Player p) =>
        [
            p.Rt.Find("Pick1")!.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Mesh!.Colors![0],
            p.Rt.FindComponent<RouteLine>()!.Colour,
            p.Rt.Find("MoodBar")?.GetComponent<Image>()?.Color ?? p.Mission.passengerMoodBar!.Color,
            p.Rt.Find("FuelBar")!.GetComponent<Image>()!.Color,
        ];
        // Taken before the switch is clicked, because later players on this folder read the
        // changed setting.
        var standard = Drawn(RestartIntoLevel1());
        Assert.Equal(Palette.Standard.PickZone, standard[0]);

        var p = InSettings("Comfort");
        p.Click("SettingsColourBlind");
        Assert.Equal(1, p.Saved(PlayerSettings.Prefix + "ColourBlind"));
        var chosen = Drawn(RestartIntoLevel1());
        var cb = Palette.ColourBlind;
        Assert.Equal([cb.PickZone, cb.Route, cb.Mood, cb.FuelFull], chosen);
        // Each colour must also differ from the standard one, so two palettes sharing an entry
        // would fail here.
        for (int i = 0; i < chosen.Length; i++) Assert.NotEqual(standard[i], chosen[i]);
    }

    [Fact]
    public void Display_choices_are_asked_of_the_window_and_the_interface_scales_after_a_restart()
    {
        var p = InSettings("Display");
        // Kept for comparison, as the canvas factor depends on the window as well as on the
        // setting; the test asks only that it grows.
        float before = p.Rt.FindComponent<Canvas>()!.ScaleFactor;
        p.Click("SettingsFullscreen");
        p.Click("SettingsVSync");
        Slide(p, "SettingsWindowSize", 4);
        Slide(p, "SettingsUiScale", 120);
        p.Click("SettingsTabPicture");
        Slide(p, "SettingsShadows", 3);
        Slide(p, "SettingsAntialiasing", 2);
        Assert.Equal("1920 x 1080", p.TextOf("SettingsWindowSizeValue"));
        Assert.Equal(("High", "MSAA"), (p.TextOf("SettingsShadowsValue"), p.TextOf("SettingsAntialiasingValue")));
        // Shadows change on the next frame; multisampling waits for the next start.
        Assert.Equal(new RenderQuality { Shadows = true, ShadowQuality = ShadowQuality.High, Antialiasing = Antialiasing.Msaa4x }, p.Rt.RenderQuality);
        // A second move of the same slider, from High to Low, shows that shadows follow in the
        // running game. Low is then the value expected after the restart.
        Slide(p, "SettingsShadows", 1);
        Assert.Equal(ShadowQuality.Low, p.Rt.RenderQuality.ShadowQuality);
        // Bigger at once, as far as the menu's room in the window allows.
        Assert.Equal(1.2f, p.Rt.Ui.Scale, 3);
        Assert.True(p.Rt.FindComponent<Canvas>()!.ScaleFactor > before);
        // Bigger, the panel still fits the window.
        var (x, y, w, h) = p.Rt.Find(SettingsPanel.PanelName + "Box")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(x >= 0 && y >= 0 && x + w <= p.Rt.Device.ScreenWidth && y + h <= p.Rt.Device.ScreenHeight, $"({x}, {y}, {w}, {h}) leaves the window");

        // A new game on the same preferences. The display and the scale are read from what it
        // applied at its start.
        p = Menu();
        Assert.Equal(new DisplayMode { Fullscreen = true, VSync = false, Width = 1920, Height = 1080 }, p.Rt.Device.Display);
        Assert.Equal(1.2f, p.Rt.Ui.Scale, 3);
        // Read back from the preferences, where the multisampling choice must be stored alongside
        // the last shadow choice.
        Assert.Equal(new RenderQuality { Shadows = true, ShadowQuality = ShadowQuality.Low, Antialiasing = Antialiasing.Msaa4x }, GraphicsPrefs.Load(p.Prefs));
    }

    [Fact]
    public void Camera_distance_and_follow_reach_the_chase_camera_after_a_restart()
    {
        // The distance over the ground, with the height left out: an offset of (3, 2, 4) counts as
        // 5. The second's wait gives the camera time to take its place.
        static float Behind(Player p)
        {
            p.Wait(1);
            var cam = p.Rt.FindComponent<ChaseCamera>()!;
            var d = cam.Transform.Position - p.Car.Transform.Position;
            return new Vector2(d.X, d.Z).Length();
        }
        // Measured before the settings are touched, as later players on this folder get the
        // changed distance.
        float usual = Behind(RestartIntoLevel1());
        var p = InSettings("Comfort");
        Slide(p, "SettingsCameraDistance", 70);
        Slide(p, "SettingsCameraFollow", 200);
        p = RestartIntoLevel1();
        // Compared to one decimal, since the camera's place is the outcome of simulated motion: a
        // usual 10 would have to become about 7.
        Assert.Equal(usual * 0.7f, Behind(p), 1);
        Assert.Equal(200, PlayerSettings.Of(p.Rt).CameraFollow);

        // Following closely, the camera has swung further round after the same turn.
        static float SwingAfterTurn(Player p)
        {
            var cam = p.Rt.FindComponent<ChaseCamera>()!;
            // Turns the car a quarter circle at once and allows only six frames, so the camera is
            // caught while still swinging round. Given longer, a loose camera could catch up too
            // and the difference would fade.
            p.Car.Transform.Rotation = p.Car.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            p.Host.Step(6);
            // Both directions are flattened to the ground and given length 1, so their dot product
            // is 1 with the camera straight behind the car and 0 with it square to the side.
            var back = Vector3.Normalize((p.Car.Transform.Position - cam.Transform.Position) with { Y = 0 });
            var nose = Vector3.Normalize(p.Car.Transform.Forward with { Y = 0 });
            return Vector3.Dot(back, nose);
        }
        // Has to be measured before the slider moves to 40. The distance stays at 70 in both runs,
        // so the follow setting is the only one that differs.
        float close = SwingAfterTurn(p);
        p = InSettings("Comfort");
        Slide(p, "SettingsCameraFollow", 40);
        float loose = SwingAfterTurn(RestartIntoLevel1());
        Assert.True(close > loose + 0.05f, $"following at 200% lined up {close}, at 40% {loose}");
    }

    /// <summary>
    /// Both switches start on, so the test clicks only those the case wants off. Pausing is looked
    /// for in level 1, while quiet is checked in the menu and in play.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Losing_the_window_focus_pauses_play_and_quiets_the_game_as_chosen(bool pause, bool quiet)
    {
        var p = InSettings("Comfort");
        if (!pause) p.Click("SettingsPauseOnFocusLoss");
        if (!quiet) p.Click("SettingsQuietOnFocusLoss");

        // Everywhere: the menus go quiet too.
        p = Menu();
        p.Rt.Device.Focused = false;
        p.Host.Step();
        Assert.Equal(quiet, p.Rt.Audio.Quiet);
        // Music at full source volume comes out at 0 when quiet and at 1 otherwise, the second
        // because the music level is still at its default of 100.
        Assert.Equal(quiet ? 0f : 1f, p.Rt.Audio.Effective(1f, AudioChannel.Music));

        p = RestartIntoLevel1();
        p.Rt.Device.Focused = false;
        p.Host.Step(2);
        Assert.Equal(pause, p.Shown("PausePanel"));
        Assert.Equal(pause ? 0f : 1f, p.Rt.Time.TimeScale);
        Assert.Equal(quiet, p.Rt.Audio.Quiet);
        p.Rt.Device.Focused = true;
        p.Host.Step(2);
        // Sound returns with the focus in both cases, unlike the pause, which stays until the
        // player ends it.
        Assert.False(p.Rt.Audio.Quiet);
        // Coming back does not resume by itself: the player does.
        Assert.Equal(pause, p.Shown("PausePanel"));
    }

    /// <summary>
    /// Each case stores a single value its setting does not accept. It must read as the default and
    /// not as the nearest bound: -5 for the music gives 100, not 0, and an interface size of 500
    /// gives 100, not the largest size.
    /// </summary>
    [Theory]
    [InlineData("MusicVolume", 101, 100)]
    [InlineData("MusicVolume", -5, 100)]
    [InlineData("UiScale", 500, 100)]
    [InlineData("WindowSize", 99, 0)]
    [InlineData("CameraDistance", 0, 100)]
    [InlineData("ColourBlind", 7, 0)]
    [InlineData("PauseOnFocusLoss", 2, 1)]
    [InlineData("Key.Accelerate.1", 9999, 265)]
    [InlineData("Pad.Accelerate", 77, (int)PadControl.RightTrigger)]
    public void A_missing_or_out_of_range_value_reads_as_its_default(string key, int stored, int expected)
    {
        var prefs = new MemoryPreferences([new KeyValuePair<string, int>(PlayerSettings.Prefix + key, stored)]);
        var read = PlayerSettings.Load(prefs).Values().ToDictionary(v => v.Key, v => v.Value);
        Assert.Equal(expected, read[PlayerSettings.Prefix + key]);
        // All the settings together equal those read from empty preferences, so one bad value
        // spoils no other, and missing keys are covered as well.
        Assert.Equal(read, PlayerSettings.Load(new MemoryPreferences()).Values().ToDictionary(v => v.Key, v => v.Value));
    }

    [Fact]
    public void Settings_are_kept_under_keys_of_their_own_and_saved_at_once()
    {
        var p = InSettings("Sound");
        Slide(p, "SettingsMusicVolume", 50);
        var saved = p.Prefs.Snapshot().Keys.Where(k => k.StartsWith(PlayerSettings.Prefix, StringComparison.Ordinal)).ToHashSet();
        // The sets must match exactly: moving one slider saves each setting, including those still
        // at their defaults.
        Assert.Equal(new PlayerSettings().Values().Select(v => v.Key).ToHashSet(), saved);
        // The names are read from PrefKeys by reflection, so a key added there is checked here
        // without a change to the test. The cast expects its public fields to be static strings.
        var given = typeof(PrefKeys).GetFields().Select(f => (string)f.GetValue(null)!).ToList();
        Assert.DoesNotContain(saved, k => given.Contains(k) || k.StartsWith("SavedLevel", StringComparison.Ordinal) || k.StartsWith("QPX_ADSlot_", StringComparison.Ordinal));
    }

    /// <summary>
    /// Settings an earlier version saved under "Settings." alone are read (a key of the game's own prefix wins
    /// where both are kept), and the next save writes them under that prefix; the progress keys keep their names.
    /// </summary>
    [Fact]
    public void Settings_an_earlier_version_saved_are_read_and_saved_again_under_the_games_own_prefix()
    {
        // Written before the Player is made, so the game finds these values when it first loads
        // its settings.
        var before = new FilePreferences(_folder, new DebugLog());
        before.SetInt(PlayerSettings.SavedPrefix + "MusicVolume", 40);
        before.SetInt(PlayerSettings.SavedPrefix + "EffectsVolume", 70);
        // Effects is stored under both prefixes with different numbers, so the 30 read below can
        // only have come from the game's own prefix.
        before.SetInt(PlayerSettings.Prefix + "EffectsVolume", 30);
        before.SetInt(PlayerSettings.SavedPrefix + "Key.Accelerate.1", InputBindings.CodeOf(Key.I));

        var p = InSettings("Sound");
        Assert.Equal(40, p.Rt.Find("SettingsMusicVolume")!.GetComponent<Slider>()!.Value);
        Assert.Equal(30, p.Rt.Find("SettingsEffectsVolume")!.GetComponent<Slider>()!.Value);
        // Changing the engine level alone saves the whole set, which is what carries the untouched
        // music level of 40 over to the new prefix.
        Slide(p, "SettingsEngineVolume", 50);
        Assert.Equal((40, 30, 50), (p.Saved(PlayerSettings.Prefix + "MusicVolume"), p.Saved(PlayerSettings.Prefix + "EffectsVolume"), p.Saved(PlayerSettings.Prefix + "EngineVolume")));
        Assert.Equal(InputBindings.CodeOf(Key.I), p.Saved(PlayerSettings.KeyKey(DriveAction.Accelerate, 0)));
        Assert.StartsWith(PrefKeys.Own, PlayerSettings.KeyKey(DriveAction.Accelerate, 0));
        // The age answer keeps its plain name and value, as only the settings move to another
        // prefix.
        Assert.Equal(1, p.Saved(PrefKeys.AgedSaved));

        var again = RestartIntoLevel1();
        // Ends with the effect and not just the stored number: the old binding, saved again under
        // the new name, still moves the car.
        Assert.True(DrivenMetres(again, () => again.Host.KeyDown(Key.I), () => again.Host.KeyUp(Key.I)) > 2, "the key saved before did not drive");
    }
}
