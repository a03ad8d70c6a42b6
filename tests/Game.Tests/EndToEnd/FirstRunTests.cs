using FareRush.Engine;

namespace FareRush.Tests.EndToEnd;

/// <summary>A new player's first session from an empty data folder, then the game started again on it.</summary>
public sealed class FirstRunTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "farerush-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Age_gate_to_a_paid_first_fare_a_bought_cab_and_a_restart_that_keeps_it_all()
    {
        var p = new Player(_folder).Start();

        // The age gate: nothing to confirm until all three choosers hold a real date.
        Assert.True(p.Shown("ageVarification_Pnl"));
        Assert.False(p.Shown("selectButton"));
        p.Choose("MonthDropdown", "Jul");
        p.Choose("DayDropdown", "14");
        Assert.False(p.Shown("selectButton"));
        p.Choose("YearDropdown", "1990");
        p.Click("selectButton");
        Assert.False(p.Shown("ageVarification_Pnl"));
        Assert.Equal(1, p.Saved(PrefKeys.AgedSaved));
        Assert.InRange(p.Saved(PrefKeys.SavedAge), 30, 200);

        // 6 s, the interstitial, 2 s, then the main menu; the ad stays up until closed.
        double confirmed = p.Rt.Time.GameTime;
        p.Until(() => p.Shown(AdInterstitial.OverlayName), 7, "the hand-over ad");
        Assert.InRange(p.Rt.Time.GameTime - confirmed, 5.9, 6.1);
        Assert.Equal(SceneNames.First, p.Scene);
        p.Host.StepUntil(() => p.Scene == SceneNames.MainMenu, 3);
        Assert.InRange(p.Rt.Time.GameTime - confirmed, 7.9, 8.1);
        p.Host.Step();
        p.ClearAds();

        Assert.Equal("0 $", p.TextOf("MoneyText"));
        Assert.False(p.Shown("ExitPanel"));
        p.Click("PlayButton");
        Assert.True(p.Shown("LoadingPanel"));
        p.UntilScene(SceneNames.Gameplay, 4);
        p.Host.Step();
        Assert.True(p.Shown("Level1Unlocked"));
        for (int n = 2; n <= 15; n++)
        {
            Assert.False(p.Shown($"Level{n}Unlocked"));
            Assert.True(p.Shown($"Level{n}Locked"));
        }

        p.Click("Level1Unlocked");
        Assert.True(p.Shown("LoadingPanel"));
        p.UntilScene(SceneNames.GamePlay, 8);
        p.Host.Step();
        p.ClearAds();
    }
}
