using System.Diagnostics.CodeAnalysis;
using Tidewatch.Platform.Routines;

namespace Tidewatch.Platform;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="SceneObject"/>.
///
/// Lifecycle, one order for the whole game:
/// <list type="number">
/// <item><see cref="Created"/>: once, when the component first finds itself on an object that is active in the
/// hierarchy (at once when added to such an object, or at the end of the template or scene build that made it;
/// designer values set by the builder are in place by then).</item>
/// <item><see cref="OnEnabled"/>: after <see cref="Created"/>, and again each time the component is switched on
/// while its object is active, or its object becomes active while it is switched on.</item>
/// <item><see cref="FirstFrame"/>: once, in step 2 of the first frame that begins after it was first enabled
/// (a component created during frame F has its first frame in F+1).</item>
/// <item><see cref="PhysicsStep"/>, <see cref="Frame"/>, <see cref="LateFrame"/>: every physics step and every
/// frame while active and enabled, after its first frame; components run in creation order.</item>
/// <item><see cref="OnDisabled"/>: when switched off, its object deactivated, or before it is destroyed.</item>
/// <item><see cref="Destroyed"/>: once, at the end of the frame in which it (or its object) was destroyed,
/// or when its scene is unloaded. Its timed routines end with it.</item>
/// </list>
/// Routines started on a component stop when its object is deactivated or it is destroyed.
/// A hook that throws is logged with the object's name and the frame goes on.
/// </summary>
// The frame loop finds each type's hooks by their names (Lifecycle.FindHooks); this keeps the methods of every
// component type in a trimmed or natively compiled build, where nothing else would show they are needed.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private bool enabled = true;
    internal bool isCreated;
    internal bool isEnabledActive;
    internal bool hadFirstFrame;
    internal bool isDestroyed;
    internal bool destroyQueued;
    internal long creationIndex;
    internal HookMask hooks;
    internal List<Routine>? routines;
    private SceneObject? sceneObject;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal SceneObject? SceneObjectOrNull => sceneObject;

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    public Game Game => SceneObject.Game;

    public GameTime Time => SceneObject.Game.Time;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;

    /// <summary>True once the component or its object has been removed (at the end of the frame of its destroy).
    /// Use <c>component.Exists()</c> for a check that also reads a missing reference as absent.</summary>
    public bool IsDestroyed => isDestroyed;

    /// <summary>True when <see cref="SceneObject.Destroy(Component)"/> has been asked for this component or its object in this frame.</summary>
    public bool IsBeingDestroyed => destroyQueued || isDestroyed || (sceneObject?.IsBeingDestroyed ?? false);

    /// <summary>The component's own switch.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            sceneObject?.Game.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Switched on, created and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => isEnabledActive;

    // ---- hooks ----
    protected virtual void Created() { }
    protected virtual void OnEnabled() { }
    protected virtual void FirstFrame() { }
    protected virtual void Frame() { }
    protected virtual void PhysicsStep() { }
    protected virtual void LateFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void Destroyed() { }

    // The frame loop calls the hooks through these.
    internal void RunCreated() => Created();
    internal void RunOnEnabled() => OnEnabled();
    internal void RunFirstFrame() => FirstFrame();
    internal void RunFrame() => Frame();
    internal void RunPhysicsStep() => PhysicsStep();
    internal void RunLateFrame() => LateFrame();
    internal void RunOnDisabled() => OnDisabled();
    internal void RunDestroyed() => Destroyed();

    // ---- component look-up on the same object and around it ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T? component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren(results, includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- timed routines ----

    /// <summary>Starts a routine on this component; it runs to its first wait inside this call.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Game.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Host, this)) routine.Stop();
    }

    public void StopAllRoutines() => Game.Routines.StopAll(this);

    public override string ToString() => sceneObject == null ? GetType().Name : $"{sceneObject.Name} ({GetType().Name})";
}

/// <summary>Which hooks a component type declares; found once per type.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    PhysicsStep = 4,
    LateFrame = 8,
}
