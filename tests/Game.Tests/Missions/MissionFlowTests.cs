/*
 * Plays levels on a headless scene, from the ringing call to the complete or game over panel, and
 * checks the mission's state, its panels and the saved progress. A test builds its own
 * MissionGame, accepts the call where the ride needs it, then moves the car with PickUp,
 * PlaceAtRest, DriveFor or Knock. Those calls step physics and game time themselves, so their
 * order is the timeline, and a later wait starts where the last call ended. Water and
 * PersonWalksInto add the hazards for the game over tests.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Missions;

public class MissionFlowTests
{
    // Along the car's nose at its start heading, faster than the bay's slow-enough test.
    static readonly Vector3 Ahead = new(0, 0, 8);

    /// <summary>
    /// Level 4 of the test table has two passengers and no bay: pick-up at z = 40, drop-off at 80,
    /// then 120 and 160. The second passenger and their zone stay hidden until the first is
    /// dropped.
    /// </summary>
    [Fact]
    public void Two_passengers_are_carried_in_turn_then_the_level_completes()
    {
        var g = new MissionGame(4);
        Assert.Equal("PICK UP 2 PASSENGERS AND DROP TO THE LOCATION", g.Host.TextOf("MissionText"));
        Assert.False(g.Zone(MissionTags.Pick, 1).ActiveSelf);
        Assert.False(g.Pick.passengerobj![1].ActiveSelf);
        g.Accept();
        g.Host.Step();
        Assert.False(g.Shown("TutorialArrow1"));

        g.PickUp(0);
        g.PlaceAtRest(g.Zone(MissionTags.Drop, 0));
        g.StepGame(0.8f);
        Assert.Equal(1, g.Pick.passengerLeft);
        Assert.True(g.Zone(MissionTags.Pick, 1).ActiveSelf);
        Assert.True(g.Pick.passengerobj![1].ActiveSelf);
        Assert.False(g.Zone(MissionTags.Drop, 0).ActiveSelf);
        Assert.Equal(PessengerPick.Locations.Pick, g.Pick.loc);
        // Same compares references: the arrow must hold the second zone's own transform, not just
        // a spot with equal coordinates.
        Assert.Same(g.Zone(MissionTags.Pick, 1).Transform, g.Car.GetComponentInChildren<directionalArrow>()!.TrackingPickLocation);
        // The first passenger stands beside the car again.
        Assert.True(g.Pick.passengerobj![0].ActiveSelf);
        Assert.Equal(g.Pick.passengerNewPosition!.Position.X, g.Pick.passengerobj[0].Transform.Position.X, 3);
        Assert.False(g.Shown("LevelCompletePanel"));

        g.PickUp(1);
        Assert.True(g.Shown("FemalePic"));
        g.PlaceAtRest(g.Zone(MissionTags.Drop, 1));
        g.StepUntil(() => g.Shown("LevelCompletePanel"), 20);
        Assert.Equal(1, g.Saved(PrefKeys.SavedLevel(4)));
        // The purse started empty, so the saved total is this level's pay alone.
        Assert.Equal(g.Pick.totalBonusMoney, g.Saved(PrefKeys.TotalMoneySaved));
    }

    /// <summary>
    /// Level 7 has one passenger, a bay at (30, 200) and a loading time of 5 s. The ranges below
    /// come from those 5 s and from the 3 s of standing in the bay before the panel opens.
    /// </summary>
    [Fact]
    public void Parking_bar_drains_in_loading_time_refills_when_leaving_and_completes_the_level()
    {
        var g = new MissionGame(7);
        Assert.Equal("PICK UP 1 PASSENGERS AND DROP TO THE LOCATION AND PARK THE CAR", g.Host.TextOf("MissionText"));
        var bay = g.Zone(MissionTags.Park, 0);
        Assert.False(bay.ActiveSelf);
        Assert.False(g.Shown("ParkPanel"));
        g.Accept();
        g.PickUp(0);
        g.PlaceAtRest(g.Zone(MissionTags.Drop, 0));
        g.StepGame(0.8f);
        Assert.True(bay.ActiveSelf);
        Assert.True(g.Shown("ParkText"));
        Assert.Equal(PessengerPick.Locations.Park, g.Pick.loc);
        Assert.False(g.Park.levelComplete);

        var bar = g.Scene.Panels.ParkBar.loadingBar!;
        g.PlaceAtRest(bay);
        double entered = g.Now;
        g.StepUntil(() => g.Shown("ParkPanel"), 10);
        Assert.InRange(g.Now - entered, 3, 3.1);
        Assert.True(g.Park.levelComplete);
        double shown = g.Now;

        // Leave with the bar half drained: it fills again in half the loading time, then the panel goes.
        g.StepUntil(() => bar.FillAmount <= 0.5f);
        // A full bar drains in 5 s, so half of it takes about 2.5 s.
        Assert.InRange(g.Now - shown, 2.45, 2.6);
        // This is 12 m past the bay's centre, and DriveFor carries the car further off, so it no
        // longer counts as parked.
        g.Car.Transform.Position = new Vector3(30, 0, 212);
        double left = g.Now;
        g.DriveFor(0.1f, Ahead);
        Assert.False(g.Park.levelComplete);
        // About 2.4 s after leaving, the panel must still be up, and about 2.7 s after, it must be
        // gone, which brackets the 2.5 s refill.
        g.DriveFor(2.3f, Ahead);
        Assert.True(g.Shown("ParkPanel"));
        g.DriveFor(0.3f, Ahead);
        Assert.False(g.Shown("ParkPanel"));
        Assert.Equal(1f, bar.FillAmount);

        // Back in the bay and still: the bar drains for the whole loading time, then the level completes.
        g.PlaceAtRest(bay);
        g.StepUntil(() => g.Shown("ParkPanel"), 10);
        shown = g.Now;
        g.StepUntil(() => bar.FillAmount == 0, 10);
        Assert.InRange(g.Now - shown, 5, 5 + MissionGame.Frame);
        // Sequences started every step reach their completion calls at once: the level completes now.
        g.Host.Step();
        g.Host.Step();
        Assert.True(g.Park.callOneTime);
        Assert.True(g.Park.levelComplete);
        // Parked: the car is frozen and the panel gone, and neither comes back while the level ends.
        Assert.True(g.Body.IsKinematic);
        Assert.False(g.Shown("ParkPanel"));
        g.StepUntil(() => g.Shown("LevelCompletePanel"), 10);
        // Counted from the moment the bar appeared: 5 s of draining plus 3 s of waiting before the
        // completion panel.
        Assert.InRange(g.Now - shown, 8, 8.1);
        Assert.True(g.Body.IsKinematic);
        Assert.False(g.Shown("ParkPanel"));
        Assert.Equal(1, g.Saved(PrefKeys.SavedLevel(7)));
        // The bar's line is written each frame it drains, but kept as a few lines with counts.
        const string Drain = "subtracttttttttttttttttttttttttt";
        // One line a frame at 64 frames a second makes about 320 for the full drain, on top of the
        // earlier half drain. Count adds up the repeats, while Lines holds the few entries kept.
        Assert.True(g.Rt.Log.Count(Drain) > 300, $"{g.Rt.Log.Count(Drain)} drain lines");
        Assert.InRange(g.Rt.Log.Lines.Count(l => l.Text == Drain), 1, 10);
        // Nothing of the parking bar shows behind the pay.
        g.Host.Step(20);
        Assert.False(PanelStack.InView(g.Host.Find("ParkPanel")!));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(4, false)]
    public void Tutorial_levels_name_the_keys_and_the_mouse_beside_the_arrows_but_never_over_the_big_map(int level, bool tutorial)
    {
        var g = new MissionGame(level);
        // A name that is not found counts as not in view, so the negative checks also pass when
        // the object does not exist.
        static bool InView(MissionGame g, string name) => g.Host.Find(name) is { } o && PanelStack.InView(o);
        g.Host.Step(10);
        Assert.False(InView(g, "TutorialHint")); // not while the call rings
        g.Accept();
        g.Host.Step(20);
        Assert.Equal(tutorial, InView(g, "TutorialHint"));
        // The first arrows point at on-screen controls that a player on keys and mouse does not see.
        Assert.False(InView(g, "TutorialArrow1"));
        // Shown and InView differ here: on level 1 the arrow is shown and still not in view.
        Assert.Equal(tutorial, g.Shown("TutorialArrow1"));
        if (!tutorial) return;
        Assert.Equal(GameplayTexts.KeysHint, g.Host.TextOf("HintKeys"));
        Assert.Equal(GameplayTexts.MouseHint, g.Host.TextOf("HintMouse"));

        g.Host.Press("MapButton");
        g.Host.Step(2);
        Assert.False(InView(g, "TutorialHint"));
        Assert.False(InView(g, "TutorialArrow1"));
        g.Host.Press("CloseMapButton");
        g.Host.Step(2);
        Assert.True(InView(g, "TutorialHint"));

        // The hint gives its place to a passenger who speaks, and goes with the last arrow.
        g.PickUp(0);
        Assert.True(InView(g, "MessagePanel"));
        Assert.False(g.Shown("TutorialHint"));
        g.StepGame(15);
        Assert.False(g.Shown("TutorialHint"));
    }

    /// <summary>
    /// A counted knock takes a quarter off the bar, 1 to 0.75 to 0.5, and the bonus reads 300, then
    /// 200. One that follows too soon after a counted knock changes nothing.
    /// </summary>
    [Fact]
    public void Knocks_three_seconds_apart_count_once_and_eight_seconds_apart_twice()
    {
        var g = new MissionGame(1);
        g.Accept();
        g.Knock();
        Assert.Equal(1f, g.Pick.passengerMoodBar!.FillAmount); // nobody on board yet
        g.PickUp(0);

        g.Knock();
        Assert.Equal(0.75f, g.Pick.passengerMoodBar.FillAmount);
        Assert.True(g.Shown("MoodReactionPanel"));
        Assert.Equal(300, g.Pick.moodBonusMoney);
        g.StepGame(3);
        g.Knock();
        Assert.Equal(0.75f, g.Pick.passengerMoodBar.FillAmount);
        // The 3 s and 5 s waits add up, and Knock spends about half a second stepping as well, so
        // the next knock lands more than 8 s after the counted one.
        g.StepGame(5);
        g.Knock();
        Assert.Equal(0.5f, g.Pick.passengerMoodBar.FillAmount);
        Assert.Equal(200, g.Pick.moodBonusMoney);
        Assert.Equal("200", g.Host.TextOf("MoodBonusMoney"));
        // Four knocks have been made by now, but the one before boarding and the one that came too
        // soon do not vibrate.
        Assert.Equal(2, g.Rt.Device.Vibrations);

        // A slow touch does not count.
        g.StepGame(8);
        g.Knock(speed: 0.8f);
        Assert.Equal(0.5f, g.Pick.passengerMoodBar.FillAmount);
    }

    [Theory]
    [InlineData(14f, 0.75f)]
    [InlineData(0.8f, 1f)]
    public void A_head_on_crash_into_a_wall_counts_the_speed_the_car_had_before_it(float speed, float moodAfter)
    {
        var g = new MissionGame(1);
        g.Accept();
        g.PickUp(0);
        // A wall has no Rigidbody, so it stays put. At 14 m/s the car covers about 0.22 m a frame
        // and its nose starts 0.75 m away, so it hits in the fourth frame. Its speed afterwards is
        // under 1 m/s, yet the mood must drop, which only the speed before the impact explains.
        g.Knock(speed, wall: true);
        Assert.True(g.SpeedAfterKnock < 1f, $"the wall left the car at {g.SpeedAfterKnock} m/s");
        Assert.Equal(moodAfter, g.Pick.passengerMoodBar!.FillAmount);
        Assert.Equal(moodAfter < 1, g.Shown("MoodReactionPanel"));
    }

    [Fact]
    public void Fourth_knock_empties_the_mood_and_the_game_over_panel_follows_seven_seconds_later()
    {
        var g = new MissionGame(1);
        g.Accept();
        g.PickUp(0);
        // The pause and Knock's own frames put the knocks about 8 s apart, so each one counts and
        // the bar stands at 0.25 after the loop.
        for (int i = 0; i < 3; i++) { g.Knock(); g.StepGame(7.5f); }
        // Knock returns the time of the frame that upset the passenger, not the time it finished.
        // If none did, it returns NaN, and the ranges below fail.
        double knocked = g.Knock();
        Assert.Equal(0f, g.Pick.passengerMoodBar!.FillAmount);
        // The bonus does not reach zero with the mood: 100 is left at an empty bar.
        Assert.Equal(100, g.Pick.moodBonusMoney);
        g.StepUntil(() => g.Shown("CrashOverlay"), 10);
        Assert.InRange(g.Now - knocked, 2, 2 + 2 * MissionGame.Frame);
        g.StepUntil(() => g.Shown("GameOverPanel"), 10);
        Assert.InRange(g.Now - knocked, 7, 7.15);
        Assert.Equal(0f, g.Rt.Audio.Volume);
        Assert.True(g.Body.IsKinematic);
        Assert.Equal(0, g.Saved(PrefKeys.SavedLevel(1)));
    }

    /// <summary>
    /// The box is a trigger, so the car can stand inside it. Callers put it 100 m to the side,
    /// clear of the start, the zones and the bay, so nothing happens until the car is moved there.
    /// </summary>
    static SceneObject Water(MissionGame g, Vector3 at)
    {
        var w = g.Rt.CreateObject("Water", at);
        w.Tag = MissionTags.Water;
        w.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(10, 2, 10) });
        return w;
    }

    [Fact]
    public void Water_ends_the_game_even_before_the_call_is_accepted()
    {
        var g = new MissionGame(2);
        Water(g, new Vector3(-100, 0, 0));
        g.PlaceAtRest(new Vector3(-100, 0, 0));
        g.Host.Step();
        Assert.True(g.Pick.adCallOneTime);
        Assert.True(g.Shown("CrashOverlay"));
        // The parking side is closed too: this is the flag that a finished parking sets.
        Assert.True(g.Park.callOneTime);
        g.StepGame(2.1f);
        Assert.True(g.Shown("AdLoadingPanel"));
        g.StepUntil(() => g.Shown("GameOverPanel"), 10);
        Assert.False(g.Shown("AdLoadingPanel"));
        Assert.Equal(1f, g.Rt.Time.TimeScale); // game time runs on behind the panel
    }

    [Fact]
    public void Water_in_the_wait_after_the_last_drop_off_is_a_game_over_and_pays_nothing()
    {
        var g = new MissionGame(1, money: 50);
        Water(g, new Vector3(-100, 0, 0));
        g.Accept();
        g.PickUp(0);
        g.PlaceAtRest(g.Zone(MissionTags.Drop, 0));
        g.StepGame(1.5f); // dropped; the 3 s wait before completion runs
        g.PlaceAtRest(new Vector3(-100, 0, 0));
        g.StepUntil(() => g.Shown("GameOverPanel"), 10);
        // These 5 s run past the end of the 3 s wait, so a completion still pending would show in
        // the checks below.
        g.StepGame(5);
        Assert.False(g.Shown("LevelCompletePanel"));
        Assert.Equal(50, g.Saved(PrefKeys.TotalMoneySaved));
        Assert.Equal(0, g.Saved(PrefKeys.SavedLevel(1)));
        Assert.Equal(1f, g.Rt.Time.TimeScale);
    }

    [Fact]
    public void A_game_over_after_the_level_is_won_changes_nothing()
    {
        var g = new MissionGame(1);
        Water(g, new Vector3(-100, 0, 0));
        g.Accept();
        g.PickUp(0);
        g.PlaceAtRest(g.Zone(MissionTags.Drop, 0));
        g.StepGame(3.9f); // the completion has begun: pay saved, ad loading
        // The purse started at zero, so this is the level's pay, kept to compare with after the
        // water.
        int paid = g.Saved(PrefKeys.TotalMoneySaved);
        Assert.True(paid > 0);
        g.PlaceAtRest(new Vector3(-100, 0, 0));
        g.StepUntil(() => g.Shown("LevelCompletePanel"), 10);
        Assert.False(g.Shown("CrashOverlay"));
        // False means the game over never began, not just that its panels stayed hidden.
        Assert.False(g.Pick.adCallOneTime);
        Assert.Equal(paid, g.Saved(PrefKeys.TotalMoneySaved));
    }

    /// <summary>A person walking into the car at 3 m/s.</summary>
    static void PersonWalksInto(MissionGame g)
    {
        g.SendPersonIntoCar();
        // The gap is 4 m less the person's radius of 0.4 and half the car's width of 0.95, so 2.65
        // m. At 3 m/s that takes about 57 frames, so 60 leave little to spare.
        g.Host.Step(60);
    }

    [Fact]
    public void Hitting_a_person_before_the_pick_up_ends_the_game_with_the_person_hit_panel()
    {
        var g = new MissionGame(1);
        g.Accept();
        // Away from the zones no passenger starts walking; during that walk a hit is ignored, as
        // the next test shows.
        g.PlaceAtRest(new Vector3(-50, 0, 0));
        PersonWalksInto(g);
        Assert.True(g.Pick.pessengerKilled);
        Assert.True(g.Shown("PersonHitPanel"));
        g.StepUntil(() => g.Shown("GameOverPanel"), 10);
    }

    [Fact]
    public void Hitting_a_person_while_the_passenger_walks_to_the_car_does_not_end_the_game()
    {
        var g = new MissionGame(1);
        g.Accept();
        g.PlaceAtRest(g.Zone(MissionTags.Pick, 0));
        g.Host.Step(5);
        // The passenger must still be on the way, or the hit would not fall within the walk.
        Assert.False(g.Walker(0).passengerCollide);
        PersonWalksInto(g);
        Assert.False(g.Pick.adCallOneTime);
        Assert.False(g.Shown("PersonHitPanel"));
        g.StepUntil(() => g.Walker(0).stopWalking);
    }
}
