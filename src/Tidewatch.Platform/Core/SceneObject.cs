using System.Numerics;

namespace Tidewatch.Platform;

/// <summary>
/// A node of a scene: a name, a tag, a layer, an active switch, a transform and components.
/// Owns its components and (through its transform) its children.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool isDestroyed;
    internal bool destroyQueued;
    internal Scene? scene;
    private int layer;

    public SceneObject(string name, Transform? parent = null) : this(Game.Current, name, parent) { }

    public SceneObject(Game game, string name, Transform? parent = null)
    {
        Game = game;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Transform.creationIndex = game.Lifecycle.NextCreationIndex();
        Transform.isCreated = true;
        if (parent != null)
        {
            scene = parent.SceneObject.scene;
            Transform.SetParentInternal(parent);
            layer = parent.SceneObject.layer;
        }
        else
        {
            scene = game.Scenes.SceneForNewObjects;
            scene.AddRoot(this);
        }
        activeInHierarchy = activeSelf && (parent == null || parent.SceneObject.activeInHierarchy);
        Transform.isEnabledActive = activeInHierarchy;
    }

    public Game Game { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics and drawing layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0..31");
            layer = value;
        }
    }

    public Transform Transform { get; }
    public Scene Scene => scene!;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed => isDestroyed;
    public bool IsBeingDestroyed => destroyQueued || isDestroyed;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object on or off; its children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || isDestroyed) return;
        activeSelf = value;
        Game.Lifecycle.RefreshActive(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component and lets <paramref name="init"/> set its designer values before it is created.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        Game.Lifecycle.BeginBatch();
        try
        {
            AddComponent(c);
            init(c);
        }
        finally
        {
            Game.Lifecycle.EndBatch();
        }
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (isDestroyed) throw new InvalidOperationException($"cannot add {typeof(T).Name} to destroyed object '{Name}'");
        if (component is Transform) throw new InvalidOperationException("a scene object has exactly one transform");
        component.Attach(this);
        components.Add(component);
        Game.Lifecycle.Register(component);
        return component;
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].isDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].isDestroyed) results.Add(t);
        }
    }

    /// <summary>Depth-first from this object; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object first, then up the parents.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o.Transform.Parent?.SceneObject)
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyQueued || obj.isDestroyed) return;
        obj.destroyQueued = true;
        obj.Game.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys one component at the end of this frame (the transform cannot be removed alone).</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyQueued || component.isDestroyed) return;
        if (component is Transform t)
        {
            Destroy(t.SceneObject);
            return;
        }
        component.destroyQueued = true;
        component.SceneObject.Game.Lifecycle.QueueDestroy(component);
    }

    /// <summary>Keeps a root object alive across scene loads and unloads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.Game.Scenes.MoveToPersistent(root);
    }

    public override string ToString() => Name;
}

/// <summary>Checks that read a destroyed or missing object as absent.</summary>
public static class AliveExtensions
{
    /// <summary>The component is there: not missing and not destroyed.</summary>
    public static bool Exists(this Component? c) => c != null && !c.isDestroyed && !(c.SceneObjectOrNull?.isDestroyed ?? true);

    public static bool Exists(this SceneObject? o) => o != null && !o.isDestroyed;

}
