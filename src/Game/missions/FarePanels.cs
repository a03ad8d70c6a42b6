using System.Collections;
using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// What the mission shows: the passenger's messages and complaints, the driver's reply, the parking
/// instruction, the mood bar, the pay and the panels that end a level. The panels are the controller's
/// scene-set fields; the controller decides when, this class what is shown and hidden.
/// </summary>
public sealed class FarePanels(PessengerPick pick)
{
    /// <summary>The level's start: every message and ending hidden, a full mood bar and its bonus shown.</summary>
    public void Reset(int moodBonus)
    {
        Hide(pick.blackScreen, pick.levelComplete_pnl, pick.gameOver_Pnl, pick.dropNoti_Pnl);
        Hide(pick.driverText, pick.parkText, pick.driverPic, pick.passengerMoodText_Pnl);
        if (pick.passengerMoodBar != null) pick.passengerMoodBar.FillAmount = 1;
        ShowMoodBonus(moodBonus);
        Hide(pick.carCrashedScreen, pick.pessengerKiller_Pnl);
    }

    // ---------------------------------------------------------------- the ride

    /// <summary>The control arrows one after another, 3 s each.</summary>
    public IEnumerator TutorialArrows()
    {
        var arrows = pick.arrows;
        for (int i = 0; i < arrows.Length; i++)
        {
            if (i > 0) arrows[i - 1].SetActive(false);
            arrows[i].SetActive(true);
            yield return Wait.Seconds(3);
        }
        if (arrows.Length > 0) arrows[^1].SetActive(false);
    }

    /// <summary>The passenger's message <paramref name="message"/> with their portrait for 5 s, then the driver's reply for 3 s.</summary>
    public IEnumerator Boarding(int message, bool female)
    {
        pick.dropNoti_Pnl?.SetActive(true);
        var line = At(pick.dropNotiText, message);
        line?.SetActive(true);
        var portrait = female ? pick.femalePic : pick.malePic;
        (female ? pick.malePic : pick.femalePic)?.SetActive(false);
        portrait?.SetActive(true);
        yield return Wait.Seconds(5);
        portrait?.SetActive(false);
        line?.SetActive(false);
        Show(pick.driverText, pick.driverPic);
        yield return Wait.Seconds(3);
        Hide(pick.driverText, pick.driverPic, pick.dropNoti_Pnl);
    }

    /// <summary>A complaint after a knock, and the mood bar lowered by it; the bar left is returned.</summary>
    public float ShowKnock(int complaint, float moodLost)
    {
        if (pick.passengerMoodBar != null) pick.passengerMoodBar.FillAmount -= moodLost;
        pick.passengerMoodText_Pnl?.SetActive(true);
        At(pick.passengerMood, complaint)?.SetActive(true);
        return pick.passengerMoodBar?.FillAmount ?? 0;
    }

    public void HideKnock(int complaint)
    {
        pick.passengerMoodText_Pnl?.SetActive(false);
        At(pick.passengerMood, complaint)?.SetActive(false);
    }

    public void ShowMoodBonus(int bonus) => SetText(pick.moodbonusMoney_Text, bonus);

    public void Fade(bool on) => pick.blackScreen?.SetActive(on);

    /// <summary>The passenger is set down: the bar is full again for the next one and hidden until they board.</summary>
    public void ResetMoodBar()
    {
        if (pick.passengerMoodBar != null) pick.passengerMoodBar.FillAmount = 1;
        pick.passengerMoodBar_pnl?.SetActive(false);
    }

    public void ShowParkInstruction() => Show(pick.parkText, pick.dropNoti_Pnl);
    public void HideParkInstruction() => Hide(pick.dropNoti_Pnl, pick.parkText);

    // ---------------------------------------------------------------- the end

    /// <summary>The crash overlay; after a person was hit, the panel that says so in place of the messages.</summary>
    public void ShowCrash(bool personHit)
    {
        if (personHit)
        {
            Hide(pick.passengerMoodText_Pnl, pick.dropNoti_Pnl);
            pick.pessengerKiller_Pnl?.SetActive(true);
        }
        pick.carCrashedScreen?.SetActive(true);
    }

    public void AdLoading(bool on) => pick.adLoading_Pnl?.SetActive(on);
    public void ShowGameOver() => pick.gameOver_Pnl?.SetActive(true);
    public void ShowLevelComplete() => pick.levelComplete_pnl?.SetActive(true);

    public void ShowReward(int reward) => SetText(pick.reward_BonusText, reward);
    public void ShowTimeBonus(int bonus) => SetText(pick.timeBonusMoney_Text, bonus);
    public void ShowTotal(int total) => SetText(pick.totalBonusMoney_Text, total);

    static SceneObject? At(SceneObject[]? array, int i) => array != null && i >= 0 && i < array.Length ? array[i] : null;

    static void Show(params SceneObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(true);
    }

    static void Hide(params SceneObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(false);
    }

    static void SetText(Text? label, int value)
    {
        if (label != null) label.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
