/*
 * Brings a ride to each of its bad ends, or to a halt, and checks what the player is told and
 * which panel is really in view. Every test works on a MissionGame for level 1, forces the event
 * with knocks, obstacles, an empty tank or a key press, and steps until the panels have changed.
 * Shown and InView are different questions here: an object can still be shown while a panel above
 * covers it. Several checks depend on that difference.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Missions;

/// <summary>How a ride is lost or stalls, and what the player is told; one panel in view at a time.</summary>
public class EndingsTests
{
    /// <summary>
    /// An object that does not exist counts as not in view, so a misspelt name makes a negative
    /// check pass without testing anything.
    /// </summary>
    static bool InView(MissionGame g, string name) => g.Host.Find(name) is { } o && PanelStack.InView(o);

    /// <summary>
    /// The box is 12 wide in x and only 1 deep in z, so a car driving along z cannot slip past it.
    /// A trigger lets the car in, as water does; a solid box makes it collide.
    /// </summary>
    static void Obstacle(MissionGame g, string tag, Vector3 at, bool trigger)
    {
        var o = g.Rt.CreateObject("Obstacle", at);
        o.Tag = tag;
        o.AddComponent(new BoxCollider { IsTrigger = trigger, Size = new Vector3(12, 2, 1) });
    }

    [Theory]
    [InlineData(PessengerPick.GameOverCause.MoodGone, "FARE LOST!")]
    [InlineData(PessengerPick.GameOverCause.PersonHit, "CRASH!")]
    [InlineData(PessengerPick.GameOverCause.Water, "SPLASH!")]
    [InlineData(PessengerPick.GameOverCause.Wrecked, "CRASH!")]
    public void The_game_over_panel_says_why_the_ride_was_lost_and_covers_the_crash(PessengerPick.GameOverCause cause, string overlayTitle)
    {
        var g = new MissionGame(1);
        g.Accept();
        g.PickUp(0);
        switch (cause)
        {
            case PessengerPick.GameOverCause.MoodGone:
                // Four knocks, 7.5 game seconds apart, are enough to empty the mood bar and lose
                // the fare.
                for (int i = 0; i < 4; i++) { g.Knock(); g.StepGame(7.5f); }
                break;
            case PessengerPick.GameOverCause.PersonHit:
                g.SendPersonIntoCar();
                break;
            case PessengerPick.GameOverCause.Water:
                Obstacle(g, MissionTags.Water, new Vector3(-100, 0, 0), trigger: true);
                // Water needs no speed: the car is set down inside the trigger.
                g.PlaceAtRest(new Vector3(-100, 0, 0));
                break;
            case PessengerPick.GameOverCause.Wrecked:
                Obstacle(g, MissionTags.DestroyingObjects, new Vector3(-100, 0, 4), trigger: false);
                g.PlaceAtRest(new Vector3(-100, 0, 0));
                // A wreck needs an impact. The wall's near face is at z = 3.5 and 8 m/s for 0.5 s
                // covers 4 m, so the car reaches it within the drive.
                g.DriveFor(0.5f, new Vector3(0, 0, 8));
                break;
        }
        g.StepUntil(() => g.Shown("CrashOverlay"), 30);
        // The cause is read as soon as the crash overlay appears, before the game-over panel
        // follows it.
        Assert.Equal(cause, g.Pick.lostBy);
        // The word over the screen fits the loss: an emptied mood bar is no crash.
        Assert.Equal(overlayTitle, g.Host.TextOf("CrashTitle"));
        g.StepUntil(() => g.Shown("GameOverPanel"), 10);
        g.Host.Step(20);
        Assert.True(InView(g, "GameOverTitle"));
        Assert.Equal(GameplayTexts.LostBy(cause), g.Host.TextOf("GameOverReason"));
        Assert.NotEqual("", GameplayTexts.LostBy(cause));
        // Still up behind the panel, but nothing of them shows through its shade.
        Assert.True(g.Shown("CrashOverlay"));
        Assert.False(InView(g, "CrashTitle"));
        Assert.False(InView(g, "PersonHitPanel"));
        Assert.False(InView(g, "MoodBarPanel"));
    }

    [Fact]
    public void A_second_cause_after_the_first_does_not_change_the_reason()
    {
        var g = new MissionGame(1);
        // The car is set down in the water first and then driven at the wall. Both would lose the
        // ride, and the panel must keep the reason that came first.
        Obstacle(g, MissionTags.Water, new Vector3(-100, 0, 0), trigger: true);
        Obstacle(g, MissionTags.DestroyingObjects, new Vector3(-100, 0, 4), trigger: false);
        g.Accept();
        g.PlaceAtRest(new Vector3(-100, 0, 0));
        g.DriveFor(0.5f, new Vector3(0, 0, 8));
        g.StepUntil(() => g.Shown("GameOverPanel"), 10);
        Assert.Equal(GameplayTexts.LostBy(PessengerPick.GameOverCause.Water), g.Host.TextOf("GameOverReason"));
    }

    [Fact]
    public void An_empty_tank_says_so_beside_the_can_and_on_the_fuel_panel()
    {
        var g = new MissionGame(1);
        g.Accept();
        g.Vehicle.FuelLevel = 0;
        g.Host.Step(20);
        // A kinematic body is no longer moved by physics, which is how the empty tank holds the
        // car.
        Assert.True(g.Body.IsKinematic);
        Assert.True(InView(g, "FuelOutNote"));
        Assert.Equal(GameplayTexts.FuelOutTitle, g.Host.TextOf("FuelOutTitle"));
        g.Host.Press("FuelCanButton");
        g.Host.Step(20);
        Assert.True(InView(g, "FuelTitle"));
        Assert.Equal(GameplayTexts.FuelOutTitle, g.Host.TextOf("FuelTitle"));
        // The can is only covered while the fuel panel is open; after the refill it must be gone
        // altogether, which the Shown check below tests.
        Assert.False(InView(g, "FuelCanButton"));
        g.Host.Press("RefillButton");
        g.Host.Step(2);
        Assert.False(g.Shown("FuelCanButton"));
        Assert.True(InView(g, "PauseButton"));
    }

    [Fact]
    public void Pausing_while_the_call_rings_covers_the_call_until_resumed()
    {
        var g = new MissionGame(1);
        g.Host.Step(20);
        Assert.True(InView(g, "AcceptButton"));
        Assert.False(InView(g, "PauseButton"));
        // The ringing call covers the pause button, so the pause has to come from the Escape key.
        g.Host.TapKey(Key.Escape);
        g.Host.Step(20);
        Assert.True(InView(g, "ResumeButton"));
        Assert.False(InView(g, "AcceptButton"));
        g.Host.Press("ResumeButton");
        g.Host.Step(20);
        Assert.True(InView(g, "AcceptButton"));
        Assert.False(g.Shown("PausePanel"));
    }
}
