using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>Every panel of the gameplay screen, built once; the scene hands these to the mission components.</summary>
public sealed class GameplayPanels
{
    public required SceneObject Canvas;
    public required SceneObject CallPanel;
    public required Text MissionText;
    public required Button AcceptButton;
    public required SceneObject MessagePanel;
    public required SceneObject[] PassengerMessages;
    public required SceneObject DriverText, ParkText, MalePic, FemalePic, DriverPic;
    public required SceneObject MoodBarPanel, MoodReactionPanel;
    public required Image MoodBar;
    public required SceneObject[] MoodReactions;
    public required SceneObject ParkPanel;
    public required ParkLoad ParkBar;
    public required SceneObject FuelCanButton, FuelPanel;
    public required Button RefillButton, FuelVideoButton, FuelCloseButton;
    public required SceneObject BlackScreen, CrashOverlay, PersonHitPanel, AdLoadingPanel;
    public required SceneObject LevelCompletePanel;
    public required Text RewardText, TimeBonusText, MoodBonusText, TotalText;
    public required Button NextLevelButton, ReplayButton, CompleteMenuButton;
    public required SceneObject GameOverPanel;
    public required Button GameOverRestartButton, GameOverMenuButton;
    public required Button PauseButton;
    public required SceneObject PausePanel;
    public required Button ResumeButton, PauseRestartButton, LevelSelectButton, PauseMenuButton;
    public required SceneObject LoadingPanel;
    public required SceneObject[] TutorialArrows;
    public required SceneObject TutorialHint;
    public required Text GameOverReason;
    public required PanelStack Stack;

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Builds the panels; <paramref name="controlsTargets"/> are the on-screen controls the tutorial arrows point at.</summary>
    public static GameplayPanels Build(Runtime rt, IReadOnlyList<(string Caption, Rect Target)> controlsTargets)
    {
        var canvas = Ui.Canvas(rt, "GameplayCanvas", sortOrder: 10);

        // ---- driving HUD: mood, passenger messages, parking, fuel
        // The top row starts below the network banner's 50-unit strip, which stays up in play.
        var moodPanel = Ui.Panel(canvas, "MoodBarPanel", Anchor.Top, V(0, -58), V(380, 74));
        Ui.Label(moodPanel, "MoodTitle", "Passenger mood", Anchor.Top, V(0, -6), V(360, 26), Theme.Small, Theme.TextDim);
        var moodBar = Ui.Bar(moodPanel, "MoodBar", Anchor.Bottom, V(0, 12), V(340, 24), Palette.Of(rt).Mood);

        var reaction = Ui.Panel(canvas, "MoodReactionPanel", Anchor.Top, V(0, -140), V(560, 64), Theme.Danger.WithAlpha(0.92f));
        var knocks = new SceneObject[GameplayTexts.Knocks.Length];
        for (int i = 0; i < knocks.Length; i++)
        {
            knocks[i] = Ui.Label(reaction, "Knock" + (i + 1), GameplayTexts.Knocks[i], Anchor.Center, Vector2.Zero, V(530, 56), Theme.Body, bold: true).Object;
            knocks[i].SetActive(false);
        }

        // Over the road ahead of the taxi, above the far end of a zone it stands in, only while it rolls in the zone it should stop in.
        var stop = Ui.Panel(canvas, "StopHerePrompt", Anchor.Center, V(0, 100), V(300, 56), Theme.Taxi.WithAlpha(0.95f), fade: false);
        stop.GetComponent<Image>()!.RaycastTarget = false;
        var stopText = Ui.Label(stop, "StopHereText", ZonePrompt.StopHere, Anchor.Center, Vector2.Zero, V(290, 50), Theme.Body, Theme.TextOnTaxi, bold: true);
        stopText.RaycastTarget = false;
        stop.SetActive(false);
        var zonePrompt = canvas.AddComponent(new ZonePrompt { prompt = stop, label = stopText, slot = V(0, 100) });

        // A strip on the left, below the top row: the road ahead stays in view while the passenger talks.
        var message = Ui.Panel(canvas, "MessagePanel", Anchor.TopLeft, MessageSlot, MessageSize);
        var male = Portrait(message, "MalePic", Portraits.Man());
        var female = Portrait(message, "FemalePic", Portraits.Woman());
        var driver = Portrait(message, "DriverPic", Portraits.Driver());
        var texts = new SceneObject[GameplayTexts.Boarding.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = MessageLine(message, "PassengerMessage" + (i + 1), GameplayTexts.Boarding[i]);
            texts[i].SetActive(false);
        }
        var driverText = MessageLine(message, "DriverText", GameplayTexts.DriverReply);
        var parkText = MessageLine(message, "ParkText", GameplayTexts.ParkInstruction);

        var parkPanel = Ui.Panel(canvas, "ParkPanel", Anchor.Bottom, V(0, 172), V(440, 96));
        parkPanel.Tag = MissionTags.ParkPnl;
        var barHolder = Ui.Group(parkPanel, "ParkBarGroup", Anchor.Bottom, V(0, 14), V(400, 30));
        var parkFill = Ui.Bar(barHolder, "ParkBar", Anchor.Center, Vector2.Zero, V(400, 26), Theme.Taxi);
        var parkLoad = barHolder.AddComponent(new ParkLoad { loadingBar = parkFill });
        Ui.Label(parkPanel, "ParkTitle", "Parking... hold still", Anchor.Top, V(0, -8), V(420, 34), Theme.Body, bold: true);

        // Below the mini-map's corner and above the pedals.
        var fuelCan = Ui.Button(canvas, "FuelCanButton", "", Anchor.Right, V(-24, -60), V(96, 96), style: ButtonStyle.Danger);
        Ui.Box(fuelCan.Object, "CanBody", Anchor.Center, V(0, -6), V(44, 52), Theme.Text, 6);
        Ui.Box(fuelCan.Object, "CanCap", Anchor.Center, V(14, 26), V(14, 12), Theme.Text, 3);
        Ui.Label(fuelCan.Object, "CanLabel", "FUEL", Anchor.Center, V(0, -6), V(60, 24), Theme.Small, Theme.Danger, bold: true);
        // A stalled car with no word of why reads as a bug: say it beside the can, raised a little so that
        // on a narrow screen it still ends above the parking bar.
        var canNote = Ui.Panel(fuelCan.Object, "FuelOutNote", Anchor.Left, V(-12, 20), V(190, 90), HintBacking, fade: false);
        canNote.Rect().Pivot = V(1, 0.5f);
        Ui.Label(canNote, "FuelOutTitle", GameplayTexts.FuelOutTitle, Anchor.Top, V(0, -6), V(176, 30), Theme.Body, Theme.Danger, bold: true);
        Ui.Label(canNote, "FuelOutLine", GameplayTexts.FuelOutLine, Anchor.Bottom, V(0, 6), V(176, 46), Theme.Small);

        var fuelPanel = Ui.Overlay(canvas, "FuelPanel");
        var fuelBox = Ui.Panel(fuelPanel, "FuelBox", Anchor.Center, Vector2.Zero, V(560, 330));
        Ui.Label(fuelBox, "FuelTitle", GameplayTexts.FuelOutTitle, Anchor.Top, V(0, -24), V(520, 60), Theme.Heading, Theme.Danger, bold: true);
        Ui.Label(fuelBox, "FuelLine", "The meter is still running. Fill up the tank to finish the fare.", Anchor.Top, V(0, -90), V(500, 64), Theme.Body, Theme.TextDim);
        var video = Ui.Button(fuelBox, "FuelVideoButton", "Watch a video: full tank", Anchor.Bottom, V(0, 104), V(420, 58));
        var refill = Ui.Button(fuelBox, "RefillButton", "Refill 120 fuel", Anchor.Bottom, V(-110, 28), V(200, 56), style: ButtonStyle.Good).AsDefault();
        var close = Ui.Button(fuelBox, "FuelCloseButton", "Not now", Anchor.Bottom, V(110, 28), V(200, 56), style: ButtonStyle.Secondary).AsCancel();
        fuelCan.OnClick.AddListener(() => fuelPanel.SetActive(true));
        close.OnClick.AddListener(() => fuelPanel.SetActive(false));

        // ---- the call
        var call = Ui.Overlay(canvas, "CallPanel");
        var callBox = Ui.Panel(call, "CallBox", Anchor.Center, V(0, 20), V(600, 360));
        var ringing = Ui.Box(callBox, "PhoneIcon", Anchor.Top, V(0, -24), V(84, 84), Theme.Good, shape: "circle");
        ringing.Object.AddComponent<Pulse>();
        PhoneRing.Build(ringing.Object, Theme.Good);
        Ui.Label(callBox, "CallTitle", GameplayTexts.CallerName, Anchor.Top, V(0, -116), V(560, 44), Theme.Heading, Theme.Taxi, bold: true);
        Ui.Label(callBox, "CallLine", GameplayTexts.CallLine, Anchor.Top, V(0, -160), V(560, 30), Theme.Body, Theme.TextDim);
        var missionText = Ui.Label(callBox, "MissionText", "", Anchor.Top, V(0, -196), V(540, 64), Theme.Body, bold: true);
        var accept = Ui.Button(callBox, "AcceptButton", "Accept", Anchor.Bottom, V(0, 24), V(260, 60), style: ButtonStyle.Good).AsDefault();

        // ---- pause
        var pauseButton = Ui.Button(canvas, "PauseButton", "", Anchor.TopLeft, V(20, -20), V(64, 64), style: ButtonStyle.Secondary);
        Ui.Box(pauseButton.Object, "BarLeft", Anchor.Center, V(-9, 0), V(10, 30), Theme.Text, 3);
        Ui.Box(pauseButton.Object, "BarRight", Anchor.Center, V(9, 0), V(10, 30), Theme.Text, 3);

        // ---- tutorial: arrows at the controls, and the keys and mouse in the message strip's place
        var tutorial = Ui.FullGroup(canvas, "TutorialLayer");
        var canvasSize = canvas.Rect().Size;
        var arrows = new SceneObject[controlsTargets.Count];
        for (int i = 0; i < arrows.Length; i++) arrows[i] = TutorialArrow(tutorial, canvasSize, i, controlsTargets[i].Caption, controlsTargets[i].Target);
        var hint = Ui.Panel(tutorial, "TutorialHint", Anchor.TopLeft, MessageSlot, HintSize, HintBacking);
        Ui.Label(hint, "HintKeys", GameplayTexts.KeysHint, Anchor.Top, V(0, -12), V(HintSize.X - 28, 48), Theme.Small, Theme.Taxi, TextAnchor.UpperLeft, bold: true);
        Ui.Label(hint, "HintMouse", GameplayTexts.MouseHint, Anchor.Top, V(0, -64), V(HintSize.X - 28, 70), Theme.Small, Theme.Text, TextAnchor.UpperLeft);
        var hintPad = Ui.Label(hint, "HintPad", GameplayTexts.PadHint, Anchor.Top, V(0, -12), V(HintSize.X - 28, 48), Theme.Small, Theme.Taxi, TextAnchor.UpperLeft, bold: true);
        hintPad.Object.AddComponent(new BindingsHelp { label = hintPad, pad = true, usual = GameplayTexts.PadHint });
        hintPad.Object.SetActive(false);
        hint.SetActive(false);
        tutorial.AddComponent(new TutorialHint { arrows = arrows, hint = hint, message = message });
        zonePrompt.keepClearOf = [message.Rect(), hint.Rect(), reaction.Rect(), moodPanel.Rect()];

        // ---- what ends a level
        var black = Ui.Overlay(canvas, "BlackScreen", Color.Black);
        var crash = Ui.Overlay(canvas, "CrashOverlay", Theme.Danger.WithAlpha(0.35f));
        Ui.Label(crash, "CrashTitle", "CRASH!", Anchor.Center, V(0, 120), V(700, 110), 96, Theme.Text, bold: true);
        var hit = Ui.Panel(canvas, "PersonHitPanel", Anchor.Center, V(0, -40), V(600, 130), Theme.Danger);
        Ui.Label(hit, "PersonHitTitle", "You hit a person!", Anchor.Top, V(0, -14), V(560, 50), Theme.Heading, bold: true);
        Ui.Label(hit, "PersonHitLine", "A taxi driver keeps an eye on the pavement.", Anchor.Bottom, V(0, 16), V(560, 40), Theme.Body);

        var complete = Ui.Overlay(canvas, "LevelCompletePanel");
        var completeBox = Ui.Panel(complete, "LevelCompleteBox", Anchor.Center, Vector2.Zero, V(640, 540));
        Ui.Label(completeBox, "CompleteTitle", "Fare complete!", Anchor.Top, V(0, -22), V(600, 64), Theme.Title, Theme.Taxi, bold: true);
        var reward = PayRow(completeBox, "Reward", "Fare", 0);
        var timeBonus = PayRow(completeBox, "TimeBonus", "Fuel bonus", 1);
        var moodBonus = PayRow(completeBox, "MoodBonus", "Mood bonus", 2);
        Ui.Box(completeBox, "PayDivider", Anchor.Top, V(0, -284), V(520, 2), Theme.SlateLight);
        var total = PayRow(completeBox, "Total", "Total", 3, big: true);
        var next = Ui.Button(completeBox, "NextLevelButton", "Next fare", Anchor.Bottom, V(0, 96), V(300, 60)).AsDefault();
        var replay = Ui.Button(completeBox, "ReplayButton", "Play again", Anchor.Bottom, V(-150, 24), V(260, 56), style: ButtonStyle.Secondary);
        var completeMenu = Ui.Button(completeBox, "CompleteMenuButton", "Main menu", Anchor.Bottom, V(150, 24), V(260, 56), style: ButtonStyle.Secondary);

        var over = Ui.Overlay(canvas, "GameOverPanel");
        var overBox = Ui.Panel(over, "GameOverBox", Anchor.Center, Vector2.Zero, V(620, 380));
        Ui.Label(overBox, "GameOverTitle", "Game over", Anchor.Top, V(0, -24), V(580, 70), Theme.Title, Theme.Danger, bold: true);
        var reason = Ui.Label(overBox, "GameOverReason", "", Anchor.Top, V(0, -100), V(580, 72), Theme.Body, bold: true);
        Ui.Label(overBox, "GameOverLine", "The fare is lost. Try the ride again?", Anchor.Top, V(0, -180), V(580, 40), Theme.Body, Theme.TextDim);
        over.AddComponent(new GameOverReason { label = reason });
        var overRestart = Ui.Button(overBox, "GameOverRestartButton", "Try again", Anchor.Bottom, V(-140, 32), V(250, 60)).AsDefault();
        var overMenu = Ui.Button(overBox, "GameOverMenuButton", "Main menu", Anchor.Bottom, V(140, 32), V(250, 60), style: ButtonStyle.Secondary);

        var pause = Ui.Overlay(canvas, "PausePanel");
        var pauseBox = Ui.Panel(pause, "PauseBox", Anchor.Center, Vector2.Zero, V(440, 420));
        Ui.Label(pauseBox, "PauseTitle", "Paused", Anchor.Top, V(0, -22), V(400, 64), Theme.Title, bold: true);
        var resume = Ui.Button(pauseBox, "ResumeButton", "Resume", Anchor.Top, V(0, -110), V(320, 58));
        var pauseRestart = Ui.Button(pauseBox, "PauseRestartButton", "Restart fare", Anchor.Top, V(0, -180), V(320, 56), style: ButtonStyle.Secondary);
        var levels = Ui.Button(pauseBox, "LevelSelectButton", "Choose level", Anchor.Top, V(0, -246), V(320, 56), style: ButtonStyle.Secondary);
        var pauseMenu = Ui.Button(pauseBox, "PauseMenuButton", "Main menu", Anchor.Top, V(0, -312), V(320, 56), style: ButtonStyle.Secondary);

        var adLoading = Ui.Overlay(canvas, "AdLoadingPanel", Theme.SlateDeep.WithAlpha(0.92f));
        Ui.Label(adLoading, "AdLoadingTitle", "Loading ad...", Anchor.Center, V(0, 20), V(600, 60), Theme.Heading, bold: true);
        Ui.Box(adLoading, "AdSpinner", Anchor.Center, V(0, -50), V(60, 60), Theme.Taxi, shape: "ring").Object.AddComponent<Pulse>();

        var loading = Ui.Overlay(canvas, "LoadingPanel", Theme.SlateDeep, fade: false);
        Ui.Label(loading, "LoadingTitle", "Loading...", Anchor.Center, V(0, 60), V(600, 70), Theme.Title, Theme.Taxi, bold: true);
        var loadBar = Ui.Bar(loading, "LoadingBar", Anchor.Center, V(0, -20), V(560, 30), Theme.Taxi, 0);
        var percent = Ui.Label(loading, "LoadingPercent", "0%", Anchor.Center, V(0, -70), V(200, 40), Theme.Body);
        loading.AddComponent(new LoadingScript { loadingTime = 3f, loadingBar = loadBar, Percent = percent });

        // Shown by their owners when needed; the mission and parking hide the rest on their first frame.
        foreach (var panel in new[] { reaction, driverText, parkText, fuelPanel, pause, loading, adLoading })
            panel.SetActive(false);

        // On screens narrower than 16:9 the wide top-row panels would run under the mini-map.
        canvas.AddComponent(new TopRowFit
        {
            panels =
            [
                new(moodPanel.Rect(), []),
                new(reaction.Rect(), [.. knocks.Select(knock => knock.Rect())]),
            ],
        });

        canvas.AddComponent(new BackKeyPause
        {
            pauseButton = pauseButton, resumeButton = resume, pausePanel = pause,
            blockers = [complete, over, loading, adLoading, fuelPanel, crash, black],
        });

        // One panel at a time: a modal panel covers what it opened over, and the driving HUD.
        SceneObject[][] layers = [[call], [fuelPanel], [pause], [crash, hit], [adLoading], [over], [complete], [loading]];
        SceneObject[] hud = [.. canvas.Transform.Children.Select(child => child.Object).Where(panel => panel != black && !layers.Any(layer => layer.Contains(panel)))];
        var stack = canvas.AddComponent(new PanelStack
        {
            layers = layers,
            beneath = hud,
            // The big map is drawn under this canvas: all of the HUD but the pause button keeps off it.
            clearOfBigMap = [tutorial, .. hud.Where(panel => panel != pauseButton.Object && panel != tutorial)],
        });

        return new GameplayPanels
        {
            Canvas = canvas, CallPanel = call, MissionText = missionText, AcceptButton = accept,
            MessagePanel = message, PassengerMessages = texts, DriverText = driverText, ParkText = parkText,
            MalePic = male, FemalePic = female, DriverPic = driver,
            MoodBarPanel = moodPanel, MoodReactionPanel = reaction, MoodBar = moodBar, MoodReactions = knocks,
            ParkPanel = parkPanel, ParkBar = parkLoad,
            FuelCanButton = fuelCan.Object, FuelPanel = fuelPanel, RefillButton = refill, FuelVideoButton = video, FuelCloseButton = close,
            BlackScreen = black, CrashOverlay = crash, PersonHitPanel = hit, AdLoadingPanel = adLoading,
            LevelCompletePanel = complete, RewardText = reward, TimeBonusText = timeBonus, MoodBonusText = moodBonus, TotalText = total,
            NextLevelButton = next, ReplayButton = replay, CompleteMenuButton = completeMenu,
            GameOverPanel = over, GameOverRestartButton = overRestart, GameOverMenuButton = overMenu,
            PauseButton = pauseButton, PausePanel = pause, ResumeButton = resume, PauseRestartButton = pauseRestart,
            LevelSelectButton = levels, PauseMenuButton = pauseMenu,
            LoadingPanel = loading, TutorialArrows = arrows, TutorialHint = hint, GameOverReason = reason, Stack = stack,
        };
    }

    /// <summary>Where the passenger's strip sits: top-left corner, below the pause button and clear of the top row.</summary>
    public static readonly Vector2 MessageSlot = new(20, -214), MessageSize = new(360, 136), HintSize = new(360, 146);
    const float PortraitSize = 72;
    static readonly Color HintBacking = Theme.SlateDeep.WithAlpha(0.95f);

    static SceneObject Portrait(SceneObject panel, string name, Texture2D picture)
    {
        var portrait = panel.CreateChild(name);
        portrait.AddComponent<RectTransform>().At(Anchor.Left, V(12, 0), V(PortraitSize, PortraitSize));
        portrait.AddComponent(new RawImage { Texture = picture, RaycastTarget = false });
        portrait.SetActive(false);
        return portrait;
    }

    static SceneObject MessageLine(SceneObject panel, string name, string text)
    {
        var label = Ui.Label(panel, name, text, Anchor.Right, V(-14, 0), V(MessageSize.X - PortraitSize - 36, MessageSize.Y - 10), Theme.Body, align: TextAnchor.MiddleLeft);
        return label.Object;
    }

    static Text PayRow(SceneObject box, string name, string caption, int row, bool big = false)
    {
        float rowY = -110 - row * 56 - (big ? 28 : 0);
        float size = big ? Theme.Heading : Theme.Body;
        Ui.Label(box, name + "Caption", caption, Anchor.Top, V(-110, rowY), V(300, 48), size, Theme.TextDim, TextAnchor.MiddleLeft);
        return Ui.Label(box, name + "Money", "0", Anchor.Top, V(130, rowY), V(220, 48), size, Theme.Good, TextAnchor.MiddleRight, bold: true);
    }

    // Places an arrow by a control's rectangle (canvas units, bottom-left origin) with a caption on a dark
    // backing, anchored to the control's side of the screen so it stays with it when the width changes.
    static SceneObject TutorialArrow(SceneObject layer, Vector2 canvas, int index, string caption, Rect target)
    {
        var arrow = layer.CreateChild("TutorialArrow" + (index + 1));
        var aim = target.Center;
        bool onLeft = aim.X < canvas.X / 2;
        // Above the control pointing down at it, or below it pointing up when it sits at the top.
        bool below = target.YMax + 130 > canvas.Y;
        var tipY = below ? target.Y - 68 : target.YMax + 8;
        var tipX = onLeft ? aim.X - 30 : aim.X - 30 - canvas.X;
        arrow.AddComponent<RectTransform>().At(onLeft ? Anchor.BottomLeft : Anchor.BottomRight, new Vector2(tipX, tipY), V(60, 60), new Vector2(0, 0));
        arrow.AddComponent(new Image { Color = Theme.Taxi, Shape = below ? "arrow-up" : "arrow-down", RaycastTarget = false });
        arrow.AddComponent<Pulse>();
        // The caption runs away from the middle of the screen while it fits, and is slid clear of the
        // band down the middle where the chase camera keeps the taxi.
        const float CaptionWidth = 280, TaxiHalfBand = 90;
        bool toRight = onLeft || aim.X + 260 <= canvas.X;
        float left = toRight ? aim.X - 50 : aim.X + 50 - CaptionWidth;
        float slide = 0;
        if (left < canvas.X / 2 + TaxiHalfBand && left + CaptionWidth > canvas.X / 2 - TaxiHalfBand)
            slide = aim.X < canvas.X / 2
                ? Math.Max(canvas.X / 2 - TaxiHalfBand - CaptionWidth, 0) - left
                : Math.Min(canvas.X / 2 + TaxiHalfBand, canvas.X - CaptionWidth) - left;
        var corner = below ? (toRight ? Anchor.BottomLeft : Anchor.BottomRight) : (toRight ? Anchor.TopLeft : Anchor.TopRight);
        var back = Ui.Panel(arrow, "CaptionBack", corner, new Vector2((toRight ? -20 : 20) + slide, below ? -8 : 8), V(CaptionWidth, 52), HintBacking, fade: false, radius: 10);
        back.Rect().Pivot = new Vector2(toRight ? 0 : 1, below ? 1 : 0);
        Ui.Label(back, "Caption", caption, Anchor.Center, Vector2.Zero, V(264, 46), Theme.Body, Theme.Taxi, bold: true);
        arrow.SetActive(false);
        return arrow;
    }
}

/// <summary>Gently scales a UI object up and down (ringing phone, tutorial arrows), in real time.</summary>
public sealed class Pulse : Component
{
    float _seconds;

    public override void Update()
    {
        _seconds += Time.UnscaledDeltaTime;
        float scale = 1 + 0.08f * MathF.Sin(_seconds * 6);
        Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}

/// <summary>
/// The incoming call's handset, drawn from shapes: a crescent tilted up to the left (a disc with a disc of
/// the icon's colour over it) with the ear and mouth pieces at its tips, and two sound waves by the
/// earpiece. It rings in bursts: a quick shake with the waves showing, then a short quiet, in real time so
/// a paused clock cannot stop it.
/// </summary>
public sealed class PhoneRing : Component
{
    public const float BurstSeconds = 0.9f, QuietSeconds = 0.7f;

    public RectTransform? handset;
    public SceneObject[] waves = [];

    float _seconds;

    /// <summary>True during a burst of rings.</summary>
    public bool Ringing => _seconds % (BurstSeconds + QuietSeconds) < BurstSeconds;

    public override void OnEnable() => _seconds = 0;

    public override void Update()
    {
        _seconds += Time.UnscaledDeltaTime;
        bool ringing = Ringing;
        if (handset != null) handset.AnchoredPosition = Rest + new Vector2(ringing ? 2.5f * MathF.Sin(_seconds * 45f) : 0, 0);
        for (int i = 0; i < waves.Length; i++)
        {
            // The inner wave comes first, the outer one a moment later.
            bool show = ringing && _seconds % (BurstSeconds + QuietSeconds) >= i * 0.15f;
            if (waves[i].ActiveSelf != show) waves[i].SetActive(show);
        }
    }

    /// <summary>Where the handset sits between rings.</summary>
    public static readonly Vector2 Rest = new(-4, -4);

    public static PhoneRing Build(SceneObject icon, Color background)
    {
        static Vector2 V(float x, float y) => new(x, y);
        var ink = Theme.Text;
        var set = icon.CreateChild("Handset");
        var rect = set.AddComponent<RectTransform>().At(Anchor.Center, Rest, V(64, 64));
        Ui.Box(set, "HandsetGrip", Anchor.Center, Vector2.Zero, V(52, 52), ink, shape: "circle");
        Ui.Box(set, "HandsetHollow", Anchor.Center, V(10, -10), V(44, 44), background, shape: "circle");
        Ui.Box(set, "HandsetEar", Anchor.Center, V(20, 5), V(17, 15), ink, 5);
        Ui.Box(set, "HandsetMouth", Anchor.Center, V(-5, -20), V(15, 17), ink, 5);
        var waves = new SceneObject[2];
        for (int i = 0; i < waves.Length; i++)
        {
            float size = 16 + i * 14;
            var wave = Ui.Box(set, "RingWave" + (i + 1), Anchor.Center, V(21, 21), V(size, size), ink, shape: "ring");
            wave.Filled = true;
            wave.FillMethod = FillMethod.Radial360;
            wave.FillOrigin = 2;
            wave.FillAmount = 0.25f;
            waves[i] = wave.Object;
        }
        var ring = icon.AddComponent(new PhoneRing { handset = rect, waves = waves });
        icon.AddComponent<RingSound>();
        return ring;
    }
}

/// <summary>
/// Keeps the top-centred panels clear of the mini-map in the top-right corner: on a narrow canvas a panel
/// moves left and, if it must, narrows with its lines, so it always ends before the map's column.
/// </summary>
public sealed class TopRowFit : Component
{
    /// <summary>Canvas units kept free at the right for the mini-map column, and at the left edge.</summary>
    public const float RightColumn = 280, LeftMargin = 20;

    public sealed record Fitted(RectTransform Panel, RectTransform[] Lines)
    {
        internal float FullWidth = -1;
        internal float[] LineWidths = [];
    }

    public Fitted[] panels = [];
    float _width = -1;

    public override void LateUpdate()
    {
        var canvas = GetComponent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        float width = Device.ScreenWidth / scale;
        if (width == _width) return;
        _width = width;
        float left = -width / 2 + LeftMargin, right = width / 2 - RightColumn;
        foreach (var fitted in panels)
        {
            if (fitted.FullWidth < 0)
            {
                fitted.FullWidth = fitted.Panel.SizeDelta.X;
                fitted.LineWidths = [.. fitted.Lines.Select(line => line.SizeDelta.X)];
            }
            float fitWidth = Math.Min(fitted.FullWidth, right - left);
            float shiftX = Math.Min(0, right - fitWidth / 2);
            fitted.Panel.SizeDelta = fitted.Panel.SizeDelta with { X = fitWidth };
            fitted.Panel.AnchoredPosition = fitted.Panel.AnchoredPosition with { X = shiftX };
            for (int i = 0; i < fitted.Lines.Length; i++)
                fitted.Lines[i].SizeDelta = fitted.Lines[i].SizeDelta with { X = fitted.LineWidths[i] - (fitted.FullWidth - fitWidth) };
        }
    }
}
