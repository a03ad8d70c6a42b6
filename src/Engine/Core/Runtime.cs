using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace FareRush.Engine;

/// <summary>Settings a host gives the runtime when it creates one.</summary>
public sealed record RuntimeOptions
{
    public IPreferences? Prefs { get; init; }
    public int Seed { get; init; } = 1;
    public IFontMetrics? Fonts { get; init; }
    /// <summary>Rethrow component exceptions instead of logging them (tests want to see them).</summary>
    public bool RethrowExceptions { get; init; }
}

/// <summary>
/// The headless component runtime: holds the scene's objects and services and runs one frame at a
/// time in the fixed order every component relies on (see <see cref="Frame"/>).
/// </summary>
public sealed class Runtime
{
    readonly List<SceneObject> _objects = new();
    readonly bool _rethrow;
    long _serial;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        _rethrow = options.RethrowExceptions;
        Log = new DebugLog();
        Time = new Time();
        Log.UseClock(() => Time.RealTime);
        Prefs = options.Prefs ?? new MemoryPreferences();
        Random = new GameRandom(options.Seed);
        Fonts = options.Fonts ?? new ApproximateFontMetrics();
        Lifecycle = new Lifecycle(this);
        Sequences = new SequenceScheduler(this);
        Scenes = new SceneManager(this);
        Ui = new UiSystem(this);
        Physics = new PhysicsWorld(this);
    }

    /// <summary>This runtime's single instances and services; a new runtime starts with none.</summary>
    public Registry Registry { get; } = new();

    public Time Time { get; }
    public DebugLog Log { get; }
    public IPreferences Prefs { get; set; }
    public GameRandom Random { get; }
    public IFontMetrics Fonts { get; set; }
    public InputState Input { get; } = new();
    public Device Device { get; } = new();
    public AudioListener Audio { get; } = new();
    public RenderSettings RenderSettings { get; set; } = new();
    /// <summary>The player's picture settings (shadows, antialiasing); the backend reads them each frame.</summary>
    public RenderQuality RenderQuality { get; set; } = new();
    public Lifecycle Lifecycle { get; }
    public SequenceScheduler Sequences { get; }
    public SceneManager Scenes { get; }
    public UiSystem Ui { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>Awoken components in creation order.</summary>
    internal List<Component> Components { get; } = new();

    // The components each per-frame phase calls: enabled ones on active objects whose type overrides
    // the callback, in creation order. Anything switched off, hidden or with nothing to do each frame is
    // not in them, so it costs the frame nothing.
    readonly StepList _updaters = new(), _fixedUpdaters = new(), _lateUpdaters = new();
    long _stepOrder;

    internal void Track(Component c)
    {
        Components.Add(c);
        c.StepOrder = ++_stepOrder;
        c.Steps = CallbackMask.Of(c.GetType());
        // Enabled while waking (before it was tracked): it joins now.
        if (c.EnabledCalled) Join(c);
    }

    internal void Untrack(Component c)
    {
        Components.Remove(c);
        Leave(c);
    }

    /// <summary>An enabled component joins the phases its type steps in, at its place in creation order.</summary>
    internal void Join(Component c)
    {
        if (c.StepOrder == 0) return;
        if ((c.Steps & Callbacks.Update) != 0) _updaters.Add(c);
        if ((c.Steps & Callbacks.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((c.Steps & Callbacks.LateUpdate) != 0) _lateUpdaters.Add(c);
    }

    /// <summary>A disabled or destroyed component leaves the phases.</summary>
    internal void Leave(Component c)
    {
        if (c.StepOrder == 0) return;
        if ((c.Steps & Callbacks.Update) != 0) _updaters.Remove(c);
        if ((c.Steps & Callbacks.FixedUpdate) != 0) _fixedUpdaters.Remove(c);
        if ((c.Steps & Callbacks.LateUpdate) != 0) _lateUpdaters.Remove(c);
    }

    /// <summary>How many components each phase calls now (for benchmarks and diagnostics).</summary>
    public (int Update, int FixedUpdate, int LateUpdate) SteppedCounts => (_updaters.Count, _fixedUpdaters.Count, _lateUpdaters.Count);

    public IReadOnlyList<Component> AllComponents => Components;
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Drawing of the frame (the backend's); runs between the late update and the end of the frame.</summary>
    public Action<Runtime>? Renderer { get; set; }

    /// <summary>Exceptions thrown by components and sequences this run, newest last.</summary>
    public List<Exception> Exceptions { get; } = new();

    // Work other threads hand back, run on this runtime's next frame.
    readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();

    /// <summary>
    /// Schedules work onto this runtime's next frame: the one way a worker thread hands back what it
    /// made. The work runs on the frame's own thread, before the fixed steps, in the order posted; a worker
    /// never touches the runtime's state itself. Safe to call from any thread.
    /// </summary>
    public void Post(Action work) => _posted.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    void RunPosted()
    {
        // Only what was posted before the frame began: work that posts again waits for the next frame.
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) when (e is not ComponentException)
            {
                Log.Error($"Work posted to the frame threw: {e}");
                ReportException(e);
            }
        }
    }

    internal long NextSerial() => ++_serial;

    /// <summary>
    /// Bumped whenever an object is shown, hidden, destroyed or moved under another parent, its children
    /// reordered, or a component added, removed, switched on or off: what the UI draws changes only when
    /// this does (with a canvas's sort order), so its drawing order is kept until then.
    /// </summary>
    internal int HierarchyVersion;

    // ---------------------------------------------------------------- objects

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        _objects.Add(o);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    public SceneObject CreateObject(string name, Vector3 position, SceneObject? parent = null)
    {
        var o = CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>Keeps a root object (and its children) through scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject o)
    {
        var root = o;
        while (root.Transform.Parent != null) root = root.Transform.Parent.Object;
        root.Persistent = true;
    }

    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        if (o.ActiveInHierarchy) Lifecycle.Deactivated(o);
        DestroyTree(o);
        o.Transform.SetParentRaw(null);
    }

    void DestroyTree(SceneObject o)
    {
        foreach (var child in o.Transform.Children.ToArray()) DestroyTree(child.Object);
        foreach (var c in o.Components.ToArray())
        {
            Lifecycle.Destroyed(c);
            o.RemoveComponent(c);
        }
        o.IsDestroyed = true;
        _objects.Remove(o);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        Lifecycle.Destroyed(c);
        c.Object.RemoveComponent(c);
    }

    /// <summary>The first active object with the tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every active object with the tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag) =>
        _objects.Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    /// <summary>The first active object with the name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first object with the name, shown or hidden.</summary>
    public SceneObject? FindAny(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name) return o;
        return null;
    }

    public IEnumerable<T> FindComponents<T>() where T : class => Components.OfType<T>();
    public T? FindComponent<T>() where T : class => Components.OfType<T>().FirstOrDefault();

    /// <summary>
    /// Creates a copy of a template object and its children. Component fields that point into the
    /// template's own tree are pointed at the copy's counterparts; anything else is shared.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, map);
        foreach (var (from, to) in map.ToArray())
            if (from is Component) RemapFields((Component)to, map);
        if (position is { } p) copy.Transform.Position = p;
        if (rotation is { } r) copy.Transform.Rotation = r;
        if (template.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var o = new SceneObject(this, src.Name) { Tag = src.Tag };
        o.SetActiveRaw(false);
        _objects.Add(o);
        map[src] = o;
        map[src.Transform] = o.Transform;
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            var clone = c.CloneForTemplate();
            map[c] = clone;
            o.AddComponent(clone);
        }
        foreach (var child in src.Transform.Children)
        {
            var cc = CopyTree(child.Object, o, map);
            if (child.Object.ActiveSelf) cc.SetActiveRaw(true);
        }
        return o;
    }

    // Each class walked here lies between the component's own type and Component, so it derives from
    // Component, whose annotation keeps every field of every such class.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every class walked derives from Component, which keeps its fields")]
    static void RemapFields(Component c, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(c);
                if (v == null) continue;
                if (map.TryGetValue(v, out var mapped)) f.SetValue(c, mapped);
                else if (v is ICopyOnInstantiate copyable) f.SetValue(c, copyable.Copy());
            }
        }
    }

    internal void UnloadSceneObjects()
    {
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed && o.Transform.Parent == null && !o.Persistent) Destroy(o);
        Registry.DropDestroyed();
        Ui.Reset();
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// Runs one frame: time, fixed physics steps, first-frame calls, UI events, each-frame calls,
    /// sequences, late calls, drawing, end-of-frame sequences and a requested scene load.
    /// The host polls input into <see cref="Input"/> before calling this.
    /// </summary>
    /// <summary>Stopwatch ticks spent in the physics steps of frames so far, so a benchmark can split a fixed step.</summary>
    public long PhysicsStepTicks { get; private set; }

    public void Frame(float realStep)
    {
        Time.BeginFrame(realStep);
        RunPosted();

        int steps = 0;
        while (Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-7 && Time.FixedDeltaTime > 0)
        {
            Time.FixedAccumulator -= Time.FixedDeltaTime;
            if (++steps > 16) { Time.FixedAccumulator = 0; break; } // never spiral after a stall
            FixedStep();
        }

        Lifecycle.RunStarts();
        Ui.Process();

        RunPhase(_updaters, Callbacks.Update);
        Sequences.ResumeFrame();
        RunPhase(_lateUpdaters, Callbacks.LateUpdate);

        Renderer?.Invoke(this);

        Sequences.ResumeEndOfFrame();
        Scenes.ApplyPending();
    }

    void FixedStep()
    {
        Time.InFixedStep = true;
        try
        {
            RunPhase(_fixedUpdaters, Callbacks.FixedUpdate);
#pragma warning disable RS0030 // Measures what the physics step costs, for the benchmarks; nothing in the game reads it.
            long began = System.Diagnostics.Stopwatch.GetTimestamp();
            try { Physics.Step(Time.FixedDeltaTime); }
            catch (Exception e) { Log.Error($"Physics step failed: {e}"); ReportException(e); }
            PhysicsStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
#pragma warning restore RS0030
            Sequences.ResumeFixedStep();
        }
        finally { Time.InFixedStep = false; }
    }

    void RunPhase(StepList list, Callbacks which)
    {
        var walk = new StepList.Walker(list);
        while (walk.Next() is { } c)
        {
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (which)
                {
                    case Callbacks.Update: c.Update(); break;
                    case Callbacks.FixedUpdate: c.FixedUpdate(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e) when (e is not ComponentException)
            {
                Log.Error($"{c.GetType().Name} on '{c.Object.Name}' threw: {e}");
                ReportException(e);
            }
        }
    }

    internal void Guard(Component c, Action call)
    {
        try { call(); }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.Object.Name}' threw: {e}");
            ReportException(e);
        }
    }

    internal void ReportException(Exception e)
    {
        Exceptions.Add(e);
        if (Exceptions.Count > 100) Exceptions.RemoveAt(0);
        if (_rethrow) throw new ComponentException(e);
    }
}

/// <summary>A component's exception, rethrown for tests that ask to see them.</summary>
public sealed class ComponentException(Exception inner) : Exception(inner.Message, inner);

/// <summary>Values that a template copy gets its own copy of (button events, say).</summary>
public interface ICopyOnInstantiate
{
    object Copy();
}
