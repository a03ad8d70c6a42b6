using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>One finished fare of a shift: its number, what it paid, the fuel it was given and the game time it ended at.</summary>
public sealed record ShiftFare(int Number, string Kind, int Pay, float FuelGiven, double ShiftSeconds)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Fare {Number,2}: finished  {Kind,-8} pay {Pay,4}  fuel given {FuelGiven,5:F1}  at {ShiftSeconds,6:F1} s");
}

/// <summary>
/// Runs a shift in the gameplay scene: counts its time from the first call accepted, pays each fare as its passenger
/// is set down and tops the tank up for the next one, and ends the shift when its time or the fuel runs out (or the
/// drawn fares do). A fare lost to a crash, the water, a person hit or an emptied mood bar stops the clock at once
/// and ends the shift where the ride's game-over panel would show. The end panel shows the score (the money the
/// finished fares paid, added to the player's money) and the best, which is kept when beaten. The mission
/// controller carries the fares one after another as a level's passengers.
/// </summary>
public sealed class ShiftClock : Component
{
    public ShiftFares.Drawn Drawn = null!;
    public ShiftFigures Figures = null!;
    public bool Daily;
    public float ShiftSeconds = 600;
    /// <summary>Shown under the pause button while the shift runs: the time left.</summary>
    public Text? hud_Text;
    /// <summary>Under the clock: the score and the fares finished.</summary>
    public Text? hudScore_Text;
    public SceneObject? end_Pnl;
    public Text? endReason_Text, endScore_Text, endBest_Text;

    public int Score { get; private set; }
    public int FaresDone { get; private set; }
    public double Elapsed { get; private set; }
    public bool Ended { get; private set; }
    /// <summary>True when a fare was lost: the clock stopped there and the shift ended on it.</summary>
    public bool Lost { get; private set; }
    public string Reason { get; private set; } = "";
    public bool NewBest { get; private set; }
    public IReadOnlyList<ShiftFare> Fares => _fares;

    /// <summary>Raised as each fare is finished, and once as the shift ends.</summary>
    public event Action<ShiftFare>? FareFinished;
    public event Action<ShiftClock>? ShiftEnded;

    readonly List<ShiftFare> _fares = new();
    PessengerPick? _pick;
    CarPark? _park;
    VehicleController? _vehicle;
    Rigidbody? _body;
    int _left = -1;
    int _bonusSeen;
    float _mood = 1;
    bool _started;

    public override void Start()
    {
        var car = FindWithTag(MissionTags.Player);
        _pick = car?.GetComponent<PessengerPick>();
        _park = car?.GetComponent<CarPark>();
        _vehicle = car?.GetComponent<VehicleController>();
        _body = car?.GetComponent<Rigidbody>();
        end_Pnl?.SetActive(false);
        ShowHud();
    }

    public override void Update()
    {
        if (Ended || _pick == null || _park == null || _vehicle == null) return;
        if (_left < 0) _left = _pick.passengerLeft;
        if (!_started && !_park.levelComplete) _started = true;
        if (!_started) return;
        // From the moment a fare is lost the clock stands still through the crash and the break after it.
        Lost = _pick.lostBy != PessengerPick.GameOverCause.None;
        if (!Lost) Elapsed += Time.DeltaTime;
        if (_pick.passengerMove && _pick.passengerMoodBar is { } bar) _mood = bar.FillAmount;

        while (_pick.passengerLeft < _left)
        {
            _left--;
            FareDone();
        }
        // A lost fare ends the shift once its crash and break have played (in LateUpdate).
        if (!Lost)
        {
            if (Elapsed >= ShiftSeconds) End("Time is up: the shift is over.");
            else if (_pick.TimeLeft?.fuelCanButton is { ActiveInHierarchy: true }) End("The tank ran dry: the shift is over.");
            else if (_pick.passengerLeft <= 0) End("Every fare of the shift was taken.");
        }
        ShowHud();
    }

    void FareDone()
    {
        var entry = Drawn.Entry;
        int index = entry.Passengers - _left - 1;
        var ride = entry.Rides[index];
        float km = ShiftFares.RideMetres(ride, Drawn.Spots) / 1000f;
        int tip = _pick!.fareBonusMoney - _bonusSeen;
        _bonusSeen = _pick.fareBonusMoney;
        int pay = Money.Add((int)MathF.Round((Figures.FarePay + Figures.PayPerKm * km) * (0.5f + 0.5f * Math.Clamp(_mood, 0, 1))), tip);
        _mood = 1;
        Score = Money.Add(Score, pay);
        FaresDone++;
        float given = 0;
        if (_left > 0)
        {
            var from = Car()?.Transform.Position ?? default;
            given = ShiftFares.FareMetres(from, entry.Rides[index + 1], Drawn.Spots) * Figures.FuelPerMetre;
            _vehicle!.FuelLevel = MathF.Min(_vehicle.FuelCapacity, _vehicle.FuelLevel + given);
        }
        var fare = new ShiftFare(FaresDone, ride.Kind.Title.Length > 0 ? ride.Kind.Title : "Plain", pay, given, Elapsed);
        _fares.Add(fare);
        Log.Info("Shift: " + fare);
        FareFinished?.Invoke(fare);
    }

    // After the sequences of the frame: the ride's game-over panel, shown by the lost fare's sequence, gives way to
    // the shift's own before it is ever drawn.
    public override void LateUpdate()
    {
        if (Ended || !Lost || _pick?.gameOver_Pnl is not { ActiveInHierarchy: true } over) return;
        over.SetActive(false);
        End(GameplayTexts.LostBy(_pick.lostBy) + " The shift is over.");
    }

    SceneObject? Car() => _pick?.Object;

    void End(string reason)
    {
        Ended = true;
        Reason = reason;
        _park!.levelComplete = true;
        if (_body != null) _body.IsKinematic = true;
        _pick!.TimeLeft?.fuelCanButton?.SetActive(false);
        int best = ShiftBests.Of(Runtime, Daily);
        NewBest = ShiftBests.Record(Runtime, Daily, Score);
        Prefs.SetInt(PrefKeys.TotalMoneySaved, Money.Add(Prefs.GetInt(PrefKeys.TotalMoneySaved, 0), Score));
        if (endReason_Text != null) endReason_Text.Value = reason;
        if (endScore_Text != null)
            endScore_Text.Value = string.Create(CultureInfo.InvariantCulture, $"{FaresDone} {(FaresDone == 1 ? "fare" : "fares")}  -  earned {Score} $");
        if (endBest_Text != null)
            endBest_Text.Value = NewBest ? "NEW BEST SHIFT!"
                : best > 0 ? string.Create(CultureInfo.InvariantCulture, $"Best shift: {best} $") : "No best shift yet";
        end_Pnl?.SetActive(true);
        Time.TimeScale = 0;
        ShiftEnded?.Invoke(this);
    }

    // What the two lines show, so each is written again only when a figure on it changes (the clock once a second).
    int _shownLeft = -1;
    (int Score, int Fares) _shownScore = (-1, -1);

    void ShowHud()
    {
        int left = (int)MathF.Ceiling(MathF.Max(0, ShiftSeconds - (float)Elapsed));
        if (hud_Text != null && left != _shownLeft)
        {
            _shownLeft = left;
            hud_Text.Value = string.Create(CultureInfo.InvariantCulture, $"{(Daily ? "DAILY" : "SHIFT")} {left / 60}:{left % 60:00}");
        }
        if (hudScore_Text != null && _shownScore != (Score, FaresDone))
        {
            _shownScore = (Score, FaresDone);
            hudScore_Text.Value = string.Create(CultureInfo.InvariantCulture, $"{Score} $   FARES {FaresDone}");
        }
    }
}
