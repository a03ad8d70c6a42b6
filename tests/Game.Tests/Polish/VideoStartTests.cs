/*
 * Checks that the rewarded video service is started whichever scene opens first, and that a second
 * start is harmless.
 */
using FareRush.Tests.Flow;

namespace FareRush.Tests.Polish;

public class VideoStartTests
{
    const string Started = "Video service initialised with game id " + FirstScene.GameId;

    [Fact]
    public void A_game_opened_in_the_garage_can_play_the_money_video()
    {
        var game = FlowGame.With((PrefKeys.TotalMoneySaved, 300));
        game.Load(SceneNames.Garage);
        var videos = RewardedVideoService.Of(game.Rt);
        Assert.True(videos.IsInitialized);
        // The extra 0.1 s carries the clock past the preparation time, so a video is ready when
        // the button is pressed.
        game.Host.StepFor(videos.PrepareSeconds + 0.1f);

        game.Press("FreeMoneyButton");
        game.Press("WatchButton");
        Assert.True(game.Shown(RewardedVideoService.OverlayName));
        game.Host.StepFor(videos.VideoSeconds + 0.2f);

        // The finished video pays 1000 on top of the 300 saved at the start.
        Assert.Equal(1300, game.Saved(PrefKeys.TotalMoneySaved));
    }

    [Fact]
    public void The_first_scene_asking_again_changes_nothing()
    {
        var game = FlowGame.With((PrefKeys.AgedSaved, 1));
        game.Host.StepFor(1);
        game.Load(SceneNames.First);

        var videos = RewardedVideoService.Of(game.Rt);
        Assert.Equal(FirstScene.GameId, videos.GameId);
        // The start message is logged on a real start, so a count of one shows that loading the
        // first scene again did not restart the service.
        Assert.Equal(1, game.Rt.Log.Count(Started));
        // Ready on the time of the first start, not pushed back by the second call.
        Assert.True(videos.IsReady(RewardedVideoService.RewardedPlacement));
    }
}
