using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Every panel of the gameplay screen, built once; the scene hands these to the mission components. The
/// driving HUD (<see cref="GameplayHud"/>) and the screens over it (<see cref="GameplayModals"/>) are built in
/// the order they are drawn; this class then arranges which of them cover which.
/// </summary>
public sealed class GameplayPanels
{
    public SceneObject Canvas = null!;
    public SceneObject CallPanel = null!;
    public Text MissionText = null!;
    public Button AcceptButton = null!;
    public SceneObject MessagePanel = null!;
    public SceneObject[] PassengerMessages = [];
    public SceneObject DriverText = null!, ParkText = null!, MalePic = null!, FemalePic = null!, DriverPic = null!;
    public SceneObject MoodBarPanel = null!, MoodReactionPanel = null!;
    public Image MoodBar = null!;
    public SceneObject[] MoodReactions = [];
    public ZonePrompt ZonePrompt = null!;
    public SceneObject ParkPanel = null!;
    public ParkLoad ParkBar = null!;
    public SceneObject FuelCanButton = null!, FuelPanel = null!;
    public Button RefillButton = null!, FuelVideoButton = null!, FuelCloseButton = null!;
    public SceneObject BlackScreen = null!, CrashOverlay = null!, PersonHitPanel = null!, AdLoadingPanel = null!;
    public SceneObject LevelCompletePanel = null!;
    public Text RewardText = null!, TimeBonusText = null!, MoodBonusText = null!, TotalText = null!;
    public Button NextLevelButton = null!, ReplayButton = null!, CompleteMenuButton = null!;
    public SceneObject GameOverPanel = null!;
    public Button GameOverRestartButton = null!, GameOverMenuButton = null!;
    public Button PauseButton = null!;
    public SceneObject PausePanel = null!;
    public Button ResumeButton = null!, PauseRestartButton = null!, LevelSelectButton = null!, PauseMenuButton = null!;
    public SceneObject LoadingPanel = null!;
    public SceneObject TutorialLayer = null!;
    public SceneObject[] TutorialArrows = [];
    public SceneObject TutorialHint = null!;
    public Text GameOverReason = null!;
    public PanelStack Stack = null!;

    /// <summary>Builds the panels; <paramref name="controlsTargets"/> are the on-screen controls the tutorial arrows point at.</summary>
    public static GameplayPanels Build(Runtime rt, IReadOnlyList<(string Caption, Rect Target)> controlsTargets)
    {
        var ui = new GameplayPanels { Canvas = Ui.Canvas(rt, "GameplayCanvas", sortOrder: 10) };
        // Drawn in this order: the HUD first, each screen over what came before it.
        GameplayHud.Driving(ui, Palette.Of(rt));
        GameplayModals.Call(ui);
        GameplayHud.PauseButtonOf(ui);
        GameplayHud.Tutorial(ui, controlsTargets);
        GameplayModals.Endings(ui);
        GameplayModals.Pause(ui);
        GameplayModals.Loading(ui);
        ui.Arrange();
        return ui;
    }

    // Which panels start hidden, fit the top row, block the back key and cover one another.
    void Arrange()
    {
        ZonePrompt.keepClearOf = [MessagePanel.Rect(), TutorialHint.Rect(), MoodReactionPanel.Rect(), MoodBarPanel.Rect()];

        // Shown by their owners when needed; the mission and parking hide the rest on their first frame.
        foreach (var panel in new[] { MoodReactionPanel, DriverText, ParkText, FuelPanel, PausePanel, LoadingPanel, AdLoadingPanel })
            panel.SetActive(false);

        // On screens narrower than 16:9 the wide top-row panels would run under the mini-map.
        Canvas.AddComponent(new TopRowFit
        {
            panels =
            [
                new(MoodBarPanel.Rect(), []),
                new(MoodReactionPanel.Rect(), [.. MoodReactions.Select(knock => knock.Rect())]),
            ],
        });

        Canvas.AddComponent(new BackKeyPause
        {
            pauseButton = PauseButton, resumeButton = ResumeButton, pausePanel = PausePanel,
            blockers = [LevelCompletePanel, GameOverPanel, LoadingPanel, AdLoadingPanel, FuelPanel, CrashOverlay, BlackScreen],
        });

        // One panel at a time: a modal panel covers what it opened over, and the driving HUD.
        SceneObject[][] layers = [[CallPanel], [FuelPanel], [PausePanel], [CrashOverlay, PersonHitPanel], [AdLoadingPanel], [GameOverPanel], [LevelCompletePanel], [LoadingPanel]];
        SceneObject[] hud = [.. Canvas.Transform.Children.Select(child => child.Object).Where(panel => panel != BlackScreen && !layers.Any(layer => layer.Contains(panel)))];
        Stack = Canvas.AddComponent(new PanelStack
        {
            layers = layers,
            beneath = hud,
            // The big map is drawn under this canvas: all of the HUD but the pause button keeps off it.
            clearOfBigMap = [TutorialLayer, .. hud.Where(panel => panel != PauseButton.Object && panel != TutorialLayer)],
        });
    }

    /// <summary>Where the passenger's strip sits: top-left corner, below the pause button and clear of the top row.</summary>
    public static readonly Vector2 MessageSlot = new(20, -214), MessageSize = new(360, 136), HintSize = new(360, 146);
}
