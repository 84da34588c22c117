using System.Numerics;
using Tidewatch.Platform;

namespace VelmorHelpers;

/// <summary>
/// A keyed registry of pools made once with a fixed number of copies per template. A pool never grows: a
/// template whose copies are all in use gives nothing until one comes back. A pool is known by its template's
/// name too: a new template under a known name (content read again, as a reload on changed content does) retires
/// the old pool, so reloads do not pile up copies nobody asks for.
/// </summary>
public sealed class PoolManager : SceneSingleton<PoolManager>
{
    private readonly Dictionary<int, Queue<ObjectInstance>> poolDictionary = new();
    private readonly Dictionary<object, int> keys = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, (object Template, int Key, SceneObject Holder)> byName = new(StringComparer.Ordinal);
    private int nextKey = 1;

    /// <summary>The pool's key for a template: its identity number, given on first sight.</summary>
    public int KeyOf(object template)
    {
        if (!keys.TryGetValue(template, out var k))
        {
            k = nextKey++;
            keys[template] = k;
        }
        return k;
    }

    public int IdleCount(object template) => poolDictionary.TryGetValue(KeyOf(template), out var q) ? q.Count : 0;

    /// <summary>Makes <paramref name="count"/> copies of the template; a second call for the same template keeps the first pool.</summary>
    public void CreatePool<T>(Template<T> template, int count) where T : Component
    {
        var key = KeyOf(template);
        if (poolDictionary.ContainsKey(key)) return;
        if (byName.Remove(template.Name, out var old)) Retire(old.Template, old.Key, old.Holder);
        var queue = new Queue<ObjectInstance>(count);
        poolDictionary[key] = queue;
        var holderObject = new SceneObject(Game, template.Name + " pool", Transform);
        byName[template.Name] = (template, key, holderObject);
        var holder = holderObject.Transform;
        for (var i = 0; i < count; i++)
        {
            var copy = template.CreateCopy(holder);
            var record = new ObjectInstance(copy.SceneObject, key);
            queue.Enqueue(record);
            record.SetParent(holder);
        }
    }

    /// <summary>The oldest idle copy placed at the position and rotation and activated; none without a pool or with none idle.</summary>
    public T? ReuseObject<T>(object template, Vector3 position, Quaternion rotation) where T : class
    {
        if (!poolDictionary.TryGetValue(KeyOf(template), out var queue) || queue.Count == 0) return null;
        var record = queue.Dequeue();
        record.Reuse(position, rotation);
        return record.sceneObject.GetComponent<T>();
    }

    /// <summary>As above at the parent's origin with its orientation.</summary>
    public T? ReuseObject<T>(object template, Transform parent) where T : class
    {
        if (!poolDictionary.TryGetValue(KeyOf(template), out var queue) || queue.Count == 0) return null;
        var record = queue.Dequeue();
        record.Reuse(Vector3.Zero, Quaternion.Identity);
        record.transform.SetParent(parent, keepWorldValues: false);
        return record.sceneObject.GetComponent<T>();
    }

    /// <summary>A copy back to its pool; one whose pool was retired while it was out goes for good.</summary>
    public void EnqueueObject(ObjectInstance record)
    {
        if (poolDictionary.TryGetValue(record.poolKey, out var q)) q.Enqueue(record);
        else SceneObject.Destroy(record.sceneObject);
    }

    /// <summary>Drops a pool and its idle copies; copies still out are destroyed as they come back.</summary>
    private void Retire(object template, int key, SceneObject holder)
    {
        poolDictionary.Remove(key);
        keys.Remove(template);
        SceneObject.Destroy(holder);
    }

    /// <summary>One pooled copy.</summary>
    public sealed class ObjectInstance
    {
        public readonly SceneObject sceneObject;
        public readonly Transform transform;
        public readonly bool hasPoolObjectComponent;
        public readonly PoolObject? poolObjectComponent;
        public readonly int poolKey;

        public ObjectInstance(SceneObject sceneObject, int poolKey)
        {
            this.sceneObject = sceneObject;
            transform = sceneObject.Transform;
            this.poolKey = poolKey;
            sceneObject.SetActive(false);
            poolObjectComponent = sceneObject.GetComponent<PoolObject>();
            hasPoolObjectComponent = poolObjectComponent != null;
            poolObjectComponent?.SetObjectInstance(this);
        }

        public void SetParent(Transform parent)
        {
            transform.SetParent(parent, keepWorldValues: false);
            poolObjectComponent?.SetPoolParent(parent);
        }

        public void Reuse(Vector3 position, Quaternion rotation)
        {
            transform.SetPositionAndRotation(position, rotation);
            poolObjectComponent?.OnObjectReuse();
            sceneObject.SetActive(true);
        }

        public PoolObject? GetPoolObject() => poolObjectComponent;
        public int GetPoolKey() => poolKey;
    }
}

/// <summary>The part of a pooled copy that sends it back to its pool, at once or after a delay.</summary>
public class PoolObject : Component
{
    private bool destroyActivated;
    private Transform? poolParent;
    private PoolManager.ObjectInstance? objectInstance;
    private bool inPool = true;
    private Action? returnAction;

    public bool InPool => inPool;

    /// <summary>True for a copy a pool made (false for one made on its own).</summary>
    public bool IsPooled => objectInstance != null;

    /// <summary>Back to the pool: inactive, under its pool's holder, queued again. A copy already in its pool is not queued twice.</summary>
    public void Destroy()
    {
        // A copy whose retired pool took it along has nothing to go back to.
        if (inPool || objectInstance == null || !this.Exists()) return;
        inPool = true;
        destroyActivated = false;
        SceneObject.SetActive(false);
        Transform.SetParent(poolParent, keepWorldValues: true);
        PoolManager.Instance?.EnqueueObject(objectInstance);
    }

    /// <summary>Back to the pool after <paramref name="t"/> seconds of game time; a second call while one is pending does nothing.</summary>
    public void Destroy(float t)
    {
        if (destroyActivated) return;
        destroyActivated = true;
        var manager = PoolManager.Instance;
        if (manager == null) return;
        // The wait runs on the manager: the copy's own routines end when it is deactivated.
        SimpleRoutines.WaitForSeconds(manager, t, returnAction ??= Destroy);
    }

    public virtual void OnObjectReuse()
    {
        destroyActivated = false;
        inPool = false;
    }

    public void SetObjectInstance(PoolManager.ObjectInstance record) => objectInstance = record;
    public void SetPoolParent(Transform parent) => poolParent = parent;
}
