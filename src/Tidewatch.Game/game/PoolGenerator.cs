using Tidewatch.Platform;

namespace VelmorHelpers;

/// <summary>
/// Makes the designer's pools on its first frame and, when a level starts loading, sends every pooled copy in use
/// back to its pool (an effect still playing from the level being left). It reaches the copies under its own
/// object, so it sits with the pool manager, whose pools' holders lie under it. Pools made after its first frame
/// (the raiders' dissolves, made with each level) are reached too: the copies are gathered again at each recall.
/// </summary>
public sealed class PoolGenerator : Component
{
    public List<PoolData> pools = new();
    public PoolObject[] poolObjects = [];
    private readonly List<PoolObject> gathered = new();
    private Action<int>? onLevelStartLoading;

    public sealed record PoolData(string name, Template<PoolObject> template, int count);

    protected override void FirstFrame()
    {
        CreatePools();
        onLevelStartLoading ??= _ => RecallAll();
        GameFlow.GameC.OnLevelStartLoading += onLevelStartLoading;
    }

    public void CreatePools()
    {
        var manager = PoolManager.Instance;
        if (manager == null) return;
        foreach (var p in pools) manager.CreatePool(p.template, p.count);
        Gather();
    }

    /// <summary>Every gathered copy that is in use goes back to its pool; idle ones stay as they are.</summary>
    public void RecallAll()
    {
        Gather();
        foreach (var o in poolObjects)
        {
            if (o.Exists() && !o.InPool) o.Destroy();
        }
    }

    private void Gather()
    {
        gathered.Clear();
        GetComponentsInChildren(gathered, includeInactive: true);
        if (poolObjects.Length != gathered.Count) poolObjects = new PoolObject[gathered.Count];
        gathered.CopyTo(poolObjects);
    }
}
