/*
 * Adds a car to a private copy of the content, then takes it through garage, purchase and gameplay
 * in one runtime. The table is edited before the settings are registered, and the saved
 * preferences carry money, ownership and choice from scene to scene. Numbering differs by place:
 * the eighth car is 7 in the price label, buy button and unlock key, but 8 in the model name and
 * CarNo.
 */
using System.Text.Json.Nodes;
using FareRush.Engine;

namespace FareRush.Tests.Content;

/// <summary>A car added to the car table alone: the garage shows, sells and selects it, and the gameplay scene drives it.</summary>
public sealed class NewCarTests : IDisposable
{
    readonly ContentCopy _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void An_eighth_car_in_the_content_is_sold_in_the_garage_and_driven_in_play()
    {
        _content.Edit(Path.Combine("city", CarTable.FileName), table =>
        {
            var cars = (JsonArray)table["cars"]!;
            // Cloned because a JsonNode can have only one parent; fields not overwritten below
            // stay those of the last car.
            var eighth = cars[^1]!.DeepClone();
            eighth["name"] = "NIGHT OWL";
            eighth["powerHp"] = 310;
            eighth["price"] = 30000;
            cars.Add(eighth);
        });
        var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true });
        var rt = host.Runtime;
        GameSetup.Register(rt, _content.Settings);
        // Exactly the price, so the purchase must leave 0.
        rt.Prefs.SetInt(PrefKeys.TotalMoneySaved, 30000);

        host.Load(SceneNames.Garage);
        host.Step();
        Assert.Equal("1 / 8", host.TextOf("CarIndex"));
        for (int i = 0; i < 7; i++)
        {
            host.Press("NextButton");
            host.Step();
        }
        Assert.Equal(("NIGHT OWL", "POWER : 310 HP", "8 / 8"), (host.TextOf("CarName"), host.TextOf("PowerText"), host.TextOf("CarIndex")));
        Assert.True(host.IsShown("Car8") && !host.IsShown("Car7"));
        Assert.Equal("$30000", host.TextOf("PriceText7"));
        Assert.False(host.IsShown("SelectButton"));

        host.Press("BuyButton7");
        host.Step();
        // The -1 defaults tell a missing key from a stored 0.
        Assert.Equal((CarCatalog.PurchaseMarker, 0), (rt.Prefs.GetInt(PrefKeys.CarUnlock(7), -1), rt.Prefs.GetInt(PrefKeys.TotalMoneySaved, -1)));
        host.Press("SelectButton");
        host.Step();
        Assert.Equal(8, rt.Prefs.GetInt(PrefKeys.CarNo, 0));
        // Next on the last car wraps round to the first.
        host.Press("NextButton");
        host.Step();
        Assert.Equal("VICTORIA", host.TextOf("CarName"));

        rt.Prefs.SetInt(PrefKeys.LevelNo, 1);
        host.Load(SceneNames.GamePlay);
        host.Step();
        Assert.Equal("NIGHT OWL", rt.FindWithTag(MissionTags.Player)!.Name);
    }
}
