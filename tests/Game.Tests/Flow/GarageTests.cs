/*
 * Plays the garage screen headlessly: browsing the cars, buying, choosing, and earning money from
 * a rewarded video. Garage starts the scene with a given sum and optional purchase records,
 * ShowCar pages to a car, and the tests press buttons by name and compare the screen with the
 * saved values. Cars are numbered from 1 while purchase slots start at the second car, so car n
 * uses BuyButton and CarUnlock number n - 1. Some expected texts come from the shipped catalogue,
 * but the purchase tests rely on fixed prices.
 */
using FareRush.Engine;

namespace FareRush.Tests.Flow;

public class GarageTests
{
    /// <summary>
    /// Read once for the class from the shipped content, so expected names, power texts and prices
    /// follow the catalogue when it is edited.
    /// </summary>
    static readonly CarCatalog Shipped = CarCatalog.Load(new GameSettings().ContentDir);

    static FlowGame Garage(int money, params (string Key, int Value)[] more)
    {
        var game = FlowGame.With([(PrefKeys.TotalMoneySaved, money), .. more]);
        return game.Load(SceneNames.Garage);
    }

    /// <summary>
    /// Pages forward only, so it reaches a lower car by wrapping round: from 7 to 4 it passes 1, 2
    /// and 3. The number must be one the garage can show, as the loop has no other end.
    /// </summary>
    static void ShowCar(FlowGame game, int car)
    {
        while (game.Get<CarSelection>().carSelected != car) game.Press("NextButton");
    }

    [Fact]
    public void An_empty_store_offers_every_car_but_the_first_for_sale()
    {
        var game = new FlowGame(scene: SceneNames.Garage);

        Assert.Equal(" $0", game.TextOf("MoneyText"));
        // Saved gives -1 for an absent key, so 0 proves that opening the garage wrote the starting
        // sum to the empty store.
        Assert.Equal(0, game.Saved(PrefKeys.TotalMoneySaved));
        Assert.Equal("VICTORIA", game.TextOf("CarName"));
        Assert.True(game.Shown("SelectButton"));
        Assert.True(game.Shown("Car1"));
        for (int car = 2; car <= 7; car++)
        {
            // Car 2 is offered by BuyButton1 and car 7 by BuyButton6; the first car needs no
            // purchase and has no slot.
            game.Press("NextButton");
            var info = Shipped.Car(car);
            Assert.Equal(info.Name, game.TextOf("CarName"));
            Assert.Equal(info.Power, game.TextOf("PowerText"));
            Assert.True(game.Shown("BuyButton" + (car - 1)), info.Name);
            Assert.Equal("$" + info.Price, game.TextOf("PriceText" + (car - 1)));
            Assert.False(game.Shown("SelectButton"), info.Name);
            Assert.Single(Enumerable.Range(1, 7), k => game.Shown("Car" + k));
            Assert.True(game.Shown("Car" + car));
        }
        // One press past car 7 comes round to car 1, and a press back from there returns to car 7.
        game.Press("NextButton");
        Assert.Equal("VICTORIA", game.TextOf("CarName"));
        Assert.True(game.Shown("SelectButton"));
        Assert.DoesNotContain(Enumerable.Range(1, 6), slot => game.Shown("BuyButton" + slot));
        game.Press("PreviousButton");
        Assert.Equal("PORS 718", game.TextOf("CarName"));
        // A direction the garage does not know must leave the shown car as it is.
        game.Get<CarSelection>().SelectCar("Sideways");
        Assert.Equal("PORS 718", game.TextOf("CarName"));
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_nothing_and_writes_the_record_before_the_money()
    {
        // 5000 is the exact price of car 2, the boundary at which a purchase still goes through;
        // the next test starts one below it.
        var game = Garage(5000);
        var prefs = (MemoryPreferences)game.Prefs;
        ShowCar(game, 2);
        game.Press("BuyButton1");

        Assert.Equal(0, game.Saved(PrefKeys.TotalMoneySaved));
        Assert.Equal(" $0", game.TextOf("MoneyText"));
        Assert.Equal(GarageScene.PurchaseMarker, game.Saved(PrefKeys.CarUnlock1));
        var writes = prefs.WriteLog.ToList();
        // With the record written first, a stop between the two writes cannot take the money
        // without giving the car. The last writes are compared because opening the garage can
        // write the same keys earlier. LastIndexOf gives -1 for a key that was not written, which
        // would pass here, so the marker check above is needed too.
        Assert.True(writes.LastIndexOf(PrefKeys.CarUnlock1) < writes.LastIndexOf(PrefKeys.TotalMoneySaved));
        Assert.False(game.Shown("BuyButton1"));
        Assert.True(game.Shown("SelectButton"));

        game.Press("SelectButton");
        Assert.Equal(2, game.Saved(PrefKeys.CarNo));
        Assert.True(game.Shown("InUseBadge"));
    }

    [Fact]
    public void Too_little_money_shows_the_notice_for_two_seconds_and_changes_nothing()
    {
        var game = Garage(4999);
        ShowCar(game, 2);
        game.Press("BuyButton1");

        Assert.True(game.Shown("InsufficientMoneyPanel"));
        Assert.True(game.Rt.Log.Contains(CarSelection.InsufficientLog));
        Assert.Equal(4999, game.Saved(PrefKeys.TotalMoneySaved));
        Assert.Equal(-1, game.Saved(PrefKeys.CarUnlock1));
        Assert.True(game.Shown("BuyButton1"));
        game.Host.StepGameTime(2.1f);
        Assert.False(game.Shown("InsufficientMoneyPanel"));
    }

    [Fact]
    public void Cars_five_to_seven_each_keep_their_own_purchase()
    {
        // Car 5 uses slot 4. The record of slot 3 must stay absent, which shows that the purchase
        // did not spill over to car 4.
        var game = Garage(15000);
        ShowCar(game, 5);
        game.Press("BuyButton4");
        Assert.Equal(GarageScene.PurchaseMarker, game.Saved(PrefKeys.CarUnlock4));
        Assert.Equal(-1, game.Saved(PrefKeys.CarUnlock3));

        foreach (var car in new[] { 6, 7, 4 })
        {
            ShowCar(game, car);
            Assert.True(game.Shown("BuyButton" + (car - 1)), Shipped.Car(car).Name);
            Assert.False(game.Shown("SelectButton"));
        }
        ShowCar(game, 5);
        Assert.True(game.Shown("SelectButton"));
    }

    [Fact]
    public void Records_holding_their_defaults_or_a_stray_value_are_not_bought()
    {
        // Only the purchase marker counts as bought. Slot 1 holds 1 and slot 6 holds 6, so cars 2
        // and 7 stay for sale, while slot 2 holds the marker and car 3 can be selected.
        var game = Garage(0, (PrefKeys.CarUnlock1, 1), (PrefKeys.CarUnlock2, GarageScene.PurchaseMarker), (PrefKeys.CarUnlock6, 6));
        ShowCar(game, 2);
        Assert.True(game.Shown("BuyButton1"));
        ShowCar(game, 3);
        Assert.True(game.Shown("SelectButton"));
        Assert.False(game.Shown("BuyButton2"));
        ShowCar(game, 7);
        Assert.True(game.Shown("BuyButton6"));
    }

    [Fact]
    public void A_watched_money_video_pays_1000_and_a_skipped_one_nothing()
    {
        var game = Garage(200);
        var videos = RewardedVideoService.Of(game.Rt);
        videos.Initialize("test");
        // The service needs its preparation time before a video can be watched; the extra 0.1 s
        // carries the wait past the boundary.
        game.Host.StepFor(videos.PrepareSeconds + 0.1f);

        game.Press("FreeMoneyButton");
        Assert.True(game.Shown("VideoPanel"));
        Assert.Equal(0f, game.Rt.Time.TimeScale);
        game.Press("WatchButton");
        // Skipping pays nothing but leaves the panel open, so the second WatchButton press starts
        // from the same panel and only that one takes 200 to 1200.
        game.Press(RewardedVideoService.SkipButtonName);
        Assert.Equal(200, game.Saved(PrefKeys.TotalMoneySaved));
        Assert.True(game.Shown("VideoPanel"));

        game.Press("WatchButton");
        // The time scale is 0 while the panel is up, so this wait has to run on real time; a wait
        // for game time would not advance.
        game.Host.StepFor(videos.VideoSeconds + 0.2f);
        Assert.Equal(1200, game.Saved(PrefKeys.TotalMoneySaved));
        Assert.Equal(" $1200", game.TextOf("MoneyText"));
        Assert.False(game.Shown("VideoPanel"));
        Assert.Equal(1f, game.Rt.Time.TimeScale);

        game.Press("FreeMoneyButton");
        game.Press("CancelButton");
        Assert.False(game.Shown("VideoPanel"));
        Assert.Equal(1f, game.Rt.Time.TimeScale);
    }

    [Fact]
    public void Video_money_stops_at_the_largest_amount()
    {
        // Adding 1000 to a sum 10 below the largest int would wrap to a negative amount, so the
        // payment has to stop at int.MaxValue.
        var game = Garage(int.MaxValue - 10);
        game.Get<CarSelection>().Addmoney();
        Assert.Equal(int.MaxValue, game.Saved(PrefKeys.TotalMoneySaved));
    }
}
