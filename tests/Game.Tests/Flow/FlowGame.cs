using FareRush.Engine;

namespace FareRush.Tests.Flow;

/// <summary>A headless game with the real scenes registered.</summary>
sealed class FlowGame
{
    public FlowGame(IPreferences? prefs = null, string? scene = null)
    {
        Prefs = prefs ?? new MemoryPreferences();
        Host = new HeadlessHost(new RuntimeOptions { Prefs = Prefs, RethrowExceptions = true });
        var data = Path.Combine(Path.GetTempPath(), "farerush-flow-tests", Guid.NewGuid().ToString("N"));
        GameSetup.Register(Host.Runtime, new GameSettings { DataDir = data, CacheDir = Path.Combine(data, "cache") });
        // The menus' road ends where the gameplay scene is asked for: that load is counted and an empty
        // scene stands in for it, so these tests do not depend on the gameplay content.
        Host.Runtime.Scenes.Register(GamePlayStandIn, _ => { });
        Host.Runtime.Renderer = rt =>
        {
            if (rt.Scenes.PendingLoad != SceneNames.GamePlay) return;
            GamePlayLoads++;
            rt.Scenes.Load(GamePlayStandIn);
        };
        if (scene != null) Load(scene);
    }

    public static FlowGame With(params (string Key, int Value)[] saved)
    {
        var prefs = new MemoryPreferences(saved.Select(s => new KeyValuePair<string, int>(s.Key, s.Value)));
        return new FlowGame(prefs);
    }

    const string GamePlayStandIn = "GamePlayStandIn";

    /// <summary>How often the gameplay scene was asked for.</summary>
    public int GamePlayLoads { get; private set; }

    public HeadlessHost Host { get; }
    public IPreferences Prefs { get; }
    public Runtime Rt => Host.Runtime;
    public string Scene => Rt.Scenes.ActiveSceneName;

    /// <summary>Loads a scene and runs its first frame.</summary>
    public FlowGame Load(string scene)
    {
        Host.Load(scene);
        Host.Step();
        return this;
    }

    /// <summary>Presses a button and steps two frames, so a scene it loads has had its first frame.</summary>
    public void Press(string button)
    {
        Host.Press(button);
        Host.Step(2);
    }

    /// <summary>Steps until the named scene is the active one (game time bounded).</summary>
    public void StepUntilScene(string scene, float maxSeconds = 10)
    {
        Assert.True(Host.StepUntil(() => Scene == scene, maxSeconds), $"still in '{Scene}', expected '{scene}'");
        Host.Step();
    }

    /// <summary>Steps until the gameplay scene has been asked for and the scene before it has ended.</summary>
    public void StepUntilGamePlay(float maxSeconds = 10)
    {
        Assert.True(Host.StepUntil(() => GamePlayLoads > 0, maxSeconds), $"still in '{Scene}', no gameplay scene asked for");
        Assert.Equal(1, GamePlayLoads);
    }

    public int Saved(string key, int absent = -1) => Prefs.GetInt(key, absent);
    public bool Shown(string name) => Host.IsShown(name);
    public string? TextOf(string name) => Host.TextOf(name);
    public T Get<T>() where T : class => Host.Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in '{Scene}'");
}
