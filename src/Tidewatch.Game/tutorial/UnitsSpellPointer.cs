using System.Numerics;
using Tidewatch.Platform;
using Waves;

namespace Tutorial;

/// <summary>
/// The spell tutorial's marker in the world: while shown it floats <see cref="offset"/> above the average
/// position of the wave's raiders that have come ashore (where the framed picture shows them; those still on a
/// boat at sea would pull it off the island), or of every registered raider while none has; with none it stays put.
/// </summary>
public sealed class UnitsSpellPointer : Component
{
    /// <summary>The marker object; inactive while not shown. Its own object when empty.</summary>
    public Transform? pointer;
    public float offset = 1.5f;
    private IReadOnlyList<EnemyUnit>? enemies;
    private bool shown;

    public bool Shown => shown;

    public Vector3 Pos => (pointer ?? Transform).Position;

    public void Begin()
    {
        enemies = GameFlow.SceneC.Instance?.WavesC?.SpawnedEnemies;
        (pointer ?? Transform).SceneObject.SetActive(true);
        shown = true;
        Place();
    }

    public void End()
    {
        shown = false;
        (pointer ?? Transform).SceneObject.SetActive(false);
    }

    protected override void Frame()
    {
        if (shown) Place();
    }

    private void Place()
    {
        if (enemies == null || enemies.Count == 0) return;
        var sum = Vector3.Zero;
        var n = 0;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (!enemies[i].HasLanded) continue;
            sum += enemies[i].Transform.Position;
            n++;
        }
        if (n == 0)
        {
            for (var i = 0; i < enemies.Count; i++) sum += enemies[i].Transform.Position;
            n = enemies.Count;
        }
        (pointer ?? Transform).Position = sum / n + new Vector3(0f, offset, 0f);
    }
}
