/*
 * Defines how pointer input and control changes reach the code that reacts to them. A component
 * opts into a pointer event by implementing its interface, and receives the pointer's state in one
 * mutable data object. Controls then report onward through the two event classes, which call their
 * listeners synchronously.
 */
using System.Numerics;

namespace FareRush.Engine;

/// <summary>What a pointer event tells: where the pointer is, how far it moved, whether it drags.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public bool Dragging { get; set; }
    public PointerButton Button { get; set; }
    public SceneObject? PointerEnter { get; set; }
    public SceneObject? PointerPress { get; set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData data); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData data); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData data); }
public interface IDragHandler { void OnDrag(PointerEventData data); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData data); }

/// <summary>A list of handlers, like a button's click event set up in the scene.</summary>
public sealed class UiEvent : ICopyOnInstantiate
{
    /// <summary>
    /// The copy has its own list of the same delegates: later adds and removes stay separate, but a
    /// captured object is still shared.
    /// </summary>
    public object Copy() { var e = new UiEvent(); e._handlers.AddRange(_handlers); return e; }
    readonly List<Action> _handlers = new();
    public void AddListener(Action a) => _handlers.Add(a);
    /// <summary>
    /// Drops only the first equal entry, so a handler added twice still runs once.
    /// </summary>
    public void RemoveListener(Action a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int Count => _handlers.Count;
    /// <summary>
    /// Looping over a snapshot lets handlers add or remove listeners; the change counts from the
    /// next Invoke.
    /// </summary>
    public void Invoke() { foreach (var h in _handlers.ToArray()) h(); }
}

public sealed class UiEvent<T> : ICopyOnInstantiate
{
    public object Copy() { var e = new UiEvent<T>(); e._handlers.AddRange(_handlers); return e; }
    readonly List<Action<T>> _handlers = new();
    public void AddListener(Action<T> a) => _handlers.Add(a);
    public void RemoveListener(Action<T> a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int Count => _handlers.Count;
    /// <summary>
    /// A handler that sets the control again nests a second Invoke, so later handlers get the newer
    /// value first and the older one last.
    /// </summary>
    public void Invoke(T value) { foreach (var h in _handlers.ToArray()) h(value); }
}
