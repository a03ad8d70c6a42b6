/*
 * Runs a browse-and-buy loop over the catalogue's cars, with the money, the car on show and the
 * prices held in public fields. Awake reads the saved money, Start fills the prices and draws car
 * 1, and SelectCar then moves carSelected and redraws through Display. Two numberings run side by
 * side: cars go from 1 to 7, while prices, labels and buy buttons use slots 1 to 6, where slot N
 * belongs to car N + 1. Buy and Addmoney change TotalMoney, redraw it and save it, so screen and
 * record stay in step. CarSelected stores the choice that DataImplementer reads in the gameplay
 * scene.
 */
using System.Collections;
using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The garage: shows the seven cars one at a time with name, stats and price, buys them with the
/// saved money and selects one for play. Its object carries the tag "carselect", by which the money
/// video finds it to pay <see cref="Addmoney"/>.
/// </summary>
public sealed class CarSelection : Component
{
    public const string SceneTag = "carselect";
    public const string InsufficientLog = "Insuficcient Moneyyyyyyyyyyyyyyyyy";
    const int VideoReward = 1000;

    public SceneObject? firstCar, secondCar, thirdCar, fourthCar, fifthCar, sixthCar, seventhCar;
    public SceneObject? selectButton;
    public int TotalMoney;
    public Text? TotalMoneyText;
    public Text? PlayerCar1ValueText; public int PlayerCar1Value;
    public Text? PlayerCar2ValueText; public int PlayerCar2Value;
    public Text? PlayerCar3ValueText; public int PlayerCar3Value;
    public Text? PlayerCar4ValueText; public int PlayerCar4Value;
    public Text? PlayerCar5ValueText; public int PlayerCar5Value;
    public Text? PlayerCar6ValueText; public int PlayerCar6Value;
    public SceneObject? Videopnl;
    public SceneObject? InsufMoneyPnl;
    public SceneObject? BuyButton1, BuyButton2, BuyButton3, BuyButton4, BuyButton5, BuyButton6;
    /// <summary>The purchase marker written into a bought car's record; differs from every record's default.</summary>
    public int SavedCar;
    public int carSelected = 1;
    public Text? powerCar, weightCar, torqueCar, carName;

    /// <summary>
    /// Has to happen before Start, which shows this total and writes it back; in the other order
    /// the saved money would be overwritten with the field's own value.
    /// </summary>
    public override void Awake() => TotalMoney = Prefs.GetInt(PrefKeys.TotalMoneySaved, 0);

    public override void Start()
    {
        // Catalogue prices replace whatever the price fields held, so a price is changed in
        // CarCatalog. Slot 1 takes car 2's 5000, and its label reads "$5000".
        for (int slot = 1; slot <= 6; slot++)
        {
            SetPrice(slot, CarCatalog.Car(slot + 1).Price);
            var label = PriceText(slot);
            if (label != null)
            {
                label.Object.SetActive(false);
                label.Value = "$" + Digits(Price(slot));
            }
        }
        ShowMoney();
        Prefs.SetInt(PrefKeys.TotalMoneySaved, TotalMoney);
        for (int car = 1; car <= CarCatalog.Count; car++) Model(car)?.SetActive(car == 1);
        InsufMoneyPnl?.SetActive(false);
        carSelected = 1;
        for (int slot = 1; slot <= 6; slot++)
        {
            BuyButton(slot)?.SetActive(false);
            PriceText(slot)?.Object.SetActive(false);
        }
        ShowTexts(1);
        Videopnl?.SetActive(false);
    }

    /// <summary>"Next" and "Previous" step through the cars (wrapping); anything else redraws the current one.</summary>
    public void SelectCar(string name)
    {
        if (name == "Next") carSelected = carSelected >= CarCatalog.Count ? 1 : carSelected + 1;
        else if (name == "Previous") carSelected = carSelected <= 1 ? CarCatalog.Count : carSelected - 1;
        Display(carSelected);
    }

    /// <summary>
    /// Stores the number as it stands and relies on Display, which shows selectButton only for a
    /// free or bought car.
    /// </summary>
    public void CarSelected() => Prefs.SetInt(PrefKeys.CarNo, carSelected);

    public void BuyCar1() => Buy(1);
    public void BuyCar2() => Buy(2);
    public void BuyCar3() => Buy(3);
    public void BuyCar4() => Buy(4);
    public void BuyCar5() => Buy(5);
    public void BuyCar6() => Buy(6);

    /// <summary>
    /// Opens the video offer with the game clock stopped. Cancel or Addmoney has to follow to set
    /// it running again; until then waits in game time, such as the one in InsuffWait, stand still.
    /// </summary>
    public void Moneyadd()
    {
        Videopnl?.SetActive(true);
        Time.TimeScale = 0;
    }

    public void Cancel()
    {
        Videopnl?.SetActive(false);
        Time.TimeScale = 1;
    }

    /// <summary>The reward of a money video watched to the end.</summary>
    public void Addmoney()
    {
        Videopnl?.SetActive(false);
        Time.TimeScale = 1;
        TotalMoney = Money.Add(TotalMoney, VideoReward);
        ShowMoney();
        Prefs.SetInt(PrefKeys.TotalMoneySaved, TotalMoney);
    }

    public IEnumerator InsuffWait()
    {
        InsufMoneyPnl?.SetActive(true);
        yield return Wait.Seconds(2);
        InsufMoneyPnl?.SetActive(false);
    }

    /// <summary>True when car <paramref name="car"/> is free or its record holds the marker.</summary>
    public bool IsOwned(int car)
    {
        var info = CarCatalog.Car(car);
        // A record never written reads as its default, 1 to 6 for cars 2 to 7, and so must not
        // equal SavedCar. With SavedCar at 0, an unbought car 3 reads 2 and is not owned; once Buy
        // has written 0 the two match.
        return info.Free || Prefs.GetInt(info.RecordKey!, info.RecordDefault) == SavedCar;
    }

    void Buy(int slot)
    {
        int price = Price(slot);
        // A total equal to the price is enough: 5000 buys car 2 and leaves 0. Below the price, the
        // notice shows for two seconds and neither money nor record changes.
        if (TotalMoney < price)
        {
            StartSequence(InsuffWait());
            Log.Info(InsufficientLog);
            return;
        }
        var car = CarCatalog.Car(slot + 1);
        BuyButton(slot)?.SetActive(false);
        // This write is what makes IsOwned true from now on, in later visits too. The key is null
        // only for car 1, which slots 1 to 6 cannot reach.
        Prefs.SetInt(car.RecordKey!, SavedCar);
        TotalMoney -= price;
        selectButton?.SetActive(true);
        ShowMoney();
        Prefs.SetInt(PrefKeys.TotalMoneySaved, TotalMoney);
    }

    /// <summary>
    /// Draws the car as unbought first and then takes the buy button and price away again if it is
    /// owned, so the order of the two halves matters. Car 4 turns on slot 3 alone; car 1 gives slot
    /// 0, which matches no slot and leaves all six hidden.
    /// </summary>
    void Display(int car)
    {
        ShowTexts(car);
        int shownSlot = car - 1;
        for (int slot = 1; slot <= 6; slot++)
        {
            BuyButton(slot)?.SetActive(slot == shownSlot);
            PriceText(slot)?.Object.SetActive(slot == shownSlot);
        }
        selectButton?.SetActive(false);
        for (int k = 1; k <= CarCatalog.Count; k++) Model(k)?.SetActive(k == car);
        if (car == 1 || IsOwned(car))
        {
            if (car > 1)
            {
                BuyButton(shownSlot)?.SetActive(false);
                PriceText(shownSlot)?.Object.SetActive(false);
            }
            selectButton?.SetActive(true);
        }
    }

    void ShowTexts(int car)
    {
        var info = CarCatalog.Car(car);
        if (carName != null) carName.Value = info.Name;
        if (powerCar != null) powerCar.Value = info.Power;
        if (weightCar != null) weightCar.Value = info.Weight;
        if (torqueCar != null) torqueCar.Value = info.Torque;
    }

    void ShowMoney()
    {
        if (TotalMoneyText != null) TotalMoneyText.Value = " $" + Digits(TotalMoney);
    }

    static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    public SceneObject? Model(int car) => car switch
    {
        1 => firstCar,
        2 => secondCar,
        3 => thirdCar,
        4 => fourthCar,
        5 => fifthCar,
        6 => sixthCar,
        7 => seventhCar,
        _ => null,
    };

    SceneObject? BuyButton(int slot) => slot switch
    {
        1 => BuyButton1,
        2 => BuyButton2,
        3 => BuyButton3,
        4 => BuyButton4,
        5 => BuyButton5,
        6 => BuyButton6,
        _ => null,
    };

    Text? PriceText(int slot) => slot switch
    {
        1 => PlayerCar1ValueText,
        2 => PlayerCar2ValueText,
        3 => PlayerCar3ValueText,
        4 => PlayerCar4ValueText,
        5 => PlayerCar5ValueText,
        6 => PlayerCar6ValueText,
        _ => null,
    };

    /// <summary>The price of slot <paramref name="slot"/> (car slot + 1).</summary>
    public int Price(int slot) => slot switch
    {
        1 => PlayerCar1Value,
        2 => PlayerCar2Value,
        3 => PlayerCar3Value,
        4 => PlayerCar4Value,
        5 => PlayerCar5Value,
        6 => PlayerCar6Value,
        _ => int.MaxValue,
    };

    /// <summary>
    /// A slot outside 1 to 6 is ignored here, while Price answers int.MaxValue for it, so that no
    /// smaller total can pay for it.
    /// </summary>
    void SetPrice(int slot, int price)
    {
        switch (slot)
        {
            case 1: PlayerCar1Value = price; break;
            case 2: PlayerCar2Value = price; break;
            case 3: PlayerCar3Value = price; break;
            case 4: PlayerCar4Value = price; break;
            case 5: PlayerCar5Value = price; break;
            case 6: PlayerCar6Value = price; break;
        }
    }
}
