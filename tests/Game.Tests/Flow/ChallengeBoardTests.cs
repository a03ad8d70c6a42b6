/*
 * Checks the challenges page of the selection screen: which tiles it shows, what a tile says of
 * earlier results, and which level a tile starts. The page tests build a headless FlowGame from
 * saved values, load the selection scene, press buttons by object name and then read what is shown
 * or saved. The table test needs no game and reads the shipped challenges and a broken table
 * directly. EveryTextBacked is the shared check for readable text and looks at whatever page is in
 * view when it is called.
 */
using FareRush.Engine;

namespace FareRush.Tests.Flow;

public class ChallengeBoardTests
{
    [Fact]
    public void The_challenges_page_lists_every_challenge_open_and_a_tile_plays_it_as_the_level_after_the_career()
    {
        // Challenges are numbered on from the career's 15 levels, so the records of level 17
        // belong to challenge 2. The 80_000 saved as time is read as milliseconds and comes out as
        // "1:20" on the tile.
        var game = FlowGame.With((PrefKeys.AgedSaved, 1), (BestResults.StarsKey(17), 2), (BestResults.PayKey(17), 2600), (BestResults.TimeKey(17), 80_000));
        game.Load(SceneNames.Selection);
        var challenges = ChallengeTable.Of(game.Rt);
        Assert.Equal(5, challenges.Count);
        Assert.False(game.Shown("ChallengePage"));

        game.Press("ChallengesButton");
        Assert.False(game.Shown("LevelBoard"));
        // Challenge 1 must map to level 16 and challenge 5 to level 20. No completion is saved, so
        // a tile that waited for its predecessor would fail here.
        for (int c = 1; c <= challenges.Count; c++)
        {
            int level = challenges.LevelOf(c);
            Assert.Equal(15 + c, level);
            Assert.True(game.Shown(LevelNames.Of(level) + "Unlocked"), $"challenge {c} open");
        }
        var second = game.Host.Find("Level17Unlocked")!;
        Assert.Equal("Fragile", second.FindDescendant("Kinds")!.GetComponent<FareRush.Engine.Text>()!.Value);
        Assert.Equal("2600 $  1:20", second.FindDescendant("Best")!.GetComponent<FareRush.Engine.Text>()!.Value);

        game.Press("CareerButton");
        Assert.True(game.Shown("LevelBoard"));
        game.Press("ChallengesButton");
        game.Press("Level18Unlocked");
        game.StepUntilGamePlay(4);
        Assert.Equal(18, game.Saved(PrefKeys.LevelNo));
        // The career's board and its keys are untouched by the challenges.
        Assert.Equal(-1, game.Saved(PrefKeys.SavedLevel(15)));
    }

    [Fact]
    public void The_shipped_challenges_name_their_kinds_and_a_bad_one_names_the_challenge()
    {
        var challenges = ChallengeTable.Load(new GameSettings().ContentDir, 15);
        Assert.Equal(["Express", "Fragile", "Express", "Fragile", "Express + Fragile"], challenges.Levels.Select(ChallengeTable.Title));
        Assert.All(challenges.Levels, entry => Assert.Contains(entry.Rides, r => r.Kind != FareKind.Plain));

        // The passenger is complete except for its kind, so the error can only come from "urgent".
        // The message has to say "challenge 1" rather than "level 16", the number an author sees
        // in the table.
        var e = Assert.Throws<ContentException>(() => ChallengeTable.Parse(
            "{\"levels\":[{\"level\":1,\"fuel\":60,\"start\":{\"x\":0,\"z\":0},\"passengers\":[{\"pickUp\":{\"x\":0,\"z\":4},\"dropOff\":{\"x\":0,\"z\":8},\"kind\":\"urgent\"}]}]}", 15));
        Assert.StartsWith("Challenge table: challenge 1:", e.Message);
        Assert.Contains("'urgent'", e.Message);
    }

    /// <summary>
    /// On both pages of the board every text shown reads as the screen's title does: on a backdrop of its own
    /// (a panel or tile under the whole of it) or with a soft shadow, never bare on the street picture.
    /// </summary>
    [Fact]
    public void Every_text_of_both_pages_has_a_backdrop_or_a_shadow()
    {
        var game = FlowGame.With((PrefKeys.AgedSaved, 1));
        game.Load(SceneNames.Selection);
        game.Host.Step();
        EveryTextBacked(game);
        game.Press("ChallengesButton");
        game.Host.Step();
        Assert.True(game.Shown("ChallengeTitle"));
        EveryTextBacked(game);
    }

    static void EveryTextBacked(FlowGame game)
    {
        // Empty texts and texts covered by another panel are left out, since the player sees
        // nothing of them.
        foreach (var text in game.Rt.FindComponents<Text>().Where(t => t.Value.Length > 0 && PanelStack.InView(t.Object)).ToList())
        {
            string name = text.Object.Name;
            // Shadows are recognised by name: a text "X" passes if an object "XShadow" is shown,
            // and the shadow copy itself is skipped. Renaming one of the pair makes the text fall
            // through to the backdrop test.
            if (name.EndsWith("Shadow", StringComparison.Ordinal) || game.Shown(name + "Shadow")) continue;
            var r = text.Rect.ScreenRect;
            bool backed = false;
            // Climbs from the text's parent to the root, looking for an active image at least half
            // opaque whose screen rectangle holds the text's whole rectangle. A panel that the
            // text sticks out of by any amount does not count, and the climb goes on.
            for (var up = text.Object.Transform.Parent; up != null && !backed; up = up.Parent)
                if (up.Object.GetComponent<Image>() is { Color.A: >= 0.5f } image && image.IsActiveAndEnabled
                    && image.Rect.ScreenRect is var b && r.X >= b.X && r.Y >= b.Y && r.X + r.W <= b.X + b.W && r.Y + r.H <= b.Y + b.H)
                    backed = true;
            Assert.True(backed, $"'{name}' (\"{text.Value}\") has neither a backdrop nor a shadow");
        }
    }
}
