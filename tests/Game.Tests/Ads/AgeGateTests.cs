/*
 * Plays the age question of the first scene as a player would and checks what follows from the
 * answer. AdsRig opens the scene, sets the three choosers and presses the confirm button; the
 * tests then read the saved preferences, the ad requests, the log and the active scene. Waits are
 * counted in game seconds and tested just before and just after the moment they end. A second rig
 * on the same preferences stands for a later start, where the question is skipped.
 */
using FareRush.Engine;

namespace FareRush.Tests.Ads;

public sealed class AgeGateTests
{
    // Born on (month, day, year), confirmed on "today": the age saved and the flag of the requests sent right after.
    [Theory]
    [InlineData("Mar", "15", "2000", "2019-03-15", 19, false)]
    [InlineData("Mar", "15", "2000", "2019-03-14", 18, false)]
    [InlineData("Mar", "15", "2006", "2019-03-14", 12, true)]
    [InlineData("Mar", "14", "2006", "2019-03-14", 13, false)]
    [InlineData("Feb", "29", "2004", "2019-02-28", 14, false)]
    [InlineData("Feb", "29", "2004", "2019-03-01", 15, false)]
    [InlineData("Jan", "1", "2019", "2018-06-01", -1, true)]
    public void Confirming_saves_the_age_and_marks_the_next_requests(string m, string d, string y, string today, int age, bool child)
    {
        // The age is the difference in years, less one while this year's birthday is still ahead:
        // 2019 - 2000 = 19 on 15 March but 18 the day before. Someone born on 29 February turns a
        // year older on 1 March in a common year. A birth date after today gives 2018 - 2019 = -1,
        // which is saved as it is and counts as a child.
        var rig = new AdsRig(today: DateTime.Parse(today)).OpenFirstScene();
        Assert.True(rig.Host.IsShown("ageVarification_Pnl"));
        // No ad may be requested before the age is known, since each request carries the child
        // flag.
        Assert.Empty(rig.Sdk.Requests);

        rig.Choose(m, d, y);
        rig.Host.Press("selectButton");

        Assert.Equal($"{m}/{d}/{y}", rig.Gate.dateOfBirth);
        // The default of 999 is no expected age, so a missing key cannot pass for a saved one.
        Assert.Equal(age, rig.Prefs.GetInt(PrefKeys.SavedAge, 999));
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.AgedSaved));
        Assert.False(rig.Host.IsShown("ageVarification_Pnl"));
        Assert.Equal(["banner", "interstitial"], rig.Sdk.Requests.Select(r => r.Format));
        Assert.All(rig.Sdk.Requests, r => Assert.Equal(child, r.ChildDirected));
        Assert.Contains("Check Age Indexxxxxxxxx" + age, rig.Host.Log.Texts);
        Assert.Contains($"Ad network: interstitial request for '{NetworkAds_Custom.SampleInterstitialId}', child-directed: {(child ? "yes" : "no")}", rig.Host.Log.Texts);
    }

    [Fact]
    public void Setting_a_chooser_back_to_Select_hides_the_confirm_button_and_reddens_that_label()
    {
        var rig = new AdsRig().OpenFirstScene();
        var gate = rig.Gate;
        Assert.False(rig.Host.IsShown("selectButton"));

        rig.Choose("Jul", "4", "1990");
        Assert.True(rig.Host.IsShown("selectButton"));
        Assert.All(new[] { gate.month!, gate.day!, gate.year! }, c => Assert.Equal(AdsRig.Green, rig.CaptionColour(c)));

        // Index 0 is the "Select" entry, so the date is incomplete again. Only the chooser that
        // lost its value turns red.
        gate.day!.Value = 0;
        Assert.False(rig.Host.IsShown("selectButton"));
        Assert.Equal(AdsRig.Red, rig.CaptionColour(gate.day));
        Assert.Equal(AdsRig.Green, rig.CaptionColour(gate.month!));
        Assert.Equal(AdsRig.Green, rig.CaptionColour(gate.year!));
    }

    [Theory]
    [InlineData("Apr", "31", "2001")]
    [InlineData("Feb", "30", "2000")]
    [InlineData("Feb", "29", "2001")]
    public void A_day_the_month_does_not_have_cannot_be_confirmed(string m, string d, string y)
    {
        var rig = new AdsRig().OpenFirstScene();
        rig.Choose(m, d, y);

        // All three choosers hold a value here, so it is the calendar check alone that keeps the
        // button hidden. February 2000 has 29 days and February 2001 has 28.
        Assert.False(rig.Host.IsShown("selectButton"));
        Assert.True(rig.Host.IsShown("NoSuchDayText"));
        Assert.Equal(AdsRig.Red, rig.CaptionColour(rig.Gate.day!));
        rig.Gate.SelectButton(); // even when reached without the button
        Assert.True(rig.Host.IsShown("ageVarification_Pnl"));
        Assert.False(rig.Prefs.HasKey(PrefKeys.AgedSaved));
        Assert.False(rig.Prefs.HasKey(PrefKeys.SavedAge));

        // Every month has a 28th, so correcting the day alone makes the date valid and clears the
        // message.
        rig.Gate.day!.Value = rig.Gate.Day.IndexOf("28");
        Assert.True(rig.Host.IsShown("selectButton"));
        Assert.False(rig.Host.IsShown("NoSuchDayText"));
    }

    [Fact]
    public void The_lists_are_the_gates_own()
    {
        var rig = new AdsRig().OpenFirstScene();
        var gate = rig.Gate;
        Assert.Equal(["Select", "Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec"], gate.month!.Options);
        // "Select" plus 31 days, so a day's index equals its number.
        Assert.Equal(32, gate.day!.Options.Count);
        Assert.Equal(("Select", "1", "31"), (gate.day.Options[0], gate.day.Options[1], gate.day.Options[31]));
        // "Select" plus the 70 years from 1950 to 2019, so a year's index is the year less 1949.
        Assert.Equal(71, gate.year!.Options.Count);
        Assert.Equal(("Select", "1950", "2019"), (gate.year.Options[0], gate.year.Options[1], gate.year.Options[70]));
        Assert.Equal("Select", rig.Host.TextOf("MonthDropdown"));
    }

    // First start in each ads mode: 6 s, the interstitial only when it has loaded, 2 s, then the main menu.
    [Theory]
    [InlineData(AdsModes.Fill, true)]
    [InlineData(AdsModes.Slow, false)]
    [InlineData(AdsModes.NoFill, false)]
    public void Confirming_hands_over_to_the_main_menu_after_6_and_2_seconds(string mode, bool adShown)
    {
        var rig = new AdsRig(mode).OpenFirstScene();
        rig.Choose("May", "20", "1995");
        rig.Host.Press("selectButton");

        // 5.95 s and then 0.1 s more straddle the 6 s mark, where the interstitial is shown if it
        // has loaded. A further 1.85 s stops at 7.9 s, still in the first scene, and the last 0.1
        // s reaches the change at 8 s.
        rig.Seconds(5.95f);
        Assert.False(rig.Host.IsShown(AdInterstitial.OverlayName));
        rig.Seconds(0.1f);
        Assert.Equal(adShown, rig.Host.IsShown(AdInterstitial.OverlayName));
        Assert.Equal(adShown, rig.Host.Log.Contains("Press Ok Ad Showwwwwwwwwwwwwwwww"));
        // Only the mode without fill reports a failure. In the slow mode the load simply has not
        // answered by then, though its banner is up by the time the menu opens.
        Assert.Equal(mode == AdsModes.NoFill, rig.Host.Log.Contains("HandleInterstitialFailedToLoad event received with message: No fill"));

        rig.Seconds(1.85f);
        Assert.Equal(SceneNames.First, rig.Scene);
        rig.Seconds(0.1f);
        Assert.Equal(SceneNames.MainMenu, rig.Scene);
        // The ad stays up over the menu until closed, and the banner stays for the run.
        Assert.Equal(adShown, rig.Host.IsShown(AdInterstitial.OverlayName));
        Assert.Equal(mode != AdsModes.NoFill, rig.Host.IsShown("AdBanner"));
    }

    [Fact]
    public void With_the_game_paused_the_hand_over_waits()
    {
        var rig = new AdsRig().OpenFirstScene();
        rig.Choose("May", "20", "1995");
        rig.Host.Press("selectButton");
        rig.Rt.Time.TimeScale = 0;

        // StepFor runs the host for 30 s while game time stands still, so neither wait moves on.
        // After the pause the full 6 + 2 seconds are still to come.
        rig.Host.StepFor(30);
        Assert.Equal(SceneNames.First, rig.Scene);
        rig.Rt.Time.TimeScale = 1;
        rig.Seconds(8.05f);
        Assert.Equal(SceneNames.MainMenu, rig.Scene);
    }

    [Fact]
    public void A_later_start_keeps_the_gate_closed_and_the_loader_moves_on_after_6_seconds()
    {
        var prefs = new MemoryPreferences();
        var first = new AdsRig(prefs: prefs).OpenFirstScene();
        first.Choose("Jan", "31", "1984");
        first.Host.Press("selectButton");

        // The new rig shares only the preferences with the first one, so the saved answer is what
        // keeps the gate closed.
        var later = new AdsRig(prefs: prefs).OpenFirstScene();
        Assert.False(later.Host.IsShown("ageVarification_Pnl"));
        Assert.Contains("First Scene Ad Loadddddddddddddddddddddd", later.Host.Log.Texts);
        // The saved age is kept as it was, not asked or recomputed.
        int age = prefs.GetInt(PrefKeys.SavedAge);
        Assert.All(later.Sdk.Requests, r => Assert.False(r.ChildDirected));

        // The loader has its own timing, shorter than the gate's: the ad comes at 4 s (3.95 + 0.1
        // passes it) and the menu 2 s later, at 6 s.
        later.Seconds(3.95f);
        Assert.False(later.Host.IsShown(AdInterstitial.OverlayName));
        later.Seconds(0.1f);
        Assert.True(later.Host.IsShown(AdInterstitial.OverlayName));
        Assert.Contains("First Scene Ad Showwwwwwwwwwwwwwwww", later.Host.Log.Texts);
        later.Seconds(1.85f);
        Assert.Equal(SceneNames.First, later.Scene);
        later.Seconds(0.1f);
        Assert.Equal(SceneNames.MainMenu, later.Scene);
        Assert.Equal(age, prefs.GetInt(PrefKeys.SavedAge));
        // Only the loader moved on: the gate's own hand-over never ran on this start.
        Assert.DoesNotContain("Press Ok Ad Showwwwwwwwwwwwwwwww", later.Host.Log.Texts);
    }

    [Fact]
    public void Without_an_answer_the_first_scene_stays()
    {
        var rig = new AdsRig().OpenFirstScene();
        // 20 s is well past both the loader's 6 s and the gate's 8 s, so neither route may run
        // without an answer.
        rig.Seconds(20);
        Assert.Equal(SceneNames.First, rig.Scene);
        Assert.True(rig.Host.IsShown("ageVarification_Pnl"));
        Assert.Empty(rig.Sdk.Requests);
    }
}
