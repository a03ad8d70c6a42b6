using FareRush.Engine;

namespace FareRush;

/// <summary>The gameplay scene: the city, the levels, the mission components and the gameplay panels.</summary>
public static class GamePlayScene
{
    public static void Build(Runtime rt)
    {
        var table = LevelTable.Of(rt);
        // Traffic must not start on top of the chosen level's taxi.
        var starts = table.Levels.Select(level => level.Start).OfType<LevelPoint>()
            .Select(start => string.IsNullOrEmpty(start.Spot)
                ? new System.Numerics.Vector3(start.X ?? 0, 0, start.Z ?? 0)
                : CitySpots.All.FirstOrDefault(spot => spot.Name == start.Spot)?.Position)
            .OfType<System.Numerics.Vector3>().ToList();
        var city = CityScene.BuildWorld(rt, starts);
        Build(rt, city, table, SpotResolver(city));
    }

    /// <summary>Level points by the city's spot names (or plain x and z).</summary>
    public static LevelObjects.PointResolver SpotResolver(CityWorld city) => (point, where) =>
    {
        if (string.IsNullOrEmpty(point.Spot)) return LevelObjects.Plain(point, where);
        var spot = city.Spots.FirstOrDefault(s => s.Name == point.Spot)
            ?? throw new ContentException($"{where}: the city has no spot named '{point.Spot}'");
        return (spot.Position, spot.Yaw + point.Yaw, spot.Pavement);
    };

    /// <summary>Builds the missions onto a city already in the scene; tests pass small cities of their own.</summary>
    public static GamePlayHandles Build(Runtime rt, CityWorld city, LevelTable table, LevelObjects.PointResolver resolve)
    {
        MenuMusic.Place(rt, inPlay: true);
        var dashboard = city.Dashboard ?? Ui.Canvas(rt, PessengerPick.DashboardName, sortOrder: 5);
        if (dashboard.GetComponent<GameUI>() == null) dashboard.AddComponent(new GameUI());

        var controlsPanel = dashboard.FindDescendant("MobileControls");
        var dashboardPanel = dashboard.FindDescendant("SpeedPanel");
        if (controlsPanel == null || dashboardPanel == null)
            (controlsPanel, dashboardPanel) = StandInControls.Build(dashboard);

        var targets = TutorialTargets(controlsPanel, dashboardPanel, out int atControls);
        var panels = GameplayPanels.Build(rt, targets);
        var levels = LevelObjects.Build(rt, table, resolve, panels);

        // The bar drains over the chosen level's time; the scene is built again for every level.
        int chosen = rt.Prefs.GetInt(PrefKeys.LevelNo, 0);
        if (table.TryGet(chosen, out var entry)) panels.ParkBar.loadingTime = entry.LoadingTime;

        foreach (var car in city.Cars) MissionRig.Fit(car, panels, controlsPanel, dashboardPanel);
        var nav = NavigationRig.Build(rt, city, dashboard);
        panels.Stack.bigMap = nav.BigMapPanel;
        panels.Stack.AddBeneath(dashboard, nav.BigMapPanel);
        // With the big map open the back key closes the map, not the drive.
        rt.FindComponent<BackKeyPause>()?.Block(nav.BigMapPanel);
        if (rt.FindComponent<TutorialHint>() is { } hint)
        {
            hint.chip = rt.FindAny("DrivingHelp");
            hint.controlArrows = panels.TutorialArrows[..atControls];
        }

        var loader = rt.CreateObject("LevelLoadManager").AddComponent(new LevelLoadManager { Level = levels, Loadingg = panels.LoadingPanel, LastLevel = table.Count });
        var manager = rt.CreateObject("GameManager").AddComponent(new GameManager { Loading = panels.LoadingPanel });
        // Created after the level loader so that it finds the chosen level's fuel timer.
        var fuelVideo = rt.CreateObject("FuelVideo").AddComponent(new FuelVideoAd { AdnotText = VideoNotice(panels.FuelPanel) });

        Bind(panels, loader, manager, fuelVideo);
        AddSettings(rt, panels, dashboard);
        return new GamePlayHandles(city, panels, levels, loader, manager);
    }

    // The arrows and the stick steer while driving; the panels still take the focus. The pause panel leads
    // to the settings, and the bound pause and map actions work from the wheel.
    static void AddSettings(Runtime rt, GameplayPanels ui, SceneObject dashboard)
    {
        rt.Ui.ScreenFocus = false;
        if (ui.Canvas.FindDescendant("HintKeys")?.GetComponent<Text>() is { } hint)
            hint.Object.AddComponent(new BindingsHelp { label = hint, usual = hint.Value });
        var settings = SettingsPanel.Build(ui.Canvas);
        if (ui.PausePanel.FindDescendant("PauseBox") is { } box)
        {
            var boxRect = box.Rect();
            boxRect.SizeDelta = boxRect.SizeDelta with { Y = boxRect.SizeDelta.Y + 70 };
            settings.AddOpener(box, "PauseSettingsButton", "Settings", Anchor.Top, new System.Numerics.Vector2(0, -378), new System.Numerics.Vector2(320, 56));
        }
        ui.Canvas.AddComponent(new DrivingKeys
        {
            pauseButton = ui.PauseButton, resumeButton = ui.ResumeButton, pausePanel = ui.PausePanel,
            map = dashboard.GetComponent<GameUI>(), settings = settings,
        });
    }

    /// <summary>The fuel video's not-available notice, just under the fuel box, as the garage has one under its offer.</summary>
    static SceneObject VideoNotice(SceneObject fuelPanel) =>
        Ui.Label(fuelPanel, "AdNotAvailable", "No video right now. Try again later.", Anchor.Center, new System.Numerics.Vector2(0, -190),
            new System.Numerics.Vector2(540, 36), Theme.Body, Theme.Danger, bold: true).Object;

    static void Bind(GameplayPanels ui, LevelLoadManager loader, GameManager manager, FuelVideoAd fuelVideo)
    {
        ui.RefillButton.OnClick.AddListener(loader.RefillFuell);
        ui.FuelVideoButton.OnClick.AddListener(fuelVideo.ShowRewardedVideo);

        ui.NextLevelButton.OnClick.AddListener(loader.NextLevel);
        // The loading bar fills over the exit's own wait.
        var bar = ui.LoadingPanel.GetComponent<LoadingScript>();
        Action Leave(string exit, float seconds) => () =>
        {
            if (bar != null) bar.loadingTime = seconds;
            manager.MainMenuButton(exit);
        };

        ui.ReplayButton.OnClick.AddListener(() => manager.MainMenuButton("Play"));
        ui.CompleteMenuButton.OnClick.AddListener(Leave("Main", GameManager.LeaveSeconds));

        ui.GameOverRestartButton.OnClick.AddListener(loader.RestartLevel);
        ui.GameOverMenuButton.OnClick.AddListener(Leave("MainMenuWithAdd", GameManager.LeaveWithAdSeconds));

        ui.PauseButton.OnClick.AddListener(() => { manager.Pause(true); ui.PausePanel.SetActive(true); });
        ui.ResumeButton.OnClick.AddListener(() => { ui.PausePanel.SetActive(false); manager.Pause(false); });
        ui.PauseRestartButton.OnClick.AddListener(manager.RestartLevel);
        ui.LevelSelectButton.OnClick.AddListener(Leave("Selection", GameManager.LeaveSeconds));
        ui.PauseMenuButton.OnClick.AddListener(Leave("Main", GameManager.LeaveSeconds));
    }

    // The five tutorial arrows, in the order they are shown: steering, gas, brake, then the fuel gauge.
    static List<(string, Rect)> TutorialTargets(SceneObject controls, SceneObject dashboard, out int atControls)
    {
        var list = new List<(string, Rect)>();
        void Add(SceneObject? o, string caption)
        {
            if (o?.GetComponent<RectTransform>() is { } r) list.Add((caption, r.CanvasRect));
        }
        Add(controls.FindDescendant("LeftButton"), "Hold to steer left");
        Add(controls.FindDescendant("RightButton"), "Hold to steer right");
        Add(controls.FindDescendant("GasButton"), "Hold to drive");
        Add(controls.FindDescendant("BrakeButton"), "Brake and reverse");
        atControls = list.Count;
        // At the gauge's panel, not into it: the arrow would hide the speed.
        Add(dashboard, "Fuel is your clock");
        return list;
    }
}

/// <summary>Handles to what the gameplay scene built, for tests and tools.</summary>
public sealed record GamePlayHandles(CityWorld City, GameplayPanels Panels, SceneObject[] Levels, LevelLoadManager Loader, GameManager Manager);
