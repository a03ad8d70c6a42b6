using System.Collections;
using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The garage: shows the car table's cars one at a time with name, stats and price, buys them with the
/// saved money and selects one for play. Its object carries the tag "carselect", by which the money
/// video finds it to pay <see cref="Addmoney"/>. The models, price labels and buy buttons come as lists
/// as long as the car table; the named fields are the first seven cars' places in them.
/// </summary>
public sealed class CarSelection : Component
{
    public const string SceneTag = "carselect";
    public const string InsufficientLog = "Insuficcient Moneyyyyyyyyyyyyyyyyy";
    const int VideoReward = 1000;

    /// <summary>The garage's cars; the scene sets it, else it is read from the content when created.</summary>
    public CarCatalog? Catalog;
    /// <summary>Car k's display model at index k-1.</summary>
    public SceneObject?[] Models = [];
    /// <summary>Price slot k's label, buy button and price at index k-1 (slot k is car k+1).</summary>
    public Text?[] PriceTexts = [];
    public SceneObject?[] BuyButtons = [];
    public int[] Prices = [];

    public SceneObject? firstCar { get => Model(1); set => Put(Models, 1, value); }
    public SceneObject? secondCar { get => Model(2); set => Put(Models, 2, value); }
    public SceneObject? thirdCar { get => Model(3); set => Put(Models, 3, value); }
    public SceneObject? fourthCar { get => Model(4); set => Put(Models, 4, value); }
    public SceneObject? fifthCar { get => Model(5); set => Put(Models, 5, value); }
    public SceneObject? sixthCar { get => Model(6); set => Put(Models, 6, value); }
    public SceneObject? seventhCar { get => Model(7); set => Put(Models, 7, value); }
    public SceneObject? selectButton;
    public int TotalMoney;
    public Text? TotalMoneyText;
    public Text? PlayerCar1ValueText { get => PriceText(1); set => Put(PriceTexts, 1, value); }
    public Text? PlayerCar2ValueText { get => PriceText(2); set => Put(PriceTexts, 2, value); }
    public Text? PlayerCar3ValueText { get => PriceText(3); set => Put(PriceTexts, 3, value); }
    public Text? PlayerCar4ValueText { get => PriceText(4); set => Put(PriceTexts, 4, value); }
    public Text? PlayerCar5ValueText { get => PriceText(5); set => Put(PriceTexts, 5, value); }
    public Text? PlayerCar6ValueText { get => PriceText(6); set => Put(PriceTexts, 6, value); }
    public int PlayerCar1Value => Price(1);
    public int PlayerCar2Value => Price(2);
    public int PlayerCar3Value => Price(3);
    public int PlayerCar4Value => Price(4);
    public int PlayerCar5Value => Price(5);
    public int PlayerCar6Value => Price(6);
    public SceneObject? Videopnl;
    public SceneObject? InsufMoneyPnl;
    public SceneObject? BuyButton1 { get => BuyButton(1); set => Put(BuyButtons, 1, value); }
    public SceneObject? BuyButton2 { get => BuyButton(2); set => Put(BuyButtons, 2, value); }
    public SceneObject? BuyButton3 { get => BuyButton(3); set => Put(BuyButtons, 3, value); }
    public SceneObject? BuyButton4 { get => BuyButton(4); set => Put(BuyButtons, 4, value); }
    public SceneObject? BuyButton5 { get => BuyButton(5); set => Put(BuyButtons, 5, value); }
    public SceneObject? BuyButton6 { get => BuyButton(6); set => Put(BuyButtons, 6, value); }
    /// <summary>The purchase marker written into a bought car's record; differs from every record's default.</summary>
    public int SavedCar;
    public int carSelected = 1;
    public Text? powerCar, weightCar, torqueCar, carName;

    CarCatalog Cars => Catalog ??= CarCatalog.Of(Runtime);
    int Count => Cars.Count;
    int Slots => Count - 1;

    public override void Awake()
    {
        TotalMoney = Prefs.GetInt(PrefKeys.TotalMoneySaved, 0);
        _ = Cars;
    }

    public override void Start()
    {
        Prices = new int[Slots];
        for (int slot = 1; slot <= Slots; slot++)
        {
            Prices[slot - 1] = Cars.Car(slot + 1).Price;
            var label = PriceText(slot);
            if (label != null)
            {
                label.Object.SetActive(false);
                label.Value = "$" + Digits(Price(slot));
            }
        }
        ShowMoney();
        Prefs.SetInt(PrefKeys.TotalMoneySaved, TotalMoney);
        for (int car = 1; car <= Count; car++) Model(car)?.SetActive(car == 1);
        InsufMoneyPnl?.SetActive(false);
        carSelected = 1;
        for (int slot = 1; slot <= Slots; slot++)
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
        if (name == "Next") carSelected = carSelected >= Count ? 1 : carSelected + 1;
        else if (name == "Previous") carSelected = carSelected <= 1 ? Count : carSelected - 1;
        Display(carSelected);
    }

    /// <summary>
    /// Stores the number as it stands and relies on Display, which shows selectButton only for a
    /// free or bought car.
    /// </summary>
    public void CarSelected() => Prefs.SetInt(PrefKeys.CarNo, carSelected);

    public void BuyCar1() => BuyCar(1);
    public void BuyCar2() => BuyCar(2);
    public void BuyCar3() => BuyCar(3);
    public void BuyCar4() => BuyCar(4);
    public void BuyCar5() => BuyCar(5);
    public void BuyCar6() => BuyCar(6);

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
        var info = Cars.Car(car);
        return info.Free || Prefs.GetInt(info.RecordKey!, info.RecordDefault) == SavedCar;
    }

    /// <summary>Buys the car of price slot <paramref name="slot"/> (car slot + 1) with the saved money.</summary>
    public void BuyCar(int slot)
    {
        if (slot < 1 || slot > Slots) return;
        int price = Price(slot);
        if (TotalMoney < price)
        {
            StartSequence(InsuffWait());
            Log.Info(InsufficientLog);
            return;
        }
        var car = Cars.Car(slot + 1);
        BuyButton(slot)?.SetActive(false);
        Prefs.SetInt(car.RecordKey!, SavedCar);
        TotalMoney -= price;
        selectButton?.SetActive(true);
        ShowMoney();
        Prefs.SetInt(PrefKeys.TotalMoneySaved, TotalMoney);
    }

    void Display(int car)
    {
        ShowTexts(car);
        int shownSlot = car - 1;
        for (int slot = 1; slot <= Slots; slot++)
        {
            BuyButton(slot)?.SetActive(slot == shownSlot);
            PriceText(slot)?.Object.SetActive(slot == shownSlot);
        }
        selectButton?.SetActive(false);
        for (int k = 1; k <= Count; k++) Model(k)?.SetActive(k == car);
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
        var info = Cars.Car(car);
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

    public SceneObject? Model(int car) => At(Models, car);
    SceneObject? BuyButton(int slot) => At(BuyButtons, slot);
    Text? PriceText(int slot) => At(PriceTexts, slot);

    /// <summary>The price of slot <paramref name="slot"/> (car slot + 1).</summary>
    public int Price(int slot) => slot >= 1 && slot <= Prices.Length ? Prices[slot - 1] : int.MaxValue;

    static T? At<T>(T?[] list, int n) where T : class => n >= 1 && n <= list.Length ? list[n - 1] : null;

    // A named field is a place in its list: the scene sizes the lists before it sets one.
    static void Put<T>(T?[] list, int n, T? value) where T : class
    {
        if (list.Length < n) throw new InvalidOperationException($"the garage's list holds {list.Length} places, too few for place {n}");
        list[n - 1] = value;
    }
}
