using Tidewatch.Platform;

namespace VelmorHelpers;

/// <summary>A pool of the main scene that the game controller initialises on its first frame.</summary>
public interface IGamePool
{
    void Init();
}

/// <summary>A pooled component of a <see cref="BasePool{T}"/>.</summary>
public interface IPoolable
{
    Transform Transform { get; }
    SceneObject SceneObject { get; }

    /// <summary>Under <paramref name="parent"/> (keeping its world position) and active.</summary>
    IPoolable Setup(Transform? parent)
    {
        Transform.SetParent(parent, keepWorldValues: true);
        SceneObject.SetActive(true);
        return this;
    }

    /// <summary>Parked under <paramref name="poolParent"/> and inactive.</summary>
    IPoolable HideToPool(Transform? poolParent)
    {
        Transform.SetParent(poolParent, keepWorldValues: true);
        SceneObject.SetActive(false);
        return this;
    }
}

/// <summary>
/// A small pool of copies of one template that grows on demand: items leave oldest first and come back with
/// <see cref="PushItem"/>. Seeded with the copies placed beforehand.
/// </summary>
public abstract class BasePool<T> : Component, IGamePool where T : Component, IPoolable
{
    public bool initOnCreate;
    public Transform? poolParent;
    public List<T> predefinedObjects = new();
    public Template<T>? template;
    private readonly Queue<T> pool = new();
    private bool initialised;

    public int IdleCount => pool.Count;
    public int CreatedCount { get; private set; }

    protected override void Created()
    {
        if (initOnCreate) Init();
    }

    public void Init()
    {
        if (initialised) return;
        initialised = true;
        foreach (var item in predefinedObjects)
        {
            pool.Enqueue(item);
            ((IPoolable)item).HideToPool(Transform);
        }
    }

    /// <summary>The oldest idle item, or a new copy when none is idle, set up under <paramref name="parent"/>.</summary>
    public T PopItem(Transform? parent)
    {
        T item;
        if (pool.Count > 0) item = pool.Dequeue();
        else
        {
            if (template == null) throw new InvalidOperationException($"{Name}: the pool has no template to copy");
            item = template.CreateCopy(poolParent ?? Transform);
            CreatedCount++;
        }
        ((IPoolable)item).Setup(parent);
        return item;
    }

    public void PushItem(T item)
    {
        // An item destroyed with its scene (one that floated at a level's root) is gone, not idle.
        if (!item.Exists()) return;
        ((IPoolable)item).HideToPool(poolParent ?? Transform);
        pool.Enqueue(item);
    }
}
