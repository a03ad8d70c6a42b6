using System.Globalization;
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The level board's second page: the challenge fares, each open from the start, with the kinds of fare it
/// holds, its stars and its bests. A button at the top right turns between the career's page and this one.
/// </summary>
public static class ChallengeBoard
{
    static readonly Vector2 Tile = new(150, 160);
    const float Gap = 18;
    /// <summary>The band at the board's top that holds the page's heading, on the board's own backdrop.</summary>
    const float HeadingBand = 52;

    public static SceneObject Build(SceneObject canvas, SceneObject careerPage, ChallengeTable challenges, LevelSelectionManager selection,
        Texture2D star, IPreferences prefs)
    {
        var page = Ui.FullGroup(canvas, "ChallengePage");
        int count = challenges.Count;
        var size = new Vector2(count * Tile.X + (count - 1) * Gap + 60, Tile.Y + 60 + HeadingBand);
        var panel = Ui.Panel(page, "ChallengeBoard", Anchor.Center, new Vector2(0, -10), size, fade: false);
        Ui.Label(panel, "ChallengeTitle", "CHALLENGE FARES", Anchor.Top, new Vector2(0, -18), new Vector2(600, 40), Theme.Body, Theme.Taxi, bold: true);
        for (int c = 1; c <= count; c++)
        {
            var entry = challenges.Levels[c - 1];
            var pos = new Vector2(30 + (c - 1) * (Tile.X + Gap) + Tile.X / 2, -30 - HeadingBand - Tile.Y / 2);
            string name = LevelNames.Of(entry.Level);
            var tile = Ui.Button(panel, name + "Unlocked", c.ToString(CultureInfo.InvariantCulture), Anchor.TopLeft, pos, Tile,
                () => selection.selectLevel(name), ButtonStyle.Primary, Theme.Heading);
            tile.Object.Rect().Pivot = new Vector2(0.5f, 0.5f);
            tile.Object.FindDescendant("Text")?.Rect().At(Anchor.Top, new Vector2(0, -4), new Vector2(Tile.X - 12, 44));
            // Room for two lines: "Express + Fragile" does not fit on one.
            Ui.Label(tile.Object, "Kinds", ChallengeTable.Title(entry), Anchor.Top, new Vector2(0, -46), new Vector2(Tile.X - 8, 44), Theme.Small, Theme.TextOnTaxi, bold: true);
            SelectionScene.ShowBests(tile.Object, BestResults.Of(prefs, entry.Level), star, -94, Tile.X);
        }
        MenuWidgets.ShadowedLabel(page, "ChallengeHint", "Passengers in a hurry and fragile loads. Every challenge is open.",
            Anchor.Bottom, new Vector2(0, 40), new Vector2(900, 34), Theme.Body, Theme.TextDim);

        // The back key on this page turns back to the career's page it came from, before the screen's own way back.
        var toCareer = Ui.Button(page, "CareerButton", "< CAREER", Anchor.TopRight, new Vector2(-30, -30), new Vector2(210, 54), style: ButtonStyle.Secondary)
            .AsCancel();
        var toChallenges = Ui.Button(careerPage, "ChallengesButton", "CHALLENGES >", Anchor.TopRight, new Vector2(-30, -30), new Vector2(210, 54), style: ButtonStyle.Secondary);
        // The focus goes with the page, to the button that turns it back.
        toChallenges.OnClick.AddListener(() => Turn(page, careerPage, true, toCareer));
        toCareer.OnClick.AddListener(() => Turn(page, careerPage, false, toChallenges));
        page.SetActive(false);
        return page;
    }

    static void Turn(SceneObject challengePage, SceneObject careerPage, bool toChallenges, Button back)
    {
        challengePage.SetActive(toChallenges);
        careerPage.SetActive(!toChallenges);
        back.Runtime.Ui.Focus(back);
    }
}
