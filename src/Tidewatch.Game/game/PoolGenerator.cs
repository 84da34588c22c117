/*
 * Fills the pool manager from a configured list, then takes one snapshot of the pool objects
 * beneath this component, which every level load sweeps.
 */
using Tidewatch.Platform;

namespace VelmorHelpers;

/// <summary>Makes the designer's pools on its first frame and recalls the copies in use when a level starts loading.</summary>
public sealed class PoolGenerator : Component
{
    public List<PoolData> pools = new();
    public PoolObject[] poolObjects = [];
    private Action<int>? onLevelStartLoading;

    public sealed record PoolData(string name, Template<PoolObject> template, int count);

    protected override void FirstFrame()
    {
        CreatePools();
        onLevelStartLoading ??= _ => RecallAll();
        GameFlow.GameC.OnLevelStartLoading += onLevelStartLoading;
    }

    /// <summary>
    /// Without a pool manager it returns early and leaves the snapshot as it was; pool objects
    /// added later stay unknown until this runs again.
    /// </summary>
    public void CreatePools()
    {
        var manager = PoolManager.Instance;
        if (manager == null) return;
        foreach (var p in pools) manager.CreatePool(p.template, p.count);
        var list = new List<PoolObject>();
        GetComponentsInChildren(list, includeInactive: true);
        poolObjects = list.ToArray();
    }

    public void RecallAll()
    {
        foreach (var o in poolObjects)
        {
            // Skips entries that no longer exist or already rest in their pool.
            if (o.Exists() && !o.InPool) o.Destroy();
        }
    }
}
