using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;

namespace VelmorHelpers;

/// <summary>A component that remembers the components it looked up on its own object.</summary>
public abstract class CachedComponentHost : Component
{
    private Dictionary<Type, object>? cachedComponents;

    /// <summary>The component of type T on this object, from the cache when found before; a miss is retried next time.</summary>
    public T? GetCachedComponent<T>() where T : class
    {
        cachedComponents ??= new Dictionary<Type, object>();
        if (cachedComponents.TryGetValue(typeof(T), out var c)) return c as T;
        var found = GetComponent<T>();
        if (found != null) cachedComponents[typeof(T)] = found;
        return found;
    }
}

/// <summary>A hub of per-frame events for code that is not a component. Each is raised only when it has handlers.</summary>
public sealed class GlobalFrameEvents : SceneSingleton<GlobalFrameEvents>
{
    public event Action? OnFrame;
    public event Action? OnPhysicsStep;
    public event Action? OnLateFrame;

    protected override void Frame() => OnFrame?.Invoke();
    protected override void PhysicsStep() => OnPhysicsStep?.Invoke();
    protected override void LateFrame() => OnLateFrame?.Invoke();
}

/// <summary>Pins one world coordinate of its object after every frame's updates.</summary>
public abstract class PosSetter : Component
{
    public float value;
    public Transform? transform;

    protected override void FirstFrame() => transform = Transform;

    protected override void LateFrame()
    {
        if (transform != null) transform.Position = Pin(transform.Position);
    }

    protected abstract Vector3 Pin(Vector3 position);
}

public sealed class PosXSetterLate : PosSetter
{
    protected override Vector3 Pin(Vector3 p) => p with { X = value };
}

public sealed class PosYSetterLate : PosSetter
{
    protected override Vector3 Pin(Vector3 p) => p with { Y = value };
}

public sealed class PosZSetterLate : PosSetter
{
    protected override Vector3 Pin(Vector3 p) => p with { Z = value };
}

/// <summary>
/// A heading that groups objects while a scene is put together: every frame it lets go of its children, so that
/// what was grouped under it stands at the top of its scene while the game runs (where it keeps its place in the
/// world). Its colours, alignment and width are how a scene listing draws the heading.
/// </summary>
public sealed class Spliter : Component
{
    public Color textColor = Color.White;
    public Color backgroundColor = Color.Black;
    public (Tidewatch.Platform.UI.TextHorizontalAlign Horizontal, Tidewatch.Platform.UI.TextVerticalAlign Vertical) textAlignment =
        (Tidewatch.Platform.UI.TextHorizontalAlign.Center, Tidewatch.Platform.UI.TextVerticalAlign.Middle);
    public bool extend;

    public Color TextColor => textColor;
    public Color BackgroundColor => backgroundColor;
    public (Tidewatch.Platform.UI.TextHorizontalAlign Horizontal, Tidewatch.Platform.UI.TextVerticalAlign Vertical) TextAlignment => textAlignment;
    public bool Extend => extend;

    protected override void Frame()
    {
        var t = Transform;
        // First child first, so that they stand at the top in the order they were grouped.
        while (t.ChildCount > 0) t.GetChild(0).SetParent(null, keepWorldValues: true);
    }
}
