
/*
 * Covers the pay rules, the fuel tank, moving on to the next level, and the reading of level
 * tables. The pay tests call FarePay directly with numbers around the tier bounds. The tank and
 * level tests run a MissionGame and watch its panels, car body and saved level. The table tests
 * feed LevelTable a damaged copy of a sound table and expect the exact message, or load the
 * shipped table and compare it with its own mission texts.
 */
namespace FareRush.Tests.Missions;

public class FuelAndLevelsTests
{
    [Theory]
    [InlineData(0f, 600)]
    [InlineData(5f, 600)]
    [InlineData(10f, 800)]   // shared bound: the later row wins
    [InlineData(20f, 1000)]
    [InlineData(30f, 1200)]
    [InlineData(50f, 1500)]
    [InlineData(70f, 1800)]
    [InlineData(80f, 2000)]
    [InlineData(100f, 2000)]
    [InlineData(100.5f, 0)]  // more than the start fuel (after a refill): no row matches
    [InlineData(-1f, 0)]
    public void Time_bonus_by_percent_of_the_start_fuel(float percent, int bonus)
    {
        const float start = 60f;
        // The percentage is turned back into fuel: 50 percent is 30 of 60 and pays 1500.
        Assert.Equal(bonus, FarePay.TimeBonus(start * percent / 100, start, 0));
    }

    /// <summary>
    /// The 400 handed in is the bonus held so far. It comes back unchanged for a full or an empty
    /// bar, and is replaced by a tier's amount in between: 0.6 lies in the tier up to 0.75 and pays
    /// 300.
    /// </summary>
    [Theory]
    [InlineData(1f, 400)]      // no knock tier above three quarters: the bonus stays
    [InlineData(0.75f, 300)]
    [InlineData(0.6f, 300)]    // a bar between tiers pays the tier it lies in
    [InlineData(0.5f, 200)]
    [InlineData(0.3f, 200)]
    [InlineData(0.25f, 100)]
    [InlineData(0.05f, 100)]
    [InlineData(0f, 400)]      // an empty bar ends the game; the bonus is left as it was
    public void Mood_bonus_by_the_bar_left_after_a_knock(float fill, int bonus) =>
        Assert.Equal(bonus, FarePay.MoodBonus(fill, 400));

    [Fact]
    public void The_pay_adds_its_parts_and_stops_at_the_largest_amount()
    {
        Assert.Equal(2900, FarePay.Total(FarePay.LevelReward, 2000, FarePay.StartMoodBonus));
        // The plain sum would pass int.MaxValue by 600 and wrap to a negative pay, so the total
        // stops at the limit.
        Assert.Equal(int.MaxValue, FarePay.Total(int.MaxValue - 100, 600, 100));
    }

    [Fact]
    public void Empty_tank_stops_the_car_only_without_the_hold_and_a_refill_gives_120()
    {
        var g = new MissionGame(1);
        // The tank is emptied before the call is accepted. During that hold the car must not be
        // frozen and the can must not appear.
        g.Vehicle.FuelLevel = 0;
        g.Host.Step(5);
        Assert.False(g.Shown("FuelCanButton")); // the call is pending
        Assert.False(g.Body.IsKinematic);

        g.Accept();
        // Nearly empty is not empty: with 0.01 set, five frames at rest must not bring up the can.
        g.Vehicle.FuelLevel = 0.01f;
        g.Host.Step(5);
        Assert.False(g.Shown("FuelCanButton"));

        g.Vehicle.FuelLevel = 0;
        g.Host.Step(5);
        Assert.True(g.Shown("FuelCanButton"));
        Assert.True(g.Body.IsKinematic);

        g.Host.Press("PauseButton");
        g.Host.Press("FuelCanButton");
        Assert.True(g.Shown("FuelPanel"));
        // No video to be had: the notice says so for 2 s of real time, though the game stands still.
        Assert.False(g.Shown("AdNotAvailable"));
        g.Host.Press("FuelVideoButton");
        g.Host.Step(2);
        Assert.True(g.Shown("AdNotAvailable"));
        g.Host.StepFor(RewardedVideoAd.NoticeSeconds + 0.1f);
        Assert.False(g.Shown("AdNotAvailable"));
        Assert.True(g.Shown("FuelPanel"));
        g.Host.Press("RefillButton");
        // The tank holds 120 whatever the level started with. On a level begun with less, that is
        // more than 100 percent, for which TimeBonus pays 0.
        Assert.Equal(120f, g.Vehicle.FuelLevel);
        Assert.False(g.Body.IsKinematic);
        Assert.False(g.Shown("FuelCanButton") || g.Shown("FuelPanel"));
        // The refill must also undo the pause: time runs at normal speed and sound is back at full
        // volume.
        Assert.Equal(1f, g.Rt.Time.TimeScale);
        Assert.Equal(1f, g.Rt.Audio.Volume);
        Assert.Contains("Refill butoonnnnnnnnnn presssssssssssssss", g.Rt.Log.Texts);
    }

    [Theory]
    [InlineData(14, 15)]
    [InlineData(15, 1)]
    [InlineData(18, 1)]
    public void Next_level_saves_the_following_level_and_reloads_the_scene(int from, int to)
    {
        var g = new MissionGame(from);
        // The scene holds level objects for 1 to 15 only, so a saved 18 leaves none active.
        // NextLevel still works from there and goes to level 1, as it does from 15.
        Assert.Equal(from <= 15 ? 1 : 0, g.Rt.FindAllWithTag(MissionTags.Level).Count);
        g.Scene.Loader.NextLevel();
        Assert.Equal(to, g.Saved(PrefKeys.LevelNo));
        Assert.True(g.Shown("LoadingPanel"));
        g.Host.Step();
        // The first load was the start of the test game and the second is the reload made by
        // NextLevel.
        Assert.Equal(2, g.Rt.Scenes.LoadsCompleted);
        Assert.Equal("Level" + to, g.Rt.FindWithTag(MissionTags.Level)!.Name);
        Assert.False(g.Shown("LoadingPanel"));
    }

    [Fact]
    public void Only_the_saved_level_is_active_and_the_car_starts_on_its_marker()
    {
        var g = new MissionGame(9);
        var active = Assert.Single(g.Rt.FindAllWithTag(MissionTags.Level));
        Assert.Equal("Level9", active.Name);
        Assert.Equal(15, g.Scene.Levels.Length);
        // The start marker is found by position, as the fifth child of the level object, so
        // reordering those children breaks this check.
        Assert.Equal(active.Transform.GetChild(4).Position, g.Car.Transform.Position);
        Assert.Same(active.GetComponent<TimerReduce>(), g.Scene.Loader.timerScript);
    }

    [Theory]
    [InlineData("a level left out", null, "")]
    [InlineData("passengers", "\"passengers\":[{\"pickUp\":{\"x\":1,\"z\":1}}]", "Level 3: 'passengers[0].dropOff' is missing")]
    [InlineData("passengers", "\"passengers\":[]", "Level 3: 'passengers' is empty; a level carries at least one")]
    [InlineData("passengers", "\"passengers\":[{\"pickUp\":{\"x\":1,\"z\":1},\"dropOff\":{\"x\":1,\"z\":9},\"kind\":\"express\"}]", "Level 3: 'passengers[0].kind' is 'express'; the kinds of fare are plain")]
    [InlineData("park", "\"park\":{\"z\":4}", "Level 3: 'park' needs a 'spot' name or both 'x' and 'z'")]
    [InlineData("point", "\"start\":{\"x\":1}", "Level 3: 'start' needs a 'spot' name or both 'x' and 'z'")]
    [InlineData("fuel", "\"fuel\":0", "Level 3: 'fuel' must be above 0")]
    public void Bad_level_data_names_the_level_and_the_field(string what, string? replace, string message)
    {
        // Only labels the case in the test list.
        _ = what;
        string json = MissionGame.TableJson();
        // A null replacement stands for the case in which a whole level, number 12, is left out of
        // the table.
        if (replace == null)
        {
            var e = Assert.Throws<ContentException>(() => LevelTable.Parse(MissionGame.TableJson(skip: 12)));
            Assert.Equal("Level 12: missing from the level table", e.Message);
            return;
        }
        // Everything before the first colon, quotes included, such as "fuel" from "fuel":0.
        string key = replace[..(replace.IndexOf(':'))];
        // Cuts out the text from the start of level 3 to the start of level 4, so that only level
        // 3 is damaged. This relies on the levels being written in order and with "level" as their
        // first field.
        string level3 = json[json.IndexOf("{\"level\":3,")..];
        level3 = level3[..(level3.IndexOf("{\"level\":4,"))];
        // Swaps the field's old value for the bad one. The value may be a list up to its first
        // closing bracket, an object up to its first closing brace, or a plain value up to a comma
        // or brace.
        string changed = System.Text.RegularExpressions.Regex.Replace(level3, key + ":(\\[[^\\]]*\\]|\\{[^}]*\\}|[^,}]+)", replace);
        // If level 3 has no such field, nothing was replaced, and the bad field is put in right
        // after the level number.
        if (!changed.Contains(replace)) changed = changed.Replace("{\"level\":3,", "{\"level\":3," + replace + ",");
        var ex = Assert.Throws<ContentException>(() => LevelTable.Parse(json.Replace(level3, changed)));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void The_shipped_level_table_is_sound_and_follows_the_mission_texts()
    {
        var table = LevelTable.Load(new GameSettings().ContentDir);
        foreach (var e in table.Levels)
        {
            // Levels 4 to 6 and those from 12 on carry two passengers, and parking starts at 7.
            // Level 12 has both, so its text must begin with "PICK UP 2 PASSENGERS" and end with
            // "AND PARK THE CAR".
            int passengers = e.Level is >= 4 and <= 6 or >= 12 ? 2 : 1;
            Assert.Equal(passengers, e.Passengers);
            Assert.Equal(e.Level >= 7, e.ParkFeature);
            // The call tells the fare the level holds.
            Assert.NotNull(e.Text);
            Assert.Equal(e.ParkFeature, e.Text.EndsWith("AND PARK THE CAR", StringComparison.Ordinal));
            Assert.Equal(e.Passengers == 2, e.Text.StartsWith("PICK UP 2 PASSENGERS", StringComparison.Ordinal));
            Assert.Equal(e.Level <= 3, e.Tutorial);
        }
    }
}
