/*
 * Builds the garage screen from the car catalogue: one model per cab on a shared turntable, a card
 * with stats, prices and buttons, and two pop-up panels. One CarSelection object is made early and
 * left unattached while the widgets are created, so buttons can bind to its methods and its fields
 * can be filled along the way. A GarageHud takes the bars, the tank row, the index and the badge,
 * and holds the same garage. Only when both are wired are they added to the scene, followed by the
 * money video, which looks the garage up by tag.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>The garage: the car table's cabs on a turntable, their stats and prices, buying, selecting and the money video.</summary>
public static class GarageScene
{
    /// <summary>The purchase marker; differs from every record's default.</summary>
    public const int PurchaseMarker = CarCatalog.PurchaseMarker;

    public static void Build(Runtime rt)
    {
        MenuMusic.Place(rt);
        var table = MenuBackdrop.Showroom(rt);
        var catalog = CarCatalog.Of(rt);
        // One cab has no price or buy button, so 5 cabs give 4 slots. The catalogue must hold at
        // least one cab: with none, slots would be -1 and creating the arrays below would throw.
        int slots = catalog.Count - 1;
        var models = new SceneObject?[catalog.Count];
        for (int car = 1; car <= catalog.Count; car++)
        {
            // All the models share one place on the table, so they overlap unless just one is
            // shown at a time. As children of the table they move with it.
            var model = table.CreateChild("Car" + car, new Vector3(0, 0.18f, 0));
            model.AddComponent(new MeshRenderer { Mesh = ShowroomCars.Model(rt, car) });
            // Cars count from 1 but the array from 0, so car 3 sits at index 2.
            models[car - 1] = model;
        }

        var canvas = Ui.Canvas(rt, "Canvas", room: Ui.MenuRoom);
        var garageObject = rt.CreateObject("CarSelection");
        // The money video finds the garage by this tag, so the tag has to be set before that
        // component is added at the end.
        garageObject.Tag = CarSelection.SceneTag;
        var garage = new CarSelection
        {
            Catalog = catalog,
            Models = models,
            PriceTexts = new Text?[slots],
            BuyButtons = new SceneObject?[slots],
            SavedCar = PurchaseMarker,
        };

        MenuWidgets.BackButton(canvas, "MENU", () => rt.Scenes.Load(SceneNames.MainMenu));
        MenuWidgets.ScreenTitle(canvas, "GARAGE");
        garage.TotalMoneyText = MenuWidgets.MoneyChip(canvas, "MoneyText", Anchor.TopRight, new Vector2(-30, -30));
        var freeMoney = Ui.Button(canvas, "FreeMoneyButton", "+1000 $  FREE", Anchor.TopRight, new Vector2(-30, -100), new Vector2(230, 50),
            garage.Moneyadd, ButtonStyle.Good, Theme.Small).Object;
        TooltipKit.Add(freeMoney, "Watch a short video and get 1000 $ to spend here.");

        var previous = Ui.Button(canvas, "PreviousButton", "<", Anchor.Left, new Vector2(40, -20), new Vector2(72, 96),
            () => garage.SelectCar("Previous"), ButtonStyle.Secondary, Theme.Title).Object;
        previous.Rect().Pivot = new Vector2(0, 0.5f);
        TooltipKit.Add(previous, "Previous cab");
        var next = Ui.Button(canvas, "NextButton", ">", Anchor.Right, new Vector2(-470, -20), new Vector2(72, 96),
            () => garage.SelectCar("Next"), ButtonStyle.Secondary, Theme.Title).Object;
        // With the pivot on its right edge the button ends 470 from the canvas's right side. The
        // card takes up 30 + 400 = 430, which leaves a gap of 40 between them.
        next.Rect().Pivot = new Vector2(1, 0.5f);
        TooltipKit.Add(next, "Next cab");

        var card = Ui.Panel(canvas, "CarCard", Anchor.Right, new Vector2(-30, -65), new Vector2(400, 500), fade: false);
        card.Rect().Pivot = new Vector2(1, 0.5f);
        var hud = new GarageHud { Garage = garage };
        hud.Index = Ui.Label(card, "CarIndex", GarageHud.IndexText(1, catalog.Count), Anchor.Top, new Vector2(0, -18), new Vector2(360, 28), Theme.Small, Theme.TextDim);
        garage.carName = Ui.Label(card, "CarName", "", Anchor.Top, new Vector2(0, -48), new Vector2(360, 52), Theme.Heading, Theme.Taxi, bold: true);
        hud.InUseBadge = Ui.Label(card, "InUseBadge", "IN USE", Anchor.Top, new Vector2(0, -100), new Vector2(120, 28), Theme.Small, Theme.Good, bold: true).Object;
        (garage.powerCar, hud.PowerBar) = Stat(card, "Power", -130,
            "Power sets the top speed: more horsepower, a faster cab on the long roads.");
        (garage.weightCar, hud.WeightBar) = Stat(card, "Weight", -188,
            "A heavier cab holds the road better in bends, but it turns and speeds up more slowly.");
        (garage.torqueCar, hud.TorqueBar) = Stat(card, "Torque", -246,
            "Torque is the pull from a standstill: quicker starts for its weight, and firmer braking.");
        (hud.TankText, hud.TankBar) = Stat(card, "Tank", -304,
            "A thirstier cab carries a bigger tank: each cab's tank takes it about as far on a level's fuel.");

        for (int slot = 1; slot <= slots; slot++)
        {
            // A for loop has one variable for all its rounds, so a lambda using slot itself would
            // see its final value, slots + 1, on every button. The copy gives each button its own
            // number.
            int bought = slot;
            garage.PriceTexts[slot - 1] = Ui.Label(card, "PriceText" + slot, "", Anchor.Bottom, new Vector2(0, 96), new Vector2(360, 44),
                Theme.Heading, Theme.Text, bold: true);
            // The buy buttons and the select button share one position and size on the card, so
            // only one of them should be active at a time.
            var button = Ui.Button(card, "BuyButton" + slot, "BUY", Anchor.Bottom, new Vector2(0, 26), new Vector2(340, 62),
                () => garage.BuyCar(bought), fontSize: Theme.Heading).AsDefault().Object;
            garage.BuyButtons[slot - 1] = button;
            TooltipKit.Add(button, "Buy this cab for the price above. Once bought it is yours to drive any time.");
        }
        // The card's one shown action, buy or select, is where the focus starts (not the banner at the top).
        garage.selectButton = Ui.Button(card, "SelectButton", "SELECT", Anchor.Bottom, new Vector2(0, 26), new Vector2(340, 62),
            garage.CarSelected, ButtonStyle.Good, Theme.Heading).AsDefault().Object;
        TooltipKit.Add(garage.selectButton, "Drive this cab on your next fares.");

        var (insufficient, insufficientBox) = MenuWidgets.Modal(canvas, "InsufficientMoneyPanel", "NOT ENOUGH MONEY", new Vector2(560, 190), Theme.Danger);
        // Without this the panel's backing image would catch the pointer and block the buttons
        // beneath it while the message is up.
        insufficient.GetComponent<Image>()!.RaycastTarget = false;
        // A no-break space keeps the amount and its sign on one line.
        Ui.Label(insufficientBox, "InsufficientText", "Finish more fares, or watch a video for 1000\u00A0$.", Anchor.Top,
            new Vector2(0, -90), new Vector2(500, 60), Theme.Body, Theme.TextDim);
        garage.InsufMoneyPnl = insufficient;

        var (video, videoBox) = MenuWidgets.Modal(canvas, "VideoPanel", "FREE MONEY", new Vector2(600, 300), Theme.Good);
        Ui.Label(videoBox, "VideoText", "Watch a short video and get 1000\u00A0$ for your garage.", Anchor.Top,
            new Vector2(0, -90), new Vector2(540, 60), Theme.Body, Theme.TextDim);
        var notAvailable = Ui.Label(videoBox, "AdNotAvailable", "No video right now. Try again later.", Anchor.Bottom,
            new Vector2(0, 96), new Vector2(540, 34), Theme.Small, Theme.Danger).Object;
        // Declared before the button that uses it and assigned at the end of the method. The
        // lambda reads the variable when clicked, not when created, so it sees the finished
        // component; until then a click does nothing.
        MoneyVideoAd? moneyVideo = null;
        Ui.Button(videoBox, "WatchButton", "WATCH", Anchor.Bottom, new Vector2(120, 28), new Vector2(200, 58), () => moneyVideo?.ShowRewardedVideo(), ButtonStyle.Good)
            .AsDefault();
        Ui.Button(videoBox, "CancelButton", "NO THANKS", Anchor.Bottom, new Vector2(-120, 28), new Vector2(200, 58), garage.Cancel, ButtonStyle.Secondary)
            .AsCancel();
        garage.Videopnl = video;

        garageObject.AddComponent(garage);
        garageObject.AddComponent(hud);
        // The money video finds the garage by its tag when created, so it comes after it.
        moneyVideo = garageObject.AddComponent(new MoneyVideoAd { AdnotText = notAvailable });

        // Last on the canvas, so it is drawn over the card and the buttons it explains.
        MenuWidgets.TooltipPanel(canvas);
    }

    /// <summary>A stat's label ("PowerText") and bar in one row that explains the stat when hovered ("PowerStat").</summary>
    static (Text Label, Image Bar) Stat(SceneObject card, string stat, float y, string tip)
    {
        // The row sits 4 above y and the label 4 below the row's top, so the label lands at y
        // itself: for Power, -126 and -4 give -130.
        var row = Ui.Group(card, stat + "Stat", Anchor.Top, new Vector2(0, y + 4), new Vector2(340, 60));
        var label = Ui.Label(row, stat + "Text", "", Anchor.Top, new Vector2(0, -4), new Vector2(340, 30), Theme.Body, Theme.Text, TextAnchor.MiddleLeft);
        var bar = Ui.Bar(row, stat + "TextBar", Anchor.Top, new Vector2(0, -42), new Vector2(340, 14), Theme.Taxi, 0);
        TooltipKit.Add(row, tip);
        return (label, bar);
    }
}
