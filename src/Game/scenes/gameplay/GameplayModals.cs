/*
 * Builds the covering screens of the drive as object trees under one shared canvas and writes the
 * panels, texts and buttons that other code needs into the GameplayPanels it is given.
 * GameplayPanels.Build calls the public methods once each, after setting Canvas, and call order is
 * drawing order, so a later screen lies over an earlier one. The fields filled here are null until
 * then, and Arrange reads several of them, so it has to run last. Nothing here reacts to play:
 * buttons get no click handler, and changing texts start empty or at zero.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>The gameplay screens that cover the drive: the call, what ends a level, the pause panel and the loading screens.</summary>
public static class GameplayModals
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Build runs this before it makes the pause button, so that button is drawn over the call
    /// overlay.
    /// </summary>
    public static void Call(GameplayPanels ui)
    {
        var call = Ui.Overlay(ui.Canvas, "CallPanel");
        var callBox = Ui.Panel(call, "CallBox", Anchor.Center, V(0, 20), V(600, 360));
        var ringing = Ui.Box(callBox, "PhoneIcon", Anchor.Top, V(0, -24), V(84, 84), Theme.Good, shape: "circle");
        ringing.Object.AddComponent<Pulse>();
        PhoneRing.Build(ringing.Object, Theme.Good);
        Ui.Label(callBox, "CallTitle", GameplayTexts.CallerName, Anchor.Top, V(0, -116), V(560, 44), Theme.Heading, Theme.Taxi, bold: true);
        Ui.Label(callBox, "CallLine", GameplayTexts.CallLine, Anchor.Top, V(0, -160), V(560, 30), Theme.Body, Theme.TextDim);
        // Starts empty and is filled through ui. At 64 high it has about twice the height of the
        // caller's line above, and it ends 260 down the 360 box, 16 above the Accept button's top
        // edge at 276.
        ui.MissionText = Ui.Label(callBox, "MissionText", "", Anchor.Top, V(0, -196), V(540, 64), Theme.Body, bold: true);
        ui.AcceptButton = Ui.Button(callBox, "AcceptButton", "Accept", Anchor.Bottom, V(0, 24), V(260, 60), style: ButtonStyle.Good).AsDefault();
        ui.CallPanel = call;
    }

    /// <summary>The fade, the crash, the person hit, the level-complete panel with its pay and the game-over panel.</summary>
    public static void Endings(GameplayPanels ui)
    {
        var canvas = ui.Canvas;
        // Made before the other endings, so they are drawn over the black. Arrange leaves it out
        // of both the stack's layers and the HUD list, yet names it among the back key's blockers.
        ui.BlackScreen = Ui.Overlay(canvas, "BlackScreen", Color.Black);
        var crash = Ui.Overlay(canvas, "CrashOverlay", Theme.Danger.WithAlpha(0.35f));
        var crashTitle = Ui.Label(crash, "CrashTitle", "CRASH!", Anchor.Center, V(0, 120), V(700, 110), 96, Theme.Text, bold: true);
        // The wording depends on how the ride was lost, as LostTitle shows with "SPLASH!" for
        // water, so the label is handed to a component. The title flag sets this use apart from
        // the reason line on the game-over panel.
        crash.AddComponent(new GameOverReason { label = crashTitle, title = true });
        // A sibling of the crash overlay rather than its child, so either can be shown alone.
        // Arrange puts the two in one layer, and being made later this one is drawn over the red
        // tint.
        var hit = Ui.Panel(canvas, "PersonHitPanel", Anchor.Center, V(0, -40), V(600, 130), Theme.Danger);
        Ui.Label(hit, "PersonHitTitle", "You hit a person!", Anchor.Top, V(0, -14), V(560, 50), Theme.Heading, bold: true);
        Ui.Label(hit, "PersonHitLine", "A taxi driver keeps an eye on the pavement.", Anchor.Bottom, V(0, 16), V(560, 40), Theme.Body);
        (ui.CrashOverlay, ui.PersonHitPanel) = (crash, hit);

        var complete = Ui.Overlay(canvas, "LevelCompletePanel");
        // A little below the middle, so the network banner's strip at the top stays clear of the title.
        var completeBox = Ui.Panel(complete, "LevelCompleteBox", Anchor.Center, V(0, -16), V(640, 640));
        Ui.Label(completeBox, "CompleteTitle", "Fare complete!", Anchor.Top, V(0, -16), V(600, 60), Theme.Title, Theme.Taxi, bold: true);
        ui.Stars = CompleteStars(completeBox);
        ui.RewardText = PayRow(completeBox, "Reward", "Fare", 0);
        ui.TimeBonusText = PayRow(completeBox, "TimeBonus", "Fuel bonus", 1);
        ui.MoodBonusText = PayRow(completeBox, "MoodBonus", "Mood bonus", 2);
        // An express fare's tip has a row of its own, shown only when there is one.
        var tipRow = Ui.FullGroup(completeBox, "TipRow");
        // Caption and amount both hang under tipRow, so one SetActive hides or shows the pair.
        // Total keeps its place in row 4 either way, leaving row 3 blank when there is no tip.
        ui.TipText = PayRow(tipRow, "Tip", "Express tip", 3);
        tipRow.SetActive(false);
        Ui.Box(completeBox, "PayDivider", Anchor.Top, V(0, -376), V(520, 2), Theme.SlateLight);
        ui.TotalText = PayRow(completeBox, "Total", "Total", 4, big: true);
        // The button's top edge is 96 + 60 = 156 above the bottom of the 640 box, or 484 from its
        // top. The new-best line ends at 442 + 34 = 476, so anything taller in between would
        // collide.
        ui.NextLevelButton = Ui.Button(completeBox, "NextLevelButton", "Next fare", Anchor.Bottom, V(0, 96), V(300, 60)).AsDefault();
        ui.ReplayButton = Ui.Button(completeBox, "ReplayButton", "Play again", Anchor.Bottom, V(-150, 24), V(260, 56), style: ButtonStyle.Secondary);
        ui.CompleteMenuButton = Ui.Button(completeBox, "CompleteMenuButton", "Main menu", Anchor.Bottom, V(150, 24), V(260, 56), style: ButtonStyle.Secondary);
        ui.LevelCompletePanel = complete;

        var over = Ui.Overlay(canvas, "GameOverPanel");
        var overBox = Ui.Panel(over, "GameOverBox", Anchor.Center, Vector2.Zero, V(620, 380));
        Ui.Label(overBox, "GameOverTitle", "Game over", Anchor.Top, V(0, -24), V(580, 70), Theme.Title, Theme.Danger, bold: true);
        var reason = Ui.Label(overBox, "GameOverReason", "", Anchor.Top, V(0, -100), V(580, 72), Theme.Body, bold: true);
        Ui.Label(overBox, "GameOverLine", "The fare is lost. Try the ride again?", Anchor.Top, V(0, -180), V(580, 40), Theme.Body, Theme.TextDim);
        // Without the title flag, the component gets the label for the full sentence. LostBy
        // returns an empty string for a cause it does not list, so the panel must still read well
        // with this line blank.
        over.AddComponent(new GameOverReason { label = reason });
        ui.GameOverRestartButton = Ui.Button(overBox, "GameOverRestartButton", "Try again", Anchor.Bottom, V(-140, 32), V(250, 60)).AsDefault();
        ui.GameOverMenuButton = Ui.Button(overBox, "GameOverMenuButton", "Main menu", Anchor.Bottom, V(140, 32), V(250, 60), style: ButtonStyle.Secondary);
        (ui.GameOverPanel, ui.GameOverReason) = (over, reason);
    }

    public static void Pause(GameplayPanels ui)
    {
        var pause = Ui.Overlay(ui.Canvas, "PausePanel");
        var pauseBox = Ui.Panel(pause, "PauseBox", Anchor.Center, Vector2.Zero, V(440, 420));
        Ui.Label(pauseBox, "PauseTitle", "Paused", Anchor.Top, V(0, -22), V(400, 64), Theme.Title, bold: true);
        ui.ResumeButton = Ui.Button(pauseBox, "ResumeButton", "Resume", Anchor.Top, V(0, -110), V(320, 58));
        // From here the buttons are 56 high and step down by 66, which leaves gaps of 10. Another
        // button needs the same step and a taller box.
        ui.PauseRestartButton = Ui.Button(pauseBox, "PauseRestartButton", "Restart fare", Anchor.Top, V(0, -180), V(320, 56), style: ButtonStyle.Secondary);
        ui.LevelSelectButton = Ui.Button(pauseBox, "LevelSelectButton", "Choose level", Anchor.Top, V(0, -246), V(320, 56), style: ButtonStyle.Secondary);
        ui.PauseMenuButton = Ui.Button(pauseBox, "PauseMenuButton", "Main menu", Anchor.Top, V(0, -312), V(320, 56), style: ButtonStyle.Secondary);
        ui.PausePanel = pause;
    }

    /// <summary>The ad's waiting screen and the loading screen of the scene's exits.</summary>
    public static void Loading(GameplayPanels ui)
    {
        // Slightly see-through, so the game still shows faintly behind it. Arrange hides this
        // panel and the loading panel at the start.
        var adLoading = Ui.Overlay(ui.Canvas, "AdLoadingPanel", Theme.SlateDeep.WithAlpha(0.92f));
        Ui.Label(adLoading, "AdLoadingTitle", "Loading ad...", Anchor.Center, V(0, 20), V(600, 60), Theme.Heading, bold: true);
        Ui.Box(adLoading, "AdSpinner", Anchor.Center, V(0, -50), V(60, 60), Theme.Taxi, shape: "ring").Object.AddComponent<Pulse>();
        ui.AdLoadingPanel = adLoading;

        // Created last of all the panels, so it is drawn over everything else on the canvas, the
        // ad screen included.
        var loading = Ui.Overlay(ui.Canvas, "LoadingPanel", Theme.SlateDeep, fade: false);
        Ui.Label(loading, "LoadingTitle", "Loading...", Anchor.Center, V(0, 60), V(600, 70), Theme.Title, Theme.Taxi, bold: true);
        var loadBar = Ui.Bar(loading, "LoadingBar", Anchor.Center, V(0, -20), V(560, 30), Theme.Taxi, 0);
        var percent = Ui.Label(loading, "LoadingPercent", "0%", Anchor.Center, V(0, -70), V(200, 40), Theme.Body);
        // The script gets the very bar and label built above, which both start at zero so that
        // they agree before its first update.
        loading.AddComponent(new LoadingScript { loadingTime = 3f, loadingBar = loadBar, Percent = percent });
        ui.LoadingPanel = loading;
    }

    /// <summary>
    /// Adds one caption and amount pair to the pay list and returns only the amount, since the
    /// caption never changes. The name prefix keeps the object names of the rows distinct.
    /// </summary>
    static Text PayRow(SceneObject box, string name, string caption, int row, bool big = false)
    {
        // Rows are 48 apart, starting 180 below the top: row 1 sits at -228 and row 3 at -324. The
        // big total drops 16 more, so row 4 lands at -388 instead of -372 and leaves room for the
        // divider at -376.
        float rowY = -180 - row * 48 - (big ? 16 : 0);
        float size = big ? Theme.Heading : Theme.Body;
        Ui.Label(box, name + "Caption", caption, Anchor.Top, V(-110, rowY), V(300, 48), size, Theme.TextDim, TextAnchor.MiddleLeft);
        return Ui.Label(box, name + "Money", "0", Anchor.Top, V(130, rowY), V(220, 48), size, Theme.Good, TextAnchor.MiddleRight, bold: true);
    }

    /// <summary>Three stars under the title, each with what it was for beneath it, and the line that tells a new best.</summary>
    static StarsShown CompleteStars(SceneObject box)
    {
        var icons = StarIcons.Row(box, "CompleteStar", Anchor.Top, V(0, -80), 56, 114, StarIcons.Paint());
        // Sized from the icons, so that index i means the same star in both arrays.
        var captions = new Text[icons.Length];
        // The offset (i - 1) * 170 gives -170, 0 and 170, which is centred only for three stars. A
        // different count needs a new middle index.
        for (int i = 0; i < icons.Length; i++)
            captions[i] = Ui.Label(box, "StarFor" + (i + 1), "", Anchor.Top, V((i - 1) * 170, -138), V(200, 30), Theme.Small, Theme.TextDim);
        var best = Ui.Label(box, "NewBestText", "", Anchor.Top, V(0, -442), V(600, 34), Theme.Body, Theme.Good, bold: true);
        return new StarsShown { icons = icons, captions = captions, newBest = best };
    }
}
