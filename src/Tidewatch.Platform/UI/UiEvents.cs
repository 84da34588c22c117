using System.Numerics;
using Tidewatch.Platform.Input;

namespace Tidewatch.Platform.UI;

/// <summary>A list of callbacks with add and remove, called in the order added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int Count => listeners.Count;
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // A listener may remove itself while the event runs; those added during the call wait for the next one.
        var n = listeners.Count;
        for (var i = 0; i < n && i < listeners.Count; i++) listeners[i]();
    }
}

/// <summary>A list of callbacks taking one argument.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int Count => listeners.Count;
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        var n = listeners.Count;
        for (var i = 0; i < n && i < listeners.Count; i++) listeners[i](value);
    }
}

/// <summary>The state of one pointer (the mouse or a finger) as the UI sees it; one object per pointer, reused.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public MouseButton Button { get; internal set; } = MouseButton.Left;
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }

    /// <summary>The UI graphic under the pointer now, if any.</summary>
    public UiGraphic? Hit { get; internal set; }

    /// <summary>The object that took the press (down), the one that will get the click, and the one being dragged.</summary>
    public SceneObject? PressTarget { get; internal set; }
    public SceneObject? ClickTarget { get; internal set; }
    public SceneObject? DragTarget { get; internal set; }
    public SceneObject? Hovered { get; internal set; }
    internal bool seen;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

public enum UiEventType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
}

/// <summary>
/// Maps pointer events on its element to callbacks, one entry per event type in the order added. It takes every
/// event, so the element it sits on catches presses and drags (the camera area, the spell buttons).
/// </summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public sealed class Entry
    {
        public Entry(UiEventType eventType) => EventType = eventType;

        public UiEventType EventType { get; }
        public UiEvent<PointerEventData> Callback { get; } = new();
    }

    public List<Entry> Entries { get; } = new();

    /// <summary>Adds an entry for an event type whose callback calls the handler.</summary>
    public Entry AddEntry(UiEventType type, Action<PointerEventData> handler)
    {
        var e = new Entry(type);
        e.Callback.AddListener(handler);
        Entries.Add(e);
        return e;
    }

    private void Raise(UiEventType type, PointerEventData data)
    {
        for (var i = 0; i < Entries.Count; i++)
        {
            if (Entries[i].EventType == type) Entries[i].Callback.Invoke(data);
        }
    }

    public void OnPointerEnter(PointerEventData e) => Raise(UiEventType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Raise(UiEventType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Raise(UiEventType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Raise(UiEventType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Raise(UiEventType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Raise(UiEventType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Raise(UiEventType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Raise(UiEventType.EndDrag, e);
}
