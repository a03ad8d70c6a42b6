using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace FareRush.Engine;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls the virtual methods in the order of the
/// frame: <see cref="Awake"/> when created (or first made active), <see cref="OnEnable"/>,
/// <see cref="Start"/> on the first frame after that, then <see cref="FixedUpdate"/>, <see cref="Update"/>
/// and <see cref="LateUpdate"/>; <see cref="OnDisable"/> and <see cref="OnDestroy"/> on the way out.
/// </summary>
// Every component type keeps its public methods (the frame asks which callbacks it overrides) and its
// fields (an instantiated copy's references are pointed at the copy's own objects), even when trimmed.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Runtime Runtime => Object.Runtime;

    public string Name => Object.Name;
    public string Tag => Object.Tag;
    public bool CompareTag(string tag) => Object.Tag == tag;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    /// <summary>Creation order among the runtime's components (0 until tracked); the frame calls them in it.</summary>
    internal long StepOrder;
    /// <summary>The per-frame callbacks its type overrides.</summary>
    internal Callbacks Steps;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Turns the component's callbacks on or off, with the enable and disable calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Set before it is attached (in an initialiser), nothing is drawn from it yet.
            if (Object is { } attached) attached.Runtime.HierarchyVersion++;
            if (IsDestroyed || !Awoken) return;
            if (value && Object.ActiveInHierarchy) Runtime.Lifecycle.Enable(this);
            else if (!value) Runtime.Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled and on an active object: what the frame callbacks need.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object.ActiveInHierarchy;

    // Shortcuts to the runtime's services.
    public Time Time => Runtime.Time;
    public IPreferences Prefs => Runtime.Prefs;
    public InputState Input => Runtime.Input;
    public DebugLog Log => Runtime.Log;
    public SceneManager Scenes => Runtime.Scenes;
    public GameRandom Random => Runtime.Random;
    public Device Device => Runtime.Device;
    public AudioListener Audio => Runtime.Audio;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence owned by this component; its first step runs at once.</summary>
    public Sequence StartSequence(IEnumerator routine) => Runtime.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();
    public void StopAllSequences() => Runtime.Sequences.StopAll(this);

    public SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);
    public SceneObject? Find(string name) => Runtime.Find(name);

    /// <summary>A fresh, unattached copy of this component's fields, for template copies.</summary>
    internal Component CloneForTemplate()
    {
        var c = (Component)MemberwiseClone();
        c.Object = null!;
        c.Awoken = c.Started = c.EnabledCalled = c.IsDestroyed = false;
        c.StepOrder = 0;
        c.OnCloned();
        return c;
    }

    /// <summary>Lets a copied component give itself fresh copies of what must not be shared.</summary>
    protected virtual void OnCloned() { }

    public override string ToString() => $"{GetType().Name} on '{Object?.Name}'";
}
