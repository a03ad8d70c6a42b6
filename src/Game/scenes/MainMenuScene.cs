/*
 * Assembles the main menu in one pass and keeps no state of its own; what outlives Build is the
 * scene objects, their components and the callbacks on the buttons. MainMenuManager and MenuAppear
 * are created first so that callbacks can refer to them, and the panels they work with are handed
 * over near the end. Several callbacks capture locals that are filled in only later in Build,
 * which holds because a click comes after the menu is built. Order on the canvas matters too,
 * since what is built later is drawn over what came before. ControlsPanel and ExitPanel each build
 * one overlay and return it for its owner to keep.
 */
using System.Numerics;
using System.Reflection;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The main menu: money, play, garage, controls, more games, the sound switch and the exit prompt the
/// back key opens, over a city corner with the chosen cab.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Values for the one loading bar the whole menu shares. GarageLoading is also what the bar is
    /// built with, so it stands until a callback sets another.
    /// </summary>
    const float GarageLoading = 3f, PlayLoading = 2f;

    public static void Build(Runtime rt)
    {
        MenuMusic.Place(rt);
        MenuBackdrop.CityCorner(rt, ChosenCar(rt));

        var canvas = Ui.Canvas(rt, "Canvas", room: Ui.MenuRoom);
        var menu = rt.CreateObject("MainMenu");
        var manager = menu.AddComponent<MainMenuManager>();
        var prompt = menu.AddComponent<MenuAppear>();

        MenuWidgets.ShadowedLabel(canvas, "Title", "FARE RUSH", Anchor.TopLeft, new Vector2(48, -36), new Vector2(560, 80), Theme.Title + 16,
            Theme.Taxi, TextAnchor.MiddleLeft, bold: true);
        MenuWidgets.ShadowedLabel(canvas, "Subtitle", "Pick them up. Drop them off. Get paid.", Anchor.TopLeft, new Vector2(52, -112),
            new Vector2(600, 34), Theme.Body, Theme.Text, TextAnchor.MiddleLeft);
        // Without the version attribute the null-conditional yields null, which joins as nothing,
        // and the label reads just "v".
        MenuWidgets.ShadowedLabel(canvas, "VersionText", "v" + typeof(MainMenuScene).Assembly
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion, Anchor.TopRight,
            new Vector2(-34, -156), new Vector2(200, 24), Theme.Small - 2, Theme.Text, TextAnchor.MiddleRight);
        manager.totalMoneyShow_Text = MenuWidgets.MoneyChip(canvas, "MoneyText", Anchor.TopRight, new Vector2(-30, -30));

        // Hung from the top, under the subtitle, so a small window or a large interface size never slides it up over them.
        var list = Ui.Panel(canvas, "MenuPanel", Anchor.TopLeft, new Vector2(48, -156), new Vector2(340, 392), fade: false);
        // With the pivot on the top edge the panel grows downwards: its top stays 156 below the
        // canvas top and its 392 of height ends at 548.
        list.Rect().Pivot = new Vector2(0, 1f);
        // Declared before the buttons because their callbacks capture it, and assigned when the
        // loading screen is built at the end of Build. The null-forgiving uses below rely on that
        // assignment.
        LoadingScript? loadingBar = null;
        Ui.Button(list, "PlayButton", "PLAY", Anchor.Top, new Vector2(0, -24), new Vector2(290, 84), () =>
        {
            // Set before the manager is called, because the bar is shared and may still hold the
            // garage's time.
            loadingBar!.loadingTime = PlayLoading;
            manager.MainMenuButton("Play");
        }, fontSize: Theme.Heading).AsDefault();
        // From here down the buttons start 68 apart, which is 56 of height and a gap of 12.
        Ui.Button(list, "GarageButton", "GARAGE", Anchor.Top, new Vector2(0, -124), new Vector2(290, 56), () =>
        {
            loadingBar!.loadingTime = GarageLoading;
            manager.MainMenuButton("Garage");
        }, ButtonStyle.Secondary);
        var controls = Ui.Button(list, "ControlsButton", "CONTROLS", Anchor.Top, new Vector2(0, -192), new Vector2(290, 56),
            manager.SelectionMenuDisable, ButtonStyle.Secondary).Object;
        TooltipKit.Add(controls, "Choose how you steer your cab: on-screen buttons, a wheel or tilting.");
        // No click action yet: the settings panel must be built after this button to be drawn over
        // it, so its Open is attached as a listener further down.
        var settingsButton = Ui.Button(list, "SettingsButton", "SETTINGS", Anchor.Top, new Vector2(0, -260), new Vector2(290, 56),
            null, ButtonStyle.Secondary);
        TooltipKit.Add(settingsButton.Object, "Sound levels, keys and pad buttons, the window, the camera and colours.");
        var moreGames = Ui.Button(list, "MoreGamesButton", "MORE GAMES", Anchor.Top, new Vector2(0, -328), new Vector2(290, 48),
            () => manager.MainMenuButton("MoreGames"), ButtonStyle.Ghost, Theme.Small).Object;
        TooltipKit.Add(moreGames, "Opens the page with our other games in your web browser.");

        // The shifts, beside the list: fares one after another until the time or the tank runs out.
        var shifts = Ui.Panel(canvas, "ShiftPanel", Anchor.TopLeft, new Vector2(404, -156), new Vector2(300, 236), fade: false);
        // The left edge at 404 is the list's 48 plus its width of 340 and a gap of 16, so a change
        // to the list's width has to move this panel as well.
        shifts.Rect().Pivot = new Vector2(0, 1f);
        void Shift(bool daily)
        {
            // The kind of shift is recorded first, so it is already chosen when the manager is
            // asked for "Shift".
            ShiftSession.Choose(rt, daily);
            loadingBar!.loadingTime = PlayLoading;
            manager.MainMenuButton("Shift");
        }
        var free = Ui.Button(shifts, "FreeShiftButton", "Free shift", Anchor.Top, new Vector2(0, -20), new Vector2(260, 56), () => Shift(false), ButtonStyle.Secondary).Object;
        TooltipKit.Add(free, "Fares one after another all over town until the shift's time or your fuel runs out.");
        // The line is worked out while the menu is being built and the label is not kept here, so
        // nothing in this method refreshes it later.
        Ui.Label(shifts, "FreeShiftBest", ShiftBests.Line(rt, false),
            Anchor.Top, new Vector2(0, -80), new Vector2(260, 26), Theme.Small, Theme.TextDim);
        var daily = Ui.Button(shifts, "DailyShiftButton", "Daily shift", Anchor.Top, new Vector2(0, -120), new Vector2(260, 56), () => Shift(true), ButtonStyle.Secondary).Object;
        TooltipKit.Add(daily, "Today's fares, the same for every driver. Come back tomorrow for new ones.");
        Ui.Label(shifts, "DailyShiftBest", ShiftBests.Line(rt, true),
            Anchor.Top, new Vector2(0, -180), new Vector2(260, 26), Theme.Small, Theme.TextDim);

        // The buttons need the switch for their clicks and the switch needs both button objects,
        // so the variable is captured empty and filled once both exist.
        Mute? sound = null;
        var on = Ui.Button(canvas, "MuteButton", "SOUND ON", Anchor.TopRight, new Vector2(-30, -100), new Vector2(230, 50),
            () => sound!.MuteButton(), ButtonStyle.Secondary, Theme.Small);
        // Same corner, offset and size as the SOUND ON button, and the same call on click. Neither
        // is hidden here; Mute is given both objects.
        var off = Ui.Button(canvas, "UnmuteButton", "SOUND OFF", Anchor.TopRight, new Vector2(-30, -100), new Vector2(230, 50),
            () => sound!.MuteButton(), ButtonStyle.Danger, Theme.Small);
        TooltipKit.Add(on.Object, "Music and sounds are on. Click to mute them; the game remembers.");
        TooltipKit.Add(off.Object, "Music and sounds are off. Click to turn them back on.");
        sound = rt.CreateObject("SoundSwitch").AddComponent(new Mute { mute = on.Object, unmunte = off.Object });

        PromoScene.AddMainBanners(rt, canvas);

        // Before the controls panel, which holds the switch for where the tips appear.
        MenuWidgets.TooltipPanel(canvas);
        manager.controllerPnl = ControlsPanel(canvas, manager);
        // The panel's buttons call methods of the prompt and the prompt holds the panel, so the
        // component has to exist before the panel is built.
        prompt.exit_pnl = ExitPanel(canvas, prompt);
        var settings = SettingsPanel.Build(canvas);
        settingsButton.OnClick.AddListener(settings.Open);
        // The loading screen covers everything, so it is built (and drawn) last.
        (manager.Loading, loadingBar) = MenuWidgets.LoadingScreen(canvas, "LoadingPanel", GarageLoading, "Warming up the engine...");
        // The array takes the reference as it is now, so this has to follow the assignment of
        // manager.Loading.
        prompt.blockers = [manager.Loading];
    }

    static int ChosenCar(Runtime rt) => CarCatalog.ChosenCar(rt);

    static SceneObject ControlsPanel(SceneObject canvas, MainMenuManager manager)
    {
        var (overlay, panel) = MenuWidgets.Modal(canvas, "ControlPanel", "DRIVING CONTROLS", new Vector2(640, 520));
        Ui.Label(panel, "ControlHint", "How do you want to steer your cab?", Anchor.Top, new Vector2(0, -80), new Vector2(580, 34),
            Theme.Body, Theme.TextDim);
        // Value is the number handed to the manager and compared with the saved preference, so
        // renumbering would change what existing saves mean.
        var choices = new (string Name, string Text, int Value)[] { ("ControlButtons", "BUTTONS", 0), ("ControlWheel", "WHEEL", 1), ("ControlTilt", "TILT", 2) };
        var images = new List<(Image Image, int Value)>();
        void Mark()
        {
            // Reads the saved preference instead of taking the clicked value. With nothing saved
            // it is 0, which outlines BUTTONS; a number outside 0 to 2 would outline none.
            int chosen = canvas.Runtime.Prefs.GetInt(PrefKeys.Controlvalue, 0);
            foreach (var (image, value) in images) image.Outline = value == chosen ? Theme.Taxi : null;
        }
        for (int i = 0; i < choices.Length; i++)
        {
            // A copy for each turn of the loop. The callback would otherwise capture i itself,
            // which is 3 by the time of a click and past the end of the array.
            var choice = choices[i];
            // Offsets come out as -190, 0 and 190, so buttons 170 wide stand 20 apart about the
            // panel's middle.
            var button = Ui.Button(panel, choice.Name, choice.Text, Anchor.Top, new Vector2((i - 1) * 190, -130), new Vector2(170, 80), () =>
            {
                manager.Controlvalue(choice.Value);
                // Runs after the manager's call because the outline follows the preference, which
                // must hold the new value by then.
                Mark();
            }, ButtonStyle.Secondary);
            images.Add((button.GetComponent<Image>()!, choice.Value));
        }
        // Shows the saved choice at the start; it has to wait for the loop, as Mark only touches
        // images already in the list.
        Mark();
        // Whatever the on-screen choice, the keys, the mouse and a pad drive too.
        var help = new[] { ("ControlKeys", DrivingHelp.Keys), ("ControlMouse", DrivingHelp.Mouse), ("ControlPad", DrivingHelp.Pad), ("ControlPanels", DrivingHelp.Panels) };
        for (int i = 0; i < help.Length; i++)
        {
            // Rows are 30 apart and 28 high, at -228, -258, -288 and -318. Only the first is in
            // the full text colour.
            var label = Ui.Label(panel, help[i].Item1, help[i].Item2, Anchor.Top, new Vector2(0, -228 - i * 30), new Vector2(600, 28), Theme.Small,
                i == 0 ? Theme.Text : Theme.TextDim);
            // The keys and pad lines follow the bindings chosen in the settings.
            if (i is 0 or 2)
            {
                // Row 0 is the keys and row 2 the pad, matched by position, so reordering the help
                // array means changing these indices.
                label.Object.AddComponent(new BindingsHelp { label = label, pad = i == 2 });
                label.Object.AddComponent(new ShrinkToFit());
            }
        }
        TooltipKit.AddModeToggle(panel, "TooltipModeToggle", Anchor.Bottom, new Vector2(0, 100), new Vector2(420, 40),
            "Show tips over the middle of a button");
        // Closing only hides the overlay, so the same object can be shown again without being
        // rebuilt.
        Ui.Button(panel, "ControlDone", "DONE", Anchor.Bottom, new Vector2(0, 24), new Vector2(200, 54), () => overlay.SetActive(false))
            .AsDefault().AsCancel();
        overlay.SetActive(false);
        return overlay;
    }

    static SceneObject ExitPanel(SceneObject canvas, MenuAppear prompt)
    {
        var (overlay, panel) = MenuWidgets.Modal(canvas, "ExitPanel", "LEAVING ALREADY?", new Vector2(720, 440), Theme.Danger);
        Ui.Label(panel, "ExitText", "Your passengers are still waiting. Try one of these while you are here:", Anchor.Top,
            new Vector2(0, -82), new Vector2(640, 60), Theme.Body, Theme.TextDim);
        PromoScene.AddBackBanners(panel, position: new Vector2(0, -12), bannerSize: new Vector2(190, 95));
        Ui.Button(panel, "YesButton", "QUIT", Anchor.Bottom, new Vector2(-220, 28), new Vector2(190, 58), prompt.ClickExit, ButtonStyle.Danger);
        Ui.Button(panel, "RateButton", "RATE US", Anchor.Bottom, new Vector2(0, 28), new Vector2(190, 58), prompt.RateUrl, ButtonStyle.Secondary);
        // The default button is the one that stays in the game, so a hasty Enter does not press
        // QUIT.
        Ui.Button(panel, "NoButton", "KEEP DRIVING", Anchor.Bottom, new Vector2(220, 28), new Vector2(190, 58), prompt.Nobutton).AsDefault();
        return overlay;
    }
}
