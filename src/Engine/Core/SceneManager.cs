namespace FareRush.Engine;

/// <summary>Builds a scene's objects into the runtime.</summary>
public delegate void SceneBuilder(Runtime runtime);

/// <summary>Scenes registered by name and build position; a load happens at the end of the frame.</summary>
public sealed class SceneManager
{
    readonly Runtime _rt;
    readonly List<(string Name, SceneBuilder Build)> _scenes = new();
    string? _pending;

    internal SceneManager(Runtime rt) => _rt = rt;

    public string ActiveSceneName { get; private set; } = "";
    public int ActiveBuildIndex => IndexOf(ActiveSceneName);
    public int SceneCount => _scenes.Count;
    public string? PendingLoad => _pending;
    public int LoadsCompleted { get; private set; }

    /// <summary>Fires after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, SceneBuilder build)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"Scene '{name}' is registered twice");
        _scenes.Add((name, build));
    }

    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);
    public string NameAt(int index) => _scenes[index].Name;
    public bool Has(string name) => IndexOf(name) >= 0;

    /// <summary>Asks for a scene by name; it is built at the end of this frame. An unknown name is logged and ignored.</summary>
    public void Load(string name)
    {
        if (!Has(name))
        {
            _rt.Log.Error($"Scene '{name}' couldn't be loaded because it is not registered");
            return;
        }
        _pending = name;
    }

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
        {
            _rt.Log.Error($"Scene with build index {buildIndex} couldn't be loaded");
            return;
        }
        _pending = _scenes[buildIndex].Name;
    }

    public void ReloadActive() => Load(ActiveSceneName);

    /// <summary>Loads at once; for hosts before the first frame, and for tests.</summary>
    public void LoadNow(string name)
    {
        _pending = name;
        ApplyPending();
    }

    internal void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        _rt.UnloadSceneObjects();
        ActiveSceneName = name;
        _scenes[IndexOf(name)].Build(_rt);
        LoadsCompleted++;
        SceneLoaded?.Invoke(name);
        CollectAfterLoad();
    }

    // A load drops the old scene's objects and builds some megabytes of new ones, which uses up much of what the
    // runtime lets the oldest generation grow by; left to itself it collects when that runs out, at some
    // collection many frames later, in the middle of play. The frame of a load is long already (hundreds of
    // milliseconds) and a full collection costs a few, so one that is due soon is done here instead ("optimized"
    // leaves it to the runtime to judge whether it is: most loads, a small one after a large, need none).
    static void CollectAfterLoad()
    {
#pragma warning disable RS0030 // the one collection of our choosing, in a frame that already stalls
        GC.Collect(2, GCCollectionMode.Optimized, blocking: true, compacting: false);
#pragma warning restore RS0030
    }
}
