/*
 * Checks the career board of the selection scene: which levels stand open for given saved results,
 * which level names may be chosen, and how a choice leads to the gameplay scene. Saved values go
 * in before the scene loads, because the board is judged by what it shows after loading. Choices
 * are made through a tile or by calling selectLevel, and the outcome is read from LevelNo and from
 * FlowGame's count of gameplay loads.
 */
namespace FareRush.Tests.Flow;

public class SelectionTests
{
    /// <summary>Saved completion values as "N=value" pairs, and the levels the board should show open.</summary>
    [Theory]
    [InlineData("", "1")]
    [InlineData("1=1", "1,2")]
    [InlineData("5=1", "1,6")]
    [InlineData("15=1", "1")]
    [InlineData("1=1,2=1,3=1,4=0", "1,2,3,4")]
    [InlineData("1=1,2=1,3=1,4=1,5=1,6=1,7=1,8=1,9=1,10=1,11=1,12=1,13=1,14=1", "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15")]
    // A value other than 0 and 1 leaves that level as the scene built it (locked).
    [InlineData("1=1,2=7", "1,2")]
    [InlineData("1=2,2=1", "1,3")]
    public void The_board_opens_a_level_after_its_predecessor(string saved, string open)
    {
        // "5=1" becomes the pair (SavedLevel(5), 1). The empty string is handled apart, because
        // splitting it gives one empty piece that int.Parse would reject.
        var pairs = saved.Length == 0 ? [] : saved.Split(',').Select(p => p.Split('='))
            .Select(p => (PrefKeys.SavedLevel(int.Parse(p[0])), int.Parse(p[1]))).ToArray();
        var game = FlowGame.With(pairs);
        game.Load(SceneNames.Selection);
        game.Host.Step();

        // A level opens when the one before it holds 1, and level 1 needs nothing: "5=1" opens 1
        // and 6 but not 5. Locked and unlocked forms are both checked, so a tile showing both or
        // neither fails.
        var expected = open.Split(',').Select(int.Parse).ToHashSet();
        for (int n = 1; n <= 15; n++)
        {
            Assert.True(expected.Contains(n) == game.Shown($"Level{n}Unlocked"), $"level {n} open");
            Assert.True(expected.Contains(n) != game.Shown($"Level{n}Locked"), $"level {n} locked");
        }
        // The board's named forms and values are its lists' slots.
        var board = game.Rt.FindComponents<LevelUnlocker>().Single();
        Assert.Same(game.Host.Find("Level4Locked"), board.Level4locked);
        Assert.Same(game.Host.Find("Level15Unlocked"), board.Level15Unlocked);
        // The property name is built from the key, so the entry for level 4 is compared with
        // LevelReached4. Level 15 is left out of this comparison.
        foreach (var (key, value) in pairs.Where(p => p.Item1 != PrefKeys.SavedLevel(15)))
            Assert.Equal(value, (int)typeof(LevelUnlocker).GetProperty(key.Replace("SavedLevel", "LevelReached"))!.GetValue(board)!);

        // Enter plays the newest open level.
        Assert.Equal($"Level{expected.Max()}Unlocked", game.Rt.Ui.OnTop(FareRush.Engine.ButtonRole.Default)?.Object.Name);
    }

    [Fact]
    public void Leaving_without_choosing_writes_level_0()
    {
        // Starting from 5 makes the final 0 proof of a write, since an untouched key would still
        // read 5.
        var game = FlowGame.With((PrefKeys.LevelNo, 5));
        game.Load(SceneNames.Selection);
        var selection = game.Get<LevelSelectionManager>();
        // Refused names: numbers outside the range, a lower-case prefix, a leading zero, the empty
        // string and a name without a number. A refusal shows no loading panel.
        foreach (var name in new[] { "Level21", "level1", "Level0", "Level07", "", "Level" })
            selection.selectLevel(name);
        Assert.False(game.Shown("LoadingPanel"));

        game.Press("BackButton");
        Assert.Equal(SceneNames.MainMenu, game.Scene);
        Assert.Equal(0, game.Saved(PrefKeys.LevelNo));
    }

    [Fact]
    public void Choosing_a_level_shows_the_loading_bar_and_opens_the_gameplay_scene_after_3_seconds()
    {
        var game = FlowGame.With((PrefKeys.AgedSaved, 0));
        game.Load(SceneNames.Selection);
        Assert.False(game.Shown("LoadingPanel"));
        var music = game.Rt.Find(Music.HolderName)!.GetComponent<FareRush.Engine.AudioSource>()!;

        // Uses the host's press, because FlowGame.Press also steps two frames and the clock
        // reading below would then start late.
        game.Host.Press("Level1Unlocked");
        Assert.True(game.Shown("LoadingPanel"));
        Assert.True(game.Rt.Log.Contains("Ad Showwwwwwwwwwwwwwwwwwwwwwwwwwwww First Scene"));
        Assert.False(game.Rt.Log.Contains("Ad Loadindedddddddddddddddddddd first sceneeeeeeeeeeee"));
        double pressedAt = game.Rt.Time.GameTime;
        // Half of the 3 second wait must show as 50%. The bounds further down, 2.98 to 3.05, leave
        // room for whole frames.
        game.Host.StepGameTime(1.5f);
        Assert.Equal("50%", game.TextOf("LoadingPercent"));

        game.StepUntilGamePlay(2);
        Assert.InRange(game.Rt.Time.GameTime - pressedAt, 2.98, 3.05);
        Assert.Equal(1, game.Saved(PrefKeys.LevelNo));
        Assert.Equal(0.3f, music.Volume);
    }

    [Fact]
    public void Level_20_is_accepted_and_the_later_choice_wins()
    {
        var game = FlowGame.With((PrefKeys.AgedSaved, 1));
        game.Load(SceneNames.Selection);
        Assert.True(game.Rt.Log.Contains("Ad Loadindedddddddddddddddddddd first sceneeeeeeeeeeee"));
        var selection = game.Get<LevelSelectionManager>();
        // The second choice comes 1 s into the first one's wait. StepUntilGamePlay insists on
        // exactly one gameplay load, so the earlier choice may not start a load of its own by
        // then.
        selection.selectLevel("Level2");
        game.Host.StepGameTime(1);
        selection.selectLevel("Level20");

        game.StepUntilGamePlay(5);
        Assert.Equal(20, game.Saved(PrefKeys.LevelNo));
    }
}
