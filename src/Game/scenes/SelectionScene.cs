using System.Globalization;
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>The level selection: the board of the content's levels, open or locked, the loading screen and a way back.</summary>
public static class SelectionScene
{
    const int Columns = 5, MaxRows = 4;
    static readonly Vector2 Tile = new(124, 124);
    const float Gap = 18;

    public static void Build(Runtime rt)
    {
        MenuMusic.Place(rt);
        MenuBackdrop.CityCorner(rt, CarCatalog.ChosenCar(rt));

        var canvas = Ui.Canvas(rt, "Canvas", room: Ui.MenuRoom);
        var owner = rt.CreateObject("LevelSelection");
        var selection = new LevelSelectionManager();
        var board = new LevelUnlocker();

        MenuWidgets.BackButton(canvas, "MENU", () => rt.Scenes.Load(SceneNames.MainMenu));
        MenuWidgets.ScreenTitle(canvas, "CHOOSE A FARE");

        var table = LevelTable.Of(rt);
        var challenges = ChallengeTable.Of(rt);
        int levels = table.Count;
        selection.HighestLevel = Math.Max(LevelSelectionManager.HighestLevelAtLeast, levels + challenges.Count);
        // The career's board on the first page; the challenge fares, when the content has some, on a second.
        var careerPage = Ui.FullGroup(canvas, "CareerPage");
        board.Unlocked = new SceneObject?[levels];
        board.Locked = new SceneObject?[levels];
        // Five to a row; a longer board grows wider rather than past four rows, which is what fits under the title.
        int columns = Math.Max(Columns, (levels + MaxRows - 1) / MaxRows);
        int rows = (levels + columns - 1) / columns;
        var size = new Vector2(columns * Tile.X + (columns - 1) * Gap + 60, rows * Tile.Y + (rows - 1) * Gap + 60);
        var panel = Ui.Panel(careerPage, "LevelBoard", Anchor.Center, new Vector2(0, -30), size, fade: false);
        var star = StarIcons.Paint();
        for (int level = 1; level <= levels; level++)
        {
            int col = (level - 1) % columns, row = (level - 1) / columns;
            var pos = new Vector2(30 + col * (Tile.X + Gap) + Tile.X / 2, -30 - row * (Tile.Y + Gap) - Tile.Y / 2);
            var open = OpenTile(panel, level, pos, rt.Prefs.GetInt(PrefKeys.SavedLevel(level), 0) == 1, selection, BestResults.Of(rt.Prefs, level), star);
            var locked = LockedTile(panel, level, pos);
            // Until the board's rules run, level 1 stands open and the rest locked.
            open.SetActive(level == 1);
            locked.SetActive(level != 1);
            board.Unlocked[level - 1] = open;
            board.Locked[level - 1] = locked;
        }
        MenuWidgets.ShadowedLabel(careerPage, "BoardHint", "Finish a level to open the next one.", Anchor.Bottom, new Vector2(0, 40), new Vector2(700, 34),
            Theme.Body, Theme.TextDim);
        if (challenges.Count > 0) ChallengeBoard.Build(canvas, careerPage, challenges, selection, star, rt.Prefs);

        (selection.LoadingPanel, _) = MenuWidgets.LoadingScreen(canvas, "LoadingPanel", 3f, "Your passenger is calling...");
        owner.AddComponent(selection);
        owner.AddComponent(board);
    }

    /// <summary>The stars and the best pay and time of a level, on its taxi-yellow tile below <paramref name="top"/>.</summary>
    public static void ShowBests(SceneObject tile, Bests bests, Texture2D star, float top, float width)
    {
        StarIcons.ShowOnTaxi(StarIcons.Row(tile, "Star", Anchor.Top, new Vector2(0, top), 24, 4, star), bests.Stars);
        if (!bests.Any) return;
        string best = bests.Pay.ToString(CultureInfo.InvariantCulture) + " $  " + BestResults.Clock(bests.TimeMs);
        Ui.Label(tile, "Best", best, Anchor.Top, new Vector2(0, top - 28), new Vector2(width - 6, 24), 15, Theme.TextOnTaxi, bold: true);
    }

    static SceneObject OpenTile(SceneObject panel, int level, Vector2 pos, bool finished, LevelSelectionManager selection, Bests bests, Texture2D star)
    {
        string name = LevelNames.Of(level);
        var tile = Ui.Button(panel, name + "Unlocked", level.ToString(CultureInfo.InvariantCulture), Anchor.TopLeft, pos, Tile,
            () => selection.selectLevel(name), ButtonStyle.Primary, Theme.Title);
        // Every open tile is a default: Enter presses the one drawn last, the newest open level.
        tile.AsDefault();
        tile.Object.Rect().Pivot = new Vector2(0.5f, 0.5f);
        // The number at the top, then the level's most stars and its best pay and time beneath.
        tile.Object.FindDescendant("Text")?.Rect().At(Anchor.Top, new Vector2(0, -2), new Vector2(Tile.X - 12, 62));
        ShowBests(tile.Object, bests, star, -64, Tile.X);
        if (finished)
        {
            var done = Ui.Box(tile.Object, "Done", Anchor.TopRight, new Vector2(-8, -8), new Vector2(26, 26), Theme.Good, 13, "circle");
            Ui.Label(done.Object, "DoneMark", "OK", Anchor.Center, Vector2.Zero, new Vector2(26, 26), 11, Theme.TextOnTaxi, bold: true);
        }
        return tile.Object;
    }

    /// <summary>
    /// Makes the locked form as a plain box with no click handler, at the same centre and size as
    /// the open one.
    /// </summary>
    static SceneObject LockedTile(SceneObject panel, int level, Vector2 pos)
    {
        string name = LevelNames.Of(level) + "Locked";
        var tile = Ui.Box(panel, name, Anchor.TopLeft, pos, Tile, Theme.SlateLight, Theme.ButtonRadius).Object;
        tile.Rect().Pivot = new Vector2(0.5f, 0.5f);
        Ui.Label(tile, "Number", level.ToString(CultureInfo.InvariantCulture), Anchor.Top, new Vector2(0, -6), new Vector2(Tile.X, 40),
            Theme.Body, Theme.TextDim, bold: true);
        // A padlock: the shackle is a ring whose lower half the body covers, and the body has a keyhole.
        Ui.Box(tile, "Shackle", Anchor.Center, new Vector2(0, -10), new Vector2(30, 30), Theme.TextDim, shape: "ring");
        // Built after the shackle so that it covers it: the body's top is at -15, while the ring
        // reaches down to -25.
        var body = Ui.Box(tile, "Lock", Anchor.Center, new Vector2(0, -30), new Vector2(42, 30), Theme.TextDim, 6);
        Ui.Box(body.Object, "Keyhole", Anchor.Center, new Vector2(0, 3), new Vector2(9, 9), Theme.SlateLight, shape: "circle");
        Ui.Box(body.Object, "KeySlot", Anchor.Center, new Vector2(0, -4), new Vector2(4, 10), Theme.SlateLight, 2);
        return tile;
    }
}
