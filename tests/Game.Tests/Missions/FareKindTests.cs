/*
 * Checks how the kind of a fare changes a ride: an express fare runs against a clock and may tip,
 * a fragile one loses extra mood to knocks and hard braking, and a plain one does neither. Game
 * builds a level that differs only in the passenger's kind, so a difference in mood or pay comes
 * from the kind. Expected losses, clock and tip are read from the running game's FareFigures,
 * while the bonus sums are fixed numbers.
 */
using System.Numerics;

namespace FareRush.Tests.Missions;

public class FareKindTests
{
    /// <summary>One level, one passenger of the given kind: picked up 40 m ahead, set down 40 m further on.</summary>
    static MissionGame Game(string kind) => new(1,
        "{\"levels\":[{\"level\":1,\"fuel\":60,\"start\":{\"x\":0,\"z\":0},\"passengers\":[{\"pickUp\":{\"x\":0,\"z\":40},\"dropOff\":{\"x\":0,\"z\":80},\"kind\":\"" + kind + "\"}]}]}");

    static FareFigures Figures(MissionGame g) => FareFigures.Of(g.Rt);

    /// <summary>Game seconds the ride takes after boarding, as a share of the clock; whether the tip is paid.</summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.2f, false)]
    public void An_express_fare_tips_when_the_clock_is_beaten_and_is_cross_when_it_runs_out(float shareOfClock, bool tipped)
    {
        var g = Game(ExpressFare.KindName);
        var express = Figures(g).Express;
        // The clock is a fixed part plus the time for the ride's 40 m, from z = 40 to z = 80.
        // Moving either point in Game's table means changing this 40 too.
        float clock = express.ClockSeconds + 40 / express.MetresPerSecond;
        g.Accept();
        g.PickUp(0);
        Assert.True(g.Shown("FareStrip"));
        Assert.StartsWith("Express: ", g.Host.TextOf("FareStripText"));

        // The wait is 0.6 s shorter than the share of the clock. The late case still overruns as
        // long as the clock is longer than 3 s, since 1.2 × clock - 0.6 then exceeds it.
        g.StepGame(clock * shareOfClock - 0.6f);
        Assert.Equal(tipped ? 1f : 1f - express.MoodLate, g.Pick.passengerMoodBar!.FillAmount, 3);
        if (!tipped)
        {
            Assert.Equal(GameplayTexts.ExpressLate, g.Host.TextOf("FareComplaint"));
            Assert.Equal(GameplayTexts.ExpressLate, g.Host.TextOf("FareStripText"));
        }

        // A full tank pays the top fuel bonus of 2000 however long the wait was, which keeps the
        // sum below predictable.
        g.Vehicle.FuelLevel = g.Pick.StartTime;
        g.PlaceAtRest(g.Zone(MissionTags.Drop, 0));
        g.StepUntil(() => g.Shown("LevelCompletePanel"), 20);
        Assert.False(g.Shown("FareStrip"));
        int tip = tipped ? express.Tip : 0;
        // An untouched bar pays 400 for mood. A late ride pays 300, which holds only while
        // MoodLate leaves the bar above 0.5 and no higher than 0.75.
        Assert.Equal(FarePay.LevelReward + 2000 + (tipped ? 400 : 300) + tip, g.Pick.totalBonusMoney);
        Assert.Equal(tipped, g.Shown("TipRow"));
        if (tipped) Assert.Equal(tip.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Host.TextOf("TipMoney"));
    }

    [Fact]
    public void A_plain_fare_has_no_clock_strip_and_no_tip_row()
    {
        var g = Game("plain");
        g.Accept();
        g.PickUp(0);
        // Two minutes of game time pass with the passenger aboard, and the mood must not drop.
        g.StepGame(120);
        Assert.False(g.Shown("FareStrip"));
        Assert.Equal(1f, g.Pick.passengerMoodBar!.FillAmount);
        g.PlaceAtRest(g.Zone(MissionTags.Drop, 0));
        g.StepUntil(() => g.Shown("LevelCompletePanel"), 20);
        Assert.False(g.Shown("TipRow"));
    }

    [Fact]
    public void A_fragile_fare_loses_more_mood_to_a_knock()
    {
        var g = Game(FragileFare.KindName);
        g.Accept();
        g.PickUp(0);
        Assert.Equal(GameplayTexts.FragileLine, g.Host.TextOf("FareStripText"));
        // The knock itself happens inside this assertion, so taking the check out would also take
        // the knock out.
        Assert.False(double.IsNaN(g.Knock()));
        Assert.Equal(1f - Figures(g).Fragile.MoodPerKnock, g.Pick.passengerMoodBar!.FillAmount, 3);
    }

    /// <summary>A stop from 12 m/s at a steady deceleration (m/s2): only a hard one upsets a fragile passenger.</summary>
    [Theory]
    [InlineData(FragileFare.KindName, 4f, false)]
    [InlineData(FragileFare.KindName, 11f, true)]
    [InlineData("plain", 11f, false)]
    public void Hard_braking_upsets_a_fragile_passenger(string kind, float decel, bool upset)
    {
        var g = Game(kind);
        g.Accept();
        g.PickUp(0);
        g.PlaceAtRest(new Vector3(-60, 0, 0));
        // Brings the car to a steady 12 m/s before the braking starts, so that only the slowdown
        // is judged.
        g.DriveFor(2f, new Vector3(0, 0, 12));
        float v = 12;
        while (v > 0)
        {
            // Speed drops by decel × Frame on each pass, and the floor of 0 keeps the last pass
            // from sending the car backwards. From 12 m/s, 11 m/s² takes about 1.1 s worth of
            // frames and 4 m/s² takes 3 s.
            v = MathF.Max(0, v - decel * MissionGame.Frame);
            g.DriveFor(MissionGame.Frame / 2, new Vector3(0, 0, v));
        }
        g.StepGame(0.5f);
        float expected = upset ? 1f - Figures(g).Fragile.MoodPerBrake : 1f;
        Assert.Equal(expected, g.Pick.passengerMoodBar!.FillAmount, 3);
        // The text has to match and be on screen as well, so a complaint left in a hidden label
        // does not count.
        Assert.Equal(upset, g.Host.TextOf("FareComplaint") == GameplayTexts.FragileBrake && g.Shown("FareComplaint"));
        // A brake is no knock: the smooth-ride star still counts none.
        Assert.Equal(0, g.Pick.Ride.Knocks);
    }
}
