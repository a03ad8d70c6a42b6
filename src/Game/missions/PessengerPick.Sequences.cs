/*
 * Runs a level's mission as timed coroutines, which pause at each Wait.Seconds while the game goes
 * on, so the flags that keep a second start out are set before the first wait. passengerMove
 * splits a ride in two: PickFunction needs it false and sets it, DropFunction needs it true and
 * clears it, then lowers passengerLeft and opens the next pick-up, the parking bay or the
 * completion. GameOverAdd and WaitAddShow both claim finalSequenceBegun, so only the first of them
 * plays. WaitAddShow adds up the pay, using the moodBonusMoney that PassengerMoodfuction last set.
 */
using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>The mission's timed sequences and the level's pay.</summary>
public sealed partial class PessengerPick
{
    public const int LevelReward = 500;
    public const int StartMoodBonus = 400;
    /// <summary>
    /// A quarter is exact in binary, so a full bar steps through exactly 0.75, 0.5, 0.25 and 0,
    /// which the equality tests in PassengerMoodfuction rely on. A step such as 0.2 would miss
    /// those tiers.
    /// </summary>
    public const float MoodPerKnock = 0.25f;

    /// <summary>Time bonus rows: fuel left from/to (percent of the start fuel, both inclusive) and the bonus.</summary>
    static readonly (float From, float To, int Bonus)[] TimeBonusRows =
    [
        (0, 10, 600), (10, 20, 800), (20, 30, 1000), (30, 50, 1200), (50, 70, 1500), (70, 80, 1800), (80, 100, 2000),
    ];

    public IEnumerator TutorialArrows()
    {
        for (int i = 0; i < arrows.Length; i++)
        {
            if (i > 0) arrows[i - 1].SetActive(false);
            arrows[i].SetActive(true);
            yield return Wait.Seconds(3);
        }
        // The loop hides an arrow only when the next one appears, so the last needs its own
        // switch-off.
        if (arrows.Length > 0) arrows[^1].SetActive(false);
    }

    public IEnumerator PickFunction()
    {
        if (!AtRest || passengerMove) yield break;
        // The car is held still while the passenger walks up; PassengerWalk.Board releases it
        // after boarding.
        if (rb != null) rb.IsKinematic = true;
        // This also starts the walk, since PassengerWalk.Update moves the passenger only while the
        // flag is set.
        passengerMove = true;
        CurrentPoint(true)?.SetActive(false);
        CurrentPoint(false)?.SetActive(true);
        DirectionalArrow(Locations.Drop);
        gettingGameUiScript?.instPickIcon?.SetActive(false);
        gettingGameUiScript?.instDropIcon?.SetActive(true);
        yield return Wait.Seconds(0.1f);
        var passenger = CurrentPassenger();
        if (passenger == null) yield break;
        // The child counts are tested first because passenger models may have fewer children than
        // the indexes used here.
        if (passenger.Transform.ChildCount > 2) passenger.GetChild(2).SetActive(true);
        if (passenger.Transform.ChildCount > 0 && passenger.GetChild(0).Transform.ChildCount > 0)
            passenger.GetChild(0).GetChild(0).SetActive(false);
    }

    public IEnumerator PassengerDropNotiText_Pnlfunction()
    {
        randomNumber = Random.Range(0, 6);
        dropNoti_Pnl?.SetActive(true);
        // Kept in a local so the same message is hidden five seconds later, even if randomNumber
        // has changed by then.
        var message = At(dropNotiText, randomNumber);
        message?.SetActive(true);
        var portrait = isFemaleCharacter ? femalePic : malePic;
        (isFemaleCharacter ? malePic : femalePic)?.SetActive(false);
        portrait?.SetActive(true);
        yield return Wait.Seconds(5);
        portrait?.SetActive(false);
        message?.SetActive(false);
        driverText?.SetActive(true);
        driverPic?.SetActive(true);
        yield return Wait.Seconds(3);
        driverText?.SetActive(false);
        driverPic?.SetActive(false);
        dropNoti_Pnl?.SetActive(false);
    }

    public IEnumerator PassengerMoodfuction()
    {
        if (!checkIfCarHit) yield break;
        // Closes the gate to further knocks; CheckCarIsHit reopens it five seconds after this
        // sequence ends, so a knock that leaves some mood shuts out others for about seven
        // seconds.
        checkIfCarHit = false;
        if (passengerMoodBar != null) passengerMoodBar.FillAmount -= MoodPerKnock;
        // Without a mood bar the fill counts as 0, which takes the game-over branch.
        float fill = passengerMoodBar?.FillAmount ?? 0;
        passengerMoodText_Pnl?.SetActive(true);
        randomNumberForMood = Random.Range(0, 5);
        var complaint = At(passengerMood, randomNumberForMood);
        complaint?.SetActive(true);
        Device.Vibrate();
        // The first knock on a full bar leaves 0.75 and pays 300, the second 200, the third 100.
        // An empty bar matches no case and keeps the earlier amount.
        if (fill == 0.75f) moodBonusMoney = 300;
        else if (fill == 0.5f) moodBonusMoney = 200;
        else if (fill == 0.25f) moodBonusMoney = 100;

        if (fill == 0)
        {
            yield return Wait.Seconds(2);
            passengerMoodText_Pnl?.SetActive(false);
            complaint?.SetActive(false);
            GameOver(GameOverCause.MoodGone);
            SetText(moodbonusMoney_Text, moodBonusMoney);
            yield return Wait.Seconds(2);
        }
        else
        {
            SetText(moodbonusMoney_Text, moodBonusMoney);
            yield return Wait.Seconds(2);
        }
        passengerMoodText_Pnl?.SetActive(false);
        complaint?.SetActive(false);
        StartSequence(CheckCarIsHit());
    }

    public IEnumerator CheckCarIsHit()
    {
        yield return Wait.Seconds(5);
        checkIfCarHit = true;
    }

    public IEnumerator DropFunction()
    {
        if (!AtRest || !passengerMove) yield break;
        passengerMove = false;
        blackScreen?.SetActive(true);
        yield return Wait.Seconds(0.2f);

        var passenger = CurrentPassenger();
        // Boarding hid the passenger, so they are shown again before being moved to the set-down
        // place, all behind the black screen.
        passenger?.SetActive(true);
        gettingGameUiScript?.instDropIcon?.SetActive(false);
        if (passenger != null && passengerNewPosition != null) passenger.Transform.Position = passengerNewPosition.Position;
        yield return Wait.Seconds(0.5f);

        blackScreen?.SetActive(false);
        CurrentPoint(false)?.SetActive(false);
        if (passengerMoodBar != null) passengerMoodBar.FillAmount = 1;
        passengerMoodBar_pnl?.SetActive(false);
        // The finished ride is cleared away above; the lookups below serve the next one. With two
        // passengers, 2 becomes 1 and opens a pick-up, then 1 becomes 0 and leads to parking or
        // completion.
        passengerLeft -= 1;

        if (passengerLeft > 0)
        {
            DirectionalArrow(Locations.Pick);
            CurrentPoint(true)?.SetActive(true);
            gettingGameUiScript?.instPickIcon?.SetActive(true);
            // PassengerWalk.Board refuses to run unless this flag is set.
            if (CurrentWalker() is { } next) next.doorNotRepeat = true;
            CurrentPassenger()?.SetActive(true);
        }
        else if (_location?.parkFeature ?? false)
        {
            At(parkBoxPoint, 0)?.SetActive(true);
            gettingGameUiScript?.instParkIcon?.SetActive(true);
            parkText?.SetActive(true);
            DirectionalArrow(Locations.Park);
            dropNoti_Pnl?.SetActive(true);
            yield return Wait.Seconds(5);
            dropNoti_Pnl?.SetActive(false);
            parkText?.SetActive(false);
        }
        else
        {
            if (levelCompleteBool != null) levelCompleteBool.levelComplete = true;
            yield return Wait.Seconds(3);
            Log.Info("Check Callllllllllllllllllllllllllllll");
            IsLevelComplete(true);
        }
    }

    public IEnumerator GameOverAdd()
    {
        // Once the level-complete sequence has begun, a late crash may not turn the win into a loss.
        if (adCallOneTime || finalSequenceBegun) yield break;
        finalSequenceBegun = true;
        if (pessengerKilled)
        {
            passengerMoodText_Pnl?.SetActive(false);
            dropNoti_Pnl?.SetActive(false);
            pessengerKiller_Pnl?.SetActive(true);
        }
        adCallOneTime = true;
        if (levelCompleteBool != null) levelCompleteBool.callOneTime = true;
        carCrashedScreen?.SetActive(true);
        if (rb != null) rb.IsKinematic = true;
        yield return Wait.Seconds(2);

        adLoading_Pnl?.SetActive(true);
        yield return Wait.Seconds(2);

        AdOrFallback.Show(Runtime);
        Log.Info(AdShownLog);
        yield return Wait.Seconds(1);

        adLoading_Pnl?.SetActive(false);
        Audio.Volume = 0;
        gameOver_Pnl?.SetActive(true);
    }

    public const string AdShownLog = "Ad Showwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwww second Scene";

    public IEnumerator WaitAddShow()
    {
        // A game over that has begun is final: no pay and no finished mark after it.
        if (finalSequenceBegun) yield break;
        finalSequenceBegun = true;
        rewardBonusMoney = LevelReward;
        SetText(reward_BonusText, rewardBonusMoney);
        RewardMoneyAddFromTime();
        // Must follow RewardMoneyAddFromTime, whose time bonus it sums. Both run before the waits,
        // so the pay is stored before the ad is shown.
        TotalMoneyfunction();
        adLoading_Pnl?.SetActive(true);
        yield return Wait.Seconds(2);

        AdOrFallback.Show(Runtime);
        Log.Info(AdShownLog);
        yield return Wait.Seconds(1);

        adLoading_Pnl?.SetActive(false);
        levelComplete_pnl?.SetActive(true);
        Prefs.SetInt(PrefKeys.SavedLevel(levelSelected), 1);
        // Game time stops only here, after the last wait of the sequence.
        Time.TimeScale = 0;
    }

    public void RewardMoneyAddFromTime()
    {
        // Without a car controller the fuel counts as 0, which falls in the lowest row for a
        // positive StartTime.
        float fuel = gettingCarControllerScript?.FuelLevel ?? 0;
        timeBonusMoney = TimeBonus(fuel, StartTime, timeBonusMoney);
        SetText(timeBonusMoney_Text, timeBonusMoney);
    }

    /// <summary>The bonus for <paramref name="fuel"/> left of <paramref name="startFuel"/>; later rows win on shared bounds, no row keeps <paramref name="current"/>.</summary>
    public static int TimeBonus(float fuel, float startFuel, int current)
    {
        foreach (var (from, to, bonus) in TimeBonusRows)
        {
            // With a start fuel of 200, the 30–50 row spans 60 to 100 and the 50–70 row 100 to
            // 140, so 100 left first gives 1200, then 1500.
            float lo = startFuel * from / 100, hi = startFuel * to / 100;
            if (fuel >= lo && fuel <= hi) current = bonus;
        }
        return current;
    }

    public void TotalMoneyfunction()
    {
        totalBonusMoney = Money.Add(Money.Add(rewardBonusMoney, timeBonusMoney), moodBonusMoney);
        // Each call adds the level's total to the savings again, so it must run once per completed
        // level; finalSequenceBegun ensures that in WaitAddShow.
        totalBonusMoneySaved = Money.Add(totalBonusMoneySaved, totalBonusMoney);
        SetText(totalBonusMoney_Text, totalBonusMoney);
        Prefs.SetInt(PrefKeys.TotalMoneySaved, totalBonusMoneySaved);
    }
}
