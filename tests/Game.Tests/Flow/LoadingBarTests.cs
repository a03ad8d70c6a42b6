/*
 * Checks the percentage text of the loading screen against game time. Each test registers a bare
 * scene holding only that panel, so no menu code takes part.
 */
using FareRush.Engine;

namespace FareRush.Tests.Flow;

public class LoadingBarTests
{
    /// <summary>
    /// The share is elapsed time over loading time: 1.5 of 3 seconds gives 50%, and 5 of 3 is
    /// capped at 100%. A loading time of 0 must count as full and not fail on the division.
    /// </summary>
    [Theory]
    [InlineData(3f, 1.5f, "50%")]
    [InlineData(3f, 5f, "100%")]
    [InlineData(0f, 0.1f, "100%")]
    public void The_bar_fills_over_its_loading_time(float loadingTime, float seconds, string shown)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Bar", rt =>
        {
            var (panel, _) = MenuWidgets.LoadingScreen(Ui.Canvas(rt, "Canvas"), "LoadingPanel", loadingTime, "");
            panel.SetActive(true);
        });
        host.Load("Bar");
        host.StepGameTime(seconds);
        Assert.Equal(shown, host.TextOf("LoadingPercent"));
    }

    [Fact]
    public void The_bar_stands_still_while_time_is_stopped()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Bar", rt =>
            MenuWidgets.LoadingScreen(Ui.Canvas(rt, "Canvas"), "LoadingPanel", 2f, "").Panel.SetActive(true));
        host.Load("Bar");
        host.StepGameTime(1);
        host.Runtime.Time.TimeScale = 0;
        // One of two seconds has passed, and another second of counted time would show 100%.
        // Staying at 50% proves that the bar follows scaled time.
        host.StepFor(1);
        Assert.Equal("50%", host.TextOf("LoadingPercent"));
    }
}
