using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Adds the chosen shift to a gameplay scene: its drawn fares as one more level object, the shift's clock along
/// the top and its end panel. Nothing is added when the level chosen is not a shift.
/// </summary>
public static class ShiftScene
{
    /// <summary>The clock's chip: two lines, narrow enough to end before the centred mood bar on a 4:3 screen.</summary>
    public static readonly Vector2 ClockSize = new(260, 84);

    public static ShiftClock? Add(Runtime rt, GamePlayHandles scene, LevelObjects.PointResolver cityResolve)
    {
        int chosen = rt.Prefs.GetInt(PrefKeys.LevelNo, 0);
        if (!ShiftSession.IsShift(rt, chosen, out bool daily)) return null;
        var figures = ShiftFigures.Of(rt);
        var roads = scene.City.Roads;
        var start = scene.City.Spots.First(s => s.Name == CitySpots.StartSpot);
        var drawn = ShiftFares.Draw(roads, figures, ShiftSession.Seed(rt, daily), chosen, start);
        // The tank starts with the shift's own fuel and the first fare's.
        var entry = drawn.Entry with
        {
            Fuel = figures.StartFuel + ShiftFares.FareMetres(start.Position, drawn.Entry.Rides[0], drawn.Spots) * figures.FuelPerMetre,
            Text = daily ? "DAILY SHIFT: THE SAME FARES FOR EVERYONE TODAY. TAKE ALL YOU CAN" : drawn.Entry.Text,
        };
        drawn = drawn with { Entry = entry };
        LevelObjects.PointResolver resolve = (point, where) =>
            drawn.Spots.FirstOrDefault(s => s.Name == point.Spot) is { } spot ? (spot.Position, spot.Yaw + point.Yaw, spot.Pavement) : cityResolve(point, where);
        var level = LevelObjects.BuildLevel(rt, entry, resolve, scene.Panels);
        scene.Loader.Level = [.. scene.Loader.Level, level];
        scene.Loader.ActivateLevel();

        // There is no next fare in line after a shift: the end panel offers another or the menu.
        scene.Panels.NextLevelButton.Object.SetActive(false);
        // The pause panel's restart plays the whole shift again, from its first fare.
        if (scene.Panels.PauseRestartButton.Object.FindDescendant("Text")?.GetComponent<Text>() is { } restart) restart.Value = "Restart shift";
        var canvas = scene.Panels.Canvas;
        // On a dark chip under the pause button, clear of the top row's mood bar and of the passenger's strip below.
        var chip = Ui.Panel(canvas, "ShiftClock", Anchor.TopLeft, new Vector2(20, -96), ClockSize, GameplayHud.HintBacking, fade: false);
        var hud = Ui.Label(chip, "ShiftClockText", "", Anchor.TopLeft, new Vector2(12, -4), new Vector2(ClockSize.X - 24, 44), Theme.Heading, Theme.Taxi,
            TextAnchor.MiddleLeft, bold: true);
        var hudScore = Ui.Label(chip, "ShiftScoreLine", "", Anchor.TopLeft, new Vector2(12, -48), new Vector2(ClockSize.X - 24, 30), Theme.Body, Theme.Text,
            TextAnchor.MiddleLeft, bold: true);
        // A big score with many fares shrinks rather than wrap out of the chip.
        hudScore.Object.AddComponent(new ShrinkToFit());
        var (overlay, panel) = MenuWidgets.Modal(canvas, "ShiftEndPanel", daily ? "DAILY SHIFT OVER" : "SHIFT OVER", new Vector2(640, 420));
        // Two lines of room: a lost fare says what lost it before it says the shift is over.
        var reason = Ui.Label(panel, "ShiftReasonText", "", Anchor.Top, new Vector2(0, -84), new Vector2(600, 64), Theme.Body, Theme.TextDim);
        var score = Ui.Label(panel, "ShiftScoreText", "", Anchor.Top, new Vector2(0, -156), new Vector2(600, 56), Theme.Heading, Theme.Taxi, bold: true);
        var best = Ui.Label(panel, "ShiftBestText", "", Anchor.Top, new Vector2(0, -218), new Vector2(600, 40), Theme.Body, Theme.Good, bold: true);
        var manager = scene.Manager;
        Ui.Button(panel, "ShiftAgainButton", daily ? "PLAY IT AGAIN" : "NEW SHIFT", Anchor.Bottom, new Vector2(-150, 30), new Vector2(260, 60), () =>
        {
            ShiftSession.Choose(rt, daily);
            manager.MainMenuButton("Play");
        }).AsDefault();
        Ui.Button(panel, "ShiftMenuButton", "MAIN MENU", Anchor.Bottom, new Vector2(150, 30), new Vector2(260, 60),
            () => manager.MainMenuButton("Main"), ButtonStyle.Secondary);
        overlay.SetActive(false);
        // The end panel covers the drive as a fare's own endings do, and the pause button does not answer the back key under it.
        var ui = scene.Panels;
        ui.Stack.layers = [.. ui.Stack.layers, [overlay]];
        ui.Stack.AddBeneath(chip);
        ui.Stack.clearOfBigMap = [.. ui.Stack.clearOfBigMap, chip];
        ui.Canvas.GetComponent<BackKeyPause>()?.Block(overlay);

        return rt.CreateObject("ShiftClock").AddComponent(new ShiftClock
        {
            Drawn = drawn, Figures = figures, Daily = daily, ShiftSeconds = ShiftSession.Seconds(rt),
            hud_Text = hud, hudScore_Text = hudScore, end_Pnl = overlay, endReason_Text = reason, endScore_Text = score, endBest_Text = best,
        });
    }
}
