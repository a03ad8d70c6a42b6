using FareRush.Engine;
using FareRush.Tests.Ads;

namespace FareRush.Tests.Ownership;

/// <summary>
/// Each game reaches its own state and only its own: two side by side, one built and stepped across an
/// await, and work a worker thread hands back. A new game starts with none of another's single instances,
/// and what belonged to a scene goes when it unloads.
/// </summary>
public class OwnStateTests
{
    static HeadlessHost Driving(int trafficSeed)
    {
        var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true });
        GameSetup.Register(host.Runtime, new GameSettings { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), TrafficSeed = trafficSeed });
        host.Prefs.SetInt(PrefKeys.LevelNo, 1);
        host.Load(SceneNames.GamePlay);
        host.Step();
        return host;
    }

    // Everything a driving game reaches through its class-level handles belongs to that game's runtime.
    static void OwnsWhatItReaches(HeadlessHost host)
    {
        var rt = host.Runtime;
        var traffic = TrafficManager.Instance.In(rt);
        Assert.NotNull(traffic);
        Assert.Same(rt, traffic.Runtime);
        Assert.All(traffic.Cars, c => Assert.Same(rt, c.Runtime));
        Assert.Same(rt, GameUI.instPlayerIcon.In(rt)!.Runtime);
        // The map found its camera through the same runtime's traffic manager.
        Assert.Same(traffic.PlayerCamera!.Transform, rt.FindComponent<GameUI>()!.camera);
    }

    [Fact]
    public void Two_games_side_by_side_each_reach_their_own_and_a_new_game_starts_with_none()
    {
        var first = Driving(trafficSeed: 1);
        var second = Driving(trafficSeed: 2);
        first.Step();
        OwnsWhatItReaches(first);
        OwnsWhatItReaches(second);
        Assert.NotSame(TrafficManager.Instance.In(first.Runtime), TrafficManager.Instance.In(second.Runtime));

        var firstAds = new AdsRig().OpenFirstScene();
        var fresh = new AdsRig();
        Assert.Null(NetworkAds_Custom.instance.In(fresh.Rt));
        Assert.Null(StandardVideoAd.instance.In(fresh.Rt));
        Assert.Null(TrafficManager.Instance.In(fresh.Rt));
        fresh.OpenFirstScene();
        // The second game's managers are its own, not later copies that removed themselves.
        Assert.NotSame(firstAds.Manager, fresh.Manager);
        Assert.False(firstAds.Manager.IsDestroyed || fresh.Manager.IsDestroyed);
        Assert.Same(fresh.Rt, fresh.Manager.Runtime);
        Assert.Same(firstAds.Rt, StandardVideoAd.instance.In(firstAds.Rt)!.Runtime);

        // A handle asked with no runtime says so rather than guessing one.
        var e = Assert.Throws<InvalidOperationException>(() => TrafficManager.Instance.In(null));
        Assert.Contains("TrafficManager.Instance", e.Message);
    }

    [Fact]
    public void What_a_scene_registered_goes_with_it_and_what_outlives_scenes_stays()
    {
        var rig = new AdsRig().OpenFirstScene();
        var rt = rig.Rt;
        var video = StandardVideoAd.instance.In(rt);
        rt.Prefs.SetInt(PrefKeys.LevelNo, 1);
        rig.Host.Load(SceneNames.GamePlay);
        rig.Host.Step();
        var icon = GameUI.instPlayerIcon.In(rt)!;
        Assert.NotNull(TrafficManager.Instance.In(rt));

        rig.Host.Load(SceneNames.MainMenu);
        rig.Host.Step();
        Assert.True(icon.IsDestroyed);
        Assert.Null(GameUI.instPlayerIcon.In(rt));
        Assert.Null(TrafficManager.Instance.In(rt));
        Assert.Same(video, StandardVideoAd.instance.In(rt));

        rig.Host.Load(SceneNames.GamePlay);
        rig.Host.Step();
        Assert.NotSame(icon, GameUI.instPlayerIcon.In(rt));
        OwnsWhatItReaches(rig.Host);
    }

    [Fact]
    public async Task A_game_built_and_stepped_across_awaits_reaches_its_own()
    {
        var first = Driving(trafficSeed: 1);
        // The second is built on another thread's flow, and the first goes on after the await on whichever thread resumes it.
        var second = await Task.Run(() => Driving(trafficSeed: 2));
        await Task.Yield();
        first.Step();
        await Task.Delay(1);
        second.Step();
        OwnsWhatItReaches(first);
        OwnsWhatItReaches(second);

        // A button of the first game pressed here, after the awaits, acts on the first game.
        var before = first.Runtime.Time.TimeScale;
        first.Press("PauseButton");
        Assert.NotEqual(before, first.Runtime.Time.TimeScale);
        Assert.Equal(before, second.Runtime.Time.TimeScale);
    }

    [Fact]
    public async Task A_worker_hands_its_result_to_the_owners_frame_and_reaches_only_the_owners_state()
    {
        var owner = Driving(trafficSeed: 1);
        var other = Driving(trafficSeed: 2);
        TrafficManager? reached = null;
        int ranOn = -1;

        await Task.Run(() =>
        {
            int found = 40 + 2; // the worker's own work touches nothing of the game's
            owner.Runtime.Post(() =>
            {
                ranOn = Environment.CurrentManagedThreadId;
                reached = TrafficManager.Instance.In(owner.Runtime);
                owner.Runtime.Prefs.SetInt("WorkerResult", found);
            });
        });

        int frameThread = Environment.CurrentManagedThreadId;
        Assert.Null(reached); // nothing ran on the worker
        other.Step();
        Assert.Null(reached); // another game's frame does not run the owner's work
        owner.Step();
        Assert.Same(TrafficManager.Instance.In(owner.Runtime), reached);
        Assert.Equal(frameThread, ranOn);
        Assert.Equal(42, owner.Prefs.GetInt("WorkerResult", 0));
        Assert.Equal(0, other.Prefs.GetInt("WorkerResult", 0));
    }
}
