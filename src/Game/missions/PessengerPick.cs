using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The mission controller on the player's car: reads the level's points at level start, reacts to the
/// car's contacts (resting in a zone, water, obstacles, people, knocks) and starts the timed sequences
/// that carry the mission from the call to the level-complete or game-over panel.
/// </summary>
public sealed class PessengerPick : Component
{
    public enum Locations { Pick = 0, Drop = 1, Park = 2 }

    public Rigidbody? rb;
    /// <summary>A passenger is on the way to or in the car; read by the walker and the map.</summary>
    public bool passengerMove;
    public bool isFemaleCharacter;
    public bool OneTime;
    public bool adCallOneTime;
    public bool checkIfCarHit;
    public bool pessengerKilled;
    public Transform? carPosition;
    public Transform? passengerNewPosition;
    public SceneObject? adLoading_Pnl, gameOver_Pnl, levelComplete_pnl, blackScreen, dropNoti_Pnl, carCrashedScreen;
    public SceneObject[] dropNotiText = [];
    public SceneObject? driverText, parkText, malePic, femalePic, driverPic;
    public SceneObject? passengerMoodText_Pnl, passengerMoodBar_pnl, pessengerKiller_Pnl;
    public SceneObject[] arrows = [];
    public SceneObject[] passengerMood = [];
    public SceneObject[]? pickBoxPoint, dropBoxPoint, parkBoxPoint, passengerobj;
    public int levelSelected;
    public int randomNumber;
    public int randomNumberForMood;
    public int rewardBonusMoney, timeBonusMoney, moodBonusMoney, totalBonusMoney;
    public int totalBonusMoneySaved;
    public Text? call_PickNotiText, reward_BonusText, timeBonusMoney_Text, moodbonusMoney_Text, totalBonusMoney_Text;
    public Image? passengerMoodBar;
    public Locations loc;
    public CarPark? levelCompleteBool;
    public int passengerLeft;
    public directionalArrow? directions;
    public TimerReduce? TimeLeft;
    public VehicleController? gettingCarControllerScript;
    public GameUI? gettingGameUiScript;
    public float StartTime;

    /// <summary>Set when the game-over or the level-complete sequence has begun: the other may not begin then.</summary>
    public bool finalSequenceBegun;

    /// <summary>The level-complete panel's stars, set by the scene.</summary>
    public StarsShown? starsShown;
    /// <summary>How the level went so far: its clock, knocks and lowest mood, for the stars and bests.</summary>
    public RideRecord Ride { get; } = new();
    /// <summary>The stars the finished level earned (delivered, fuel to spare, smooth ride); empty before.</summary>
    public bool[] starsEarned = [];
    /// <summary>Which of the level's bests the finished level beat.</summary>
    public NewBests newBests;

    /// <summary>The drop-off leg of a fare of a kind that plays differently (a clock, a fragile load); null for a plain fare.</summary>
    public FareLeg? fareLeg;
    /// <summary>What the level's fares paid on top (an express fare's tip), added to the level's pay.</summary>
    public int fareBonusMoney;
    /// <summary>The line in the mood reaction panel that tells a fare's own complaint (late, braking), set by the scene.</summary>
    public Text? fareComplaint;
    /// <summary>The level-complete panel's tip figure, set by the scene; its row shows only when a fare tipped.</summary>
    public Text? fareTip_Text;

    /// <summary>Object name of the dashboard canvas that holds the mini-map.</summary>
    public const string DashboardName = "Dashboard";

    public override void Awake()
    {
        levelSelected = Prefs.GetInt(PrefKeys.LevelNo, 0);
        totalBonusMoneySaved = Prefs.GetInt(PrefKeys.TotalMoneySaved, 0);
        AdOrFallback.RequestInterstitial(Runtime);
        Log.Info("Ad Loadindedddddddddddddddddddd Second Sceneeeeeee");
    }

    public override void Start()
    {
        _outcome.Begin(this);
        rb = GetComponent<Rigidbody>();
        var level = FindWithTag(MissionTags.Level);
        // The level loader left only the chosen level active, so the object found here is the one
        // named for levelSelected: its data is read from it rather than looked up again.
        _location = level?.GetComponent<Location>();
        carPosition = level != null && level.Transform.ChildCount > 4 ? level.Transform.GetChild(4) : null;
        TimeLeft = level?.GetComponent<TimerReduce>();
        gettingCarControllerScript = GetComponent<VehicleController>();
        directions = GetComponentInChildren<directionalArrow>(includeInactive: true);
        gettingGameUiScript = Find(DashboardName)?.GetComponent<GameUI>();
        levelCompleteBool = GetComponent<CarPark>();

        passengerMove = false;
        if (carPosition != null)
        {
            Transform.Position = carPosition.Position;
            Transform.Rotation = carPosition.Rotation;
        }
        CallNoti_Textfunction();

        passengerLeft = TimeLeft?.totalPassengerCount ?? 0;
        pickBoxPoint = _location?.FetchPickupLoc();
        dropBoxPoint = _location?.FetchDropLoc();
        parkBoxPoint = _location?.FetchParkLoc();
        passengerobj = _location?.FetchPassengerObj();
        isFemaleCharacter = _location?.isFemales ?? false;

        DeactivatePointFunction(pickBoxPoint);
        DeactivatePointFunction(dropBoxPoint);
        DeactivatePointFunction(passengerobj);
        DirectionalArrow(Locations.Pick);

        StartTime = TimeLeft?.fuelQuantity ?? 0;
        moodBonusMoney = FarePay.StartMoodBonus;
        Panels.Reset(moodBonusMoney);

        OneTime = false;
        adCallOneTime = false;
        checkIfCarHit = true;
        pessengerKilled = false;
        // The star rule is read from its file here, with the level's other loading, rather than in the
        // frame the level ends: that frame already shows the pay, the stars and the bests.
        _ = StarRule.Of(Runtime);
    }

    public override void FixedUpdate()
    {
        if (passengerMove && !finalSequenceBegun) fareLeg?.Step(this, Time.DeltaTime);
    }

    public override void Update()
    {
        if (levelCompleteBool is { levelComplete: false }) Ride.Start(Time.GameTime);
        if (passengerLeft > 0 && CurrentPassenger()?.GetComponent<PassengerWalk>() is { getDropNotiPnl_Bool: true } walker)
        {
            StartSequence(PassengerDropNotiText_Pnlfunction());
            walker.getDropNotiPnl_Bool = false;
            if (walker.Object.Transform.ChildCount > 2) walker.Object.GetChild(2).SetActive(false);
            CurrentFare().DropOffBegins(this);
        }
        if ((_location?.entry?.Tutorial ?? false) && !OneTime && levelCompleteBool is { levelComplete: false })
        {
            StartSequence(TutorialArrows());
            OneTime = true;
        }
    }

    // ---------------------------------------------------------------- contacts

    public override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag(MissionTags.Pick)) StartSequence(PickFunction());
        else if (other.CompareTag(MissionTags.Drop)) StartSequence(DropFunction());
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(MissionTags.Water)) GameOver(GameOverCause.Water);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (KnockSpeedKmh(collision) > KnockKmh) Ride.Knock();
        if (passengerLeft > 0 && CurrentWalker() is { doorNotRepeat: false } && KnockSpeedKmh(collision) > KnockKmh)
            StartSequence(PassengerMoodfuction());
        if (collision.OtherTag == MissionTags.DestroyingObjects)
            GameOver(GameOverCause.Wrecked);
        if (collision.OtherTag == MissionTags.Human && passengerLeft > 0 && CurrentWalker() is { passengerCollide: true })
        {
            pessengerKilled = true;
            GameOver(GameOverCause.PersonHit);
        }
    }

    /// <summary>What lost the level; the first cause is the one the game-over panel tells.</summary>
    public enum GameOverCause { None, MoodGone, PersonHit, Water, Wrecked }

    /// <summary>Read by the game-over panel to say why the ride was lost.</summary>
    public GameOverCause lostBy;

    void GameOver(GameOverCause cause)
    {
        if (lostBy == GameOverCause.None && !adCallOneTime && !finalSequenceBegun) lostBy = cause;
        if (!finalSequenceBegun) _outcome.Tell(this, $"lost ({lostBy})");
        StartSequence(GameOverAdd());
    }

    /// <summary>Speeds in km/h: above this a knock upsets the passenger; up to the other the car is at rest.</summary>
    public const float KnockKmh = 3f, RestKmh = 1f;

    public float SpeedKmh => (rb?.Velocity.Length() ?? 0) * 3.6f;

    /// <summary>
    /// The car's speed going into a knock. The contact is told after the step that solved it, when a
    /// car that met a wall head-on already stands still: the speed it had before is what the passenger felt.
    /// </summary>
    public static float KnockSpeedKmh(Collision collision) => collision.VelocityBefore.Length() * 3.6f;
    bool AtRest => SpeedKmh <= RestKmh;

    PassengerWalk? CurrentWalker() => CurrentPassenger()?.GetComponent<PassengerWalk>();

    /// <summary>The kind of the current passenger's fare, as the level's content names it.</summary>
    FareKind CurrentFare() =>
        _location?.entry?.Rides is { } rides && CurrentIndex(passengerobj) is int i && i >= 0 && i < rides.Length ? rides[i].Kind : FareKind.Plain;

    // ---------------------------------------------------------------- level lookups

    /// <summary>The playing level's points and flags, from the level object found at level start.</summary>
    Location? _location;

    // For callers that ask about a level by its number; the controller itself reads the level it holds.
    Location? LevelLocation(int levelNum) => LevelNames.Find<Location>(Runtime, levelNum);

    public int TotalPassengerCount(int levelNum) => LevelNames.Find<TimerReduce>(Runtime, levelNum)?.totalPassengerCount ?? 0;
    public bool CheckIfCarPark(int levelNum) => LevelLocation(levelNum)?.parkFeature ?? false;
    public bool CheckIfItsFemales(int levelNum) => LevelLocation(levelNum)?.isFemales ?? false;
    public SceneObject[]? FetchingPickUp_Loc(int levelNum) => LevelLocation(levelNum)?.FetchPickupLoc();
    public SceneObject[]? FetchingDropUp_Loc(int levelNum) => LevelLocation(levelNum)?.FetchDropLoc();
    public SceneObject[]? FetchingParkUp_Loc(int levelNum) => LevelLocation(levelNum)?.FetchParkLoc();
    public SceneObject[]? FetchingPassengers_Obj(int levelNum) => LevelLocation(levelNum)?.FetchPassengerObj();

    // ---------------------------------------------------------------- mission queries and commands

    int CurrentIndex(SceneObject[]? array) => (array?.Length ?? 0) - passengerLeft;

    static SceneObject? At(SceneObject[]? array, int i) => array != null && i >= 0 && i < array.Length ? array[i] : null;

    public SceneObject? CurrentPassenger() => At(passengerobj, CurrentIndex(passengerobj));

    public SceneObject? CurrentPoint(bool isPickPoint) =>
        isPickPoint ? At(pickBoxPoint, CurrentIndex(pickBoxPoint)) : At(dropBoxPoint, CurrentIndex(dropBoxPoint));

    public void DeactivatePointFunction(SceneObject[]? points)
    {
        if (points == null) return;
        for (int i = 1; i < points.Length; i++) points[i].SetActive(false);
    }

    public void DirectionalArrow(Locations _loc)
    {
        if (directions != null)
        {
            switch (_loc)
            {
                case Locations.Park: directions.TrackingParkLocation = At(parkBoxPoint, 0)?.Transform; break;
                case Locations.Drop: directions.TrackingDropLocation = CurrentPoint(false)?.Transform; break;
                case Locations.Pick: directions.TrackingPickLocation = CurrentPoint(true)?.Transform; break;
            }
        }
        loc = _loc;
    }

    public void CallNoti_Textfunction()
    {
        // A level the content gives no text (or no level at all) keeps the scene's wording.
        if (call_PickNotiText != null && _location?.entry?.Text is { } text) call_PickNotiText.Value = text;
    }

    public void IsLevelComplete(bool isLevelCompleted)
    {
        if (!isLevelCompleted) return;
        _outcome.Tell(this, "complete");
        StartSequence(WaitAddShow());
    }

    /// <summary>The fare's one line in the log; its clock starts on the first frame.</summary>
    readonly FareLog _outcome = new();

    /// <summary>For the sound controls: silences or restores the scene's sounds and the car's controls.</summary>
    public void SoundManager(bool state)
    {
        if (state) gettingCarControllerScript?.EnableController();
        else gettingCarControllerScript?.DisableController();
        foreach (var source in Runtime.FindComponents<AudioSource>())
            if (source.IsActiveAndEnabled && source.Object.Name != "MainSound") source.Volume = state ? 1 : 0;
    }

    public float Percentage(float totalTime, float percentage) => totalTime * percentage / 100;

    /// <summary>What the sequences show, through the panels the scene set.</summary>
    FarePanels Panels => _shown ??= new FarePanels(this);
    FarePanels? _shown;

    // ---------------------------------------------------------------- timed sequences

    public IEnumerator TutorialArrows() => Panels.TutorialArrows();

    public IEnumerator PickFunction()
    {
        if (!AtRest || passengerMove) yield break;
        if (rb != null) rb.IsKinematic = true;
        passengerMove = true;
        CurrentPoint(true)?.SetActive(false);
        CurrentPoint(false)?.SetActive(true);
        DirectionalArrow(Locations.Drop);
        gettingGameUiScript?.instPickIcon?.SetActive(false);
        gettingGameUiScript?.instDropIcon?.SetActive(true);
        yield return Wait.Seconds(0.1f);
        var passenger = CurrentPassenger();
        if (passenger == null) yield break;
        if (passenger.Transform.ChildCount > 2) passenger.GetChild(2).SetActive(true);
        if (passenger.Transform.ChildCount > 0 && passenger.GetChild(0).Transform.ChildCount > 0)
            passenger.GetChild(0).GetChild(0).SetActive(false);
    }

    public IEnumerator PassengerDropNotiText_Pnlfunction()
    {
        randomNumber = Random.Range(0, 6);
        return Panels.Boarding(randomNumber, isFemaleCharacter);
    }

    public IEnumerator PassengerMoodfuction()
    {
        if (!checkIfCarHit) yield break;
        checkIfCarHit = false;
        randomNumberForMood = Random.Range(0, 5);
        int complaint = randomNumberForMood;
        var steps = MoodSteps(CurrentFare().KnockMood(this), complaint, null, cooldown: true);
        while (steps.MoveNext()) yield return steps.Current;
    }

    /// <summary>A fare's own upset (a hard brake on a fragile fare): as a knock, with its cooldown, told in its own words.</summary>
    public bool HardBrake(float moodLost)
    {
        if (!checkIfCarHit || !passengerMove || finalSequenceBegun) return false;
        checkIfCarHit = false;
        StartSequence(MoodSteps(moodLost, -1, GameplayTexts.FragileBrake, cooldown: true));
        return true;
    }

    /// <summary>The mood falls once for a fare's own reason (an express clock run out), whatever the knocks' cooldown.</summary>
    public void MoodFalls(float moodLost, string said)
    {
        if (!finalSequenceBegun) StartSequence(MoodSteps(moodLost, -1, said, cooldown: false));
    }

    // The bar lowered, the complaint shown (one of the knock lines, or the fare's own words), the mood bonus
    // set by the bar left; an empty bar ends the game. A knock's cooldown then starts.
    IEnumerator MoodSteps(float moodLost, int complaint, string? said, bool cooldown)
    {
        float fill = said == null ? Panels.ShowKnock(complaint, moodLost) : Panels.ShowFareComplaint(said, moodLost);
        Ride.Mood(fill);
        Device.Vibrate();
        moodBonusMoney = FarePay.MoodBonus(fill, moodBonusMoney);

        if (fill <= 0)
        {
            yield return Wait.Seconds(2);
            Hide();
            GameOver(GameOverCause.MoodGone);
            Panels.ShowMoodBonus(moodBonusMoney);
            yield return Wait.Seconds(2);
        }
        else
        {
            Panels.ShowMoodBonus(moodBonusMoney);
            yield return Wait.Seconds(2);
        }
        Hide();
        if (cooldown) StartSequence(CheckCarIsHit());

        void Hide()
        {
            if (said == null) Panels.HideKnock(complaint);
            else Panels.HideFareComplaint();
        }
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
        if (fareLeg != null)
        {
            fareBonusMoney = Money.Add(fareBonusMoney, fareLeg.DroppedOff(this));
            fareLeg = null;
        }
        Panels.Fade(true);
        yield return Wait.Seconds(0.2f);

        var passenger = CurrentPassenger();
        passenger?.SetActive(true);
        gettingGameUiScript?.instDropIcon?.SetActive(false);
        if (passenger != null && passengerNewPosition != null) passenger.Transform.Position = passengerNewPosition.Position;
        yield return Wait.Seconds(0.5f);

        Panels.Fade(false);
        CurrentPoint(false)?.SetActive(false);
        Panels.ResetMoodBar();
        passengerLeft -= 1;

        if (passengerLeft > 0)
        {
            DirectionalArrow(Locations.Pick);
            CurrentPoint(true)?.SetActive(true);
            gettingGameUiScript?.instPickIcon?.SetActive(true);
            if (CurrentWalker() is { } next) next.doorNotRepeat = true;
            CurrentPassenger()?.SetActive(true);
        }
        else if (_location?.parkFeature ?? false)
        {
            At(parkBoxPoint, 0)?.SetActive(true);
            gettingGameUiScript?.instParkIcon?.SetActive(true);
            DirectionalArrow(Locations.Park);
            Panels.ShowParkInstruction();
            yield return Wait.Seconds(5);
            Panels.HideParkInstruction();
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
        adCallOneTime = true;
        if (levelCompleteBool != null) levelCompleteBool.callOneTime = true;
        Panels.ShowCrash(pessengerKilled);
        if (rb != null) rb.IsKinematic = true;
        yield return Wait.Seconds(2);

        yield return AdBreak();
        Audio.Volume = 0;
        Panels.ShowGameOver();
    }

    public const string AdShownLog = "Ad Showwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwww second Scene";

    // The break before either ending's panel: "loading", the full-screen ad (or its fallback), then a second's pause.
    IEnumerator AdBreak()
    {
        Panels.AdLoading(true);
        yield return Wait.Seconds(2);

        AdOrFallback.Show(Runtime);
        Log.Info(AdShownLog);
        yield return Wait.Seconds(1);

        Panels.AdLoading(false);
    }

    public IEnumerator WaitAddShow()
    {
        // A game over that has begun is final: no pay and no finished mark after it.
        if (finalSequenceBegun) yield break;
        finalSequenceBegun = true;
        rewardBonusMoney = FarePay.LevelReward;
        Panels.ShowReward(rewardBonusMoney);
        RewardMoneyAddFromTime();
        TotalMoneyfunction();
        RecordStarsAndBests();
        yield return AdBreak();
        Panels.ShowLevelComplete();
        Prefs.SetInt(PrefKeys.SavedLevel(levelSelected), 1);
        Time.TimeScale = 0;
    }

    /// <summary>The finished level's stars and the bests it beat, kept with the pay and shown on the panel.</summary>
    void RecordStarsAndBests()
    {
        var rule = StarRule.Of(Runtime);
        float fuel = gettingCarControllerScript?.FuelLevel ?? 0;
        var outcome = Ride.Outcome(StartTime > 0 ? fuel / StartTime * 100f : 0);
        starsEarned = rule.Earned(outcome);
        int stars = starsEarned.Count(e => e);
        newBests = BestResults.Record(Prefs, levelSelected, totalBonusMoney, Ride.Seconds(Time.GameTime), stars);
        Panels.ShowStars(starsEarned, rule.Reasons(), newBests, stars);
    }

    public void RewardMoneyAddFromTime()
    {
        float fuel = gettingCarControllerScript?.FuelLevel ?? 0;
        timeBonusMoney = FarePay.TimeBonus(fuel, StartTime, timeBonusMoney);
        Panels.ShowTimeBonus(timeBonusMoney);
    }

    public void TotalMoneyfunction()
    {
        totalBonusMoney = Money.Add(FarePay.Total(rewardBonusMoney, timeBonusMoney, moodBonusMoney), fareBonusMoney);
        Panels.ShowTip(fareBonusMoney);
        totalBonusMoneySaved = Money.Add(totalBonusMoneySaved, totalBonusMoney);
        Panels.ShowTotal(totalBonusMoney);
        Prefs.SetInt(PrefKeys.TotalMoneySaved, totalBonusMoneySaved);
    }
}
