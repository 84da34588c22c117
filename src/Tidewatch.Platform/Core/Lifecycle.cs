/*
 * Carries components from registration to destruction, with flags on each component and scene
 * object recording how far they have got. Registering sorts a component into per-frame lists by
 * the hooks its type overrides, then creates and enables it at once or when the outermost batch
 * ends. The frame steps skip whatever is not enabled, so components stay in the lists while
 * disabled. Destruction is queued, and destroyed entries leave the lists only when the queue is
 * processed. Flags are set before the hook they guard, because a hook may call back in here.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tidewatch.Platform;

/// <summary>
/// Owns the component lists of one game: creation batches, enabling, first frames, the per-frame hook lists
/// in creation order, and deferred destruction. Only the frame loop and scene objects call it.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Keyed by type and static, so the reflection result is shared by all games in the process.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HookMask> hookCache = new();

    private readonly Game game;
    private long nextCreationIndex;
    private int batchDepth;
    // The lists a frame fills and empties start large enough for a crowded fight's frame (a catapult stone or a
    // fireball killing a crowd, their copies destroyed together), so that such a frame does not grow them.
    private const int CrowdedFrame = 128;
    private readonly List<Component> batch = new(CrowdedFrame);
    /// <summary>
    /// Components waiting for their first frame; RunFirstFrames swaps this list with the running
    /// one, so both keep their capacity.
    /// </summary>
    private List<Component> pendingFirstFrame = new(CrowdedFrame);
    private List<Component> runningFirstFrame = new(CrowdedFrame);
    internal readonly List<Component> frameList = new();
    internal readonly List<Component> physicsList = new();
    internal readonly List<Component> lateList = new();
    private readonly List<SceneObject> destroyObjects = new(CrowdedFrame);
    private readonly List<Component> destroyComponents = new(CrowdedFrame);
    private bool needsCompaction;

    public Lifecycle(Game game) => this.game = game;

    public long NextCreationIndex() => nextCreationIndex++;

    public int PendingDestroyCount => destroyObjects.Count + destroyComponents.Count;

    public void BeginBatch() => batchDepth++;

    /// <summary>Ends a creation batch; the outermost end creates and enables what the batch added.</summary>
    public void EndBatch()
    {
        // With two nested batches the first end takes the depth from 2 to 1 and returns; the
        // second reaches 0 and goes on.
        if (--batchDepth > 0) return;
        // Components added by hooks that run here start their own (immediate) life, so iterate a stable list.
        for (var i = 0; i < batch.Count; i++) Initialize(batch[i]);
        batch.Clear();
    }

    /// <summary>
    /// The component joins its lists even when its object is inactive, since RunList checks the
    /// enabled flag on each pass. Appending here is what keeps the lists in creation order.
    /// </summary>
    public void Register(Component c)
    {
        c.creationIndex = NextCreationIndex();
        c.hooks = HooksOf(c.GetType());
        if ((c.hooks & HookMask.Frame) != 0) frameList.Add(c);
        if ((c.hooks & HookMask.PhysicsStep) != 0) physicsList.Add(c);
        if ((c.hooks & HookMask.LateFrame) != 0) lateList.Add(c);
        if (batchDepth > 0) batch.Add(c);
        else Initialize(c);
    }

    // The hooks are found by name on the component's own type. Component carries the annotation that keeps every
    // component type's methods in a trimmed or natively compiled build, so GetType() hands over a type whose
    // hooks are still there to find.
    private const DynamicallyAccessedMemberTypes HookMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>
    /// The lookup comes first because FindHooks is an argument, evaluated before GetOrAdd runs;
    /// without it every registration would pay for the reflection.
    /// </summary>
    private static HookMask HooksOf([DynamicallyAccessedMembers(HookMembers)] Type type)
        => hookCache.TryGetValue(type, out var known) ? known : hookCache.GetOrAdd(type, FindHooks(type));

    private static HookMask FindHooks([DynamicallyAccessedMembers(HookMembers)] Type type)
    {
        var mask = HookMask.None;
        if (Declares(type, "FirstFrame")) mask |= HookMask.FirstFrame;
        if (Declares(type, "Frame")) mask |= HookMask.Frame;
        if (Declares(type, "PhysicsStep")) mask |= HookMask.PhysicsStep;
        if (Declares(type, "LateFrame")) mask |= HookMask.LateFrame;
        return mask;
    }

    private static bool Declares([DynamicallyAccessedMembers(HookMembers)] Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // True only for an override of Component's own parameterless method, including one
        // inherited from a class in between. A method that merely hides it with "new" is its own
        // base definition, so it fails the first test.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// A component on an inactive object is left uncreated here; RefreshActive calls this again
    /// when the object becomes active, so Created runs then.
    /// </summary>
    private void Initialize(Component c)
    {
        if (c.isDestroyed) return;
        var obj = c.SceneObject;
        if (!obj.activeInHierarchy || obj.isDestroyed) return;
        if (!c.isCreated)
        {
            c.isCreated = true;
            Invoke(c, Hook.Created);
        }
        // Created may have disabled or destroyed the component, so the state is worked out afresh
        // rather than assumed.
        RefreshEnabled(c);
    }

    public void RefreshEnabled(Component c)
    {
        if (c is Transform) return;
        var obj = c.SceneObject;
        var want = c.Enabled && c.isCreated && !c.isDestroyed && obj.activeInHierarchy && !obj.isDestroyed;
        // Hooks run only on a change of state, so repeated calls do not repeat Enabled or
        // Disabled.
        if (want == c.isEnabledActive) return;
        c.isEnabledActive = want;
        if (want)
        {
            // Disabling and enabling again before the first frame queues the component twice;
            // RunFirstFrames skips the second entry through hadFirstFrame.
            if (!c.hadFirstFrame) pendingFirstFrame.Add(c);
            Invoke(c, Hook.Enabled);
        }
        else
        {
            Invoke(c, Hook.Disabled);
        }
    }

    /// <summary>Re-evaluates the object's place in the active hierarchy after its switch or parent changed.</summary>
    public void RefreshActive(SceneObject obj)
    {
        if (obj.isDestroyed) return;
        var parent = obj.Transform.Parent;
        var now = obj.ActiveSelf && (parent == null || parent.SceneObject.activeInHierarchy);
        // The children's state depends on this object only through this value, so an unchanged
        // value ends the walk here.
        if (now == obj.activeInHierarchy) return;
        obj.activeInHierarchy = now;
        obj.Transform.isEnabledActive = now;
        var comps = obj.Components;
        if (now)
        {
            for (var i = 1; i < comps.Count; i++)
            {
                if (batchDepth > 0 && !comps[i].isCreated) continue; // the batch end will create it
                Initialize(comps[i]);
            }
        }
        else
        {
            for (var i = 1; i < comps.Count; i++)
            {
                // Routines stop before the Disabled hook runs, and also for components that were
                // already disabled themselves.
                game.Routines.StopAll(comps[i]);
                RefreshEnabled(comps[i]);
            }
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) RefreshActive(t.GetChild(i).SceneObject);
    }

    // ---- frame steps ----

    public void RunFirstFrames()
    {
        (runningFirstFrame, pendingFirstFrame) = (pendingFirstFrame, runningFirstFrame);
        // Components enabled by a hook in this loop go to the other list and wait for the next
        // call.
        for (var i = 0; i < runningFirstFrame.Count; i++)
        {
            var c = runningFirstFrame[i];
            // One disabled while waiting is dropped with hadFirstFrame still false, so enabling it
            // queues it again.
            if (c.hadFirstFrame || !c.isEnabledActive) continue;
            // Set even for types without a FirstFrame hook, because RunList requires it.
            c.hadFirstFrame = true;
            if ((c.hooks & HookMask.FirstFrame) != 0) Invoke(c, Hook.FirstFrame);
        }
        runningFirstFrame.Clear();
    }

    public void RunList(List<Component> list, Hook hook)
    {
        // The count is fixed up front: if a hook registers a sixth component in a list of five, it
        // waits for the next pass. The list must not shrink meanwhile, which is why removal is
        // left to ProcessDestroyQueue.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.isEnabledActive && c.hadFirstFrame) Invoke(c, hook);
        }
    }

    // ---- destruction ----

    public void QueueDestroy(SceneObject obj) => destroyObjects.Add(obj);
    public void QueueDestroy(Component c) => destroyComponents.Add(c);

    /// <summary>Removes what was destroyed during the frame; destroys asked for by destroyed hooks run in the same pass.</summary>
    public void ProcessDestroyQueue()
    {
        // Count is read again each turn, so objects queued by hooks during the loop are reached
        // too.
        for (var i = 0; i < destroyObjects.Count; i++) DestroyNow(destroyObjects[i]);
        destroyObjects.Clear();
        for (var i = 0; i < destroyComponents.Count; i++) DestroyComponentNow(destroyComponents[i]);
        destroyComponents.Clear();
        if (needsCompaction)
        {
            needsCompaction = false;
            // RemoveAll keeps the survivors in order, so creation order holds.
            frameList.RemoveAll(static c => c.isDestroyed);
            physicsList.RemoveAll(static c => c.isDestroyed);
            lateList.RemoveAll(static c => c.isDestroyed);
        }
    }

    public void DestroyNow(SceneObject obj)
    {
        // An object queued twice, or already destroyed with its parent, ends here.
        if (obj.isDestroyed) return;
        obj.destroyQueued = true;
        // The whole tree is disabled before any of it is destroyed, so Disabled hooks run before
        // the tree's objects are marked destroyed.
        DisableTree(obj);
        DestroyTree(obj);
        var parent = obj.Transform.Parent;
        if (parent != null && !parent.SceneObject.isDestroyed) parent.RemoveChildInternal(obj.Transform);
        else if (parent == null) obj.scene?.RemoveRoot(obj);
        needsCompaction = true;
    }

    private void DisableTree(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            game.Routines.StopAll(c);
            if (c.isEnabledActive)
            {
                c.isEnabledActive = false;
                Invoke(c, Hook.Disabled);
            }
        }
        obj.activeInHierarchy = false;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) DisableTree(t.GetChild(i).SceneObject);
    }

    private void DestroyTree(SceneObject obj)
    {
        obj.isDestroyed = true;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed) continue;
            c.isDestroyed = true;
            // Catches routines started since DisableTree, for example by a Disabled hook.
            game.Routines.StopAll(c);
            // A component that never ran Created does not get Destroyed either.
            if (c.isCreated && c is not Transform) Invoke(c, Hook.Destroyed);
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) DestroyTree(t.GetChild(i).SceneObject);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.isDestroyed) return;
        game.Routines.StopAll(c);
        if (c.isEnabledActive)
        {
            c.isEnabledActive = false;
            Invoke(c, Hook.Disabled);
        }
        c.isDestroyed = true;
        if (c.isCreated) Invoke(c, Hook.Destroyed);
        // Removed last, so the component is still on its object while its Disabled and Destroyed
        // hooks run.
        c.SceneObject.RemoveComponentInternal(c);
        needsCompaction = true;
    }

    /// <summary>
    /// A hook's exception is logged and the caller's loop goes on to the next component. With
    /// RethrowHookExceptions set the filter declines it, and it passes up through the frame step.
    /// </summary>
    public void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created: c.RunCreated(); break;
                case Hook.Enabled: c.RunOnEnabled(); break;
                case Hook.FirstFrame: c.RunFirstFrame(); break;
                case Hook.Frame: c.RunFrame(); break;
                case Hook.PhysicsStep: c.RunPhysicsStep(); break;
                case Hook.LateFrame: c.RunLateFrame(); break;
                case Hook.Disabled: c.RunOnDisabled(); break;
                case Hook.Destroyed: c.RunDestroyed(); break;
            }
        }
        catch (Exception e) when (!game.Options.RethrowHookExceptions)
        {
            game.Log.Error($"{c.SceneObject.Name}: {hook} of {c.GetType().Name} failed: {e}");
        }
    }
}

internal enum Hook
{
    Created,
    Enabled,
    FirstFrame,
    Frame,
    PhysicsStep,
    LateFrame,
    Disabled,
    Destroyed,
}
