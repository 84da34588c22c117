using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace VelmorHelpers;

public static partial class Extensions
{
    /// <summary>The UI rectangle on the component's object (null when the object is not a UI element).</summary>
    public static UiRect? GetUiRect(this Component component) => component.GetComponent<UiRect>();
}

public static partial class MyExtensions
{
    /// <summary>Appends to the event trigger an entry for that pointer-event type whose callback calls the handler.</summary>
    public static EventTrigger.Entry AddEntry(this EventTrigger eventTrigger, UiEventType eventType, Action<PointerEventData> handler) =>
        eventTrigger.AddEntry(eventType, handler);
}
