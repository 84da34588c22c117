using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using Tiles;
using VelmorHelpers;
using GameFlow;

namespace Squads;

/// <summary>
/// A squad with a follow zone around its tile: during the attack, enemies entering it are handed to its units.
/// The zone is a capsule trigger on a child object whose forwarder reports with trigger number 0.
/// </summary>
public sealed class SquadWithFollowTrigger : Squad, IHasTriggerInChild
{
    public CapsuleCollider? attackTrigger;
    private Action<bool>? waveEndHandler;

    public override void InitOnGenerate(ITile tile, SquadData squadData)
    {
        base.InitOnGenerate(tile, squadData);
        if (attackTrigger != null)
        {
            attackTrigger.Enabled = false;
            attackTrigger.Transform.Position = tile.Positioner.TileCenter.Position;
            attackTrigger.Radius = config.SquadAttackTriggerRadius;
        }
        waveEndHandler = _ => OnWaveEnd();
        GameC.OnWaveEnd += waveEndHandler;
    }

    protected override void OnAttackStart(int wave)
    {
        base.OnAttackStart(wave);
        // The whole wave may walk into the zone: its soldiers' lists are sized for that before the first arrives.
        var raiders = Waves.RaidLevel.Current?.WavesC?.LargestWave ?? 0;
        for (var i = 0; i < units.Count; i++) units[i].ReserveFollowRoom(raiders);
        if (attackTrigger.Exists()) attackTrigger!.Enabled = true;
    }

    private void OnWaveEnd()
    {
        if (attackTrigger.Exists()) attackTrigger!.Enabled = false;
        foreach (var u in units) u.OnWaveEnd();
    }

    public override void MoveTo(ITile newTile)
    {
        base.MoveTo(newTile);
        if (attackTrigger.Exists()) attackTrigger!.Transform.Position = newTile.Positioner.TileCenter.Position;
    }

    public void OnSomeTriggerEnter(int triggerNum, Collider other)
    {
        if (triggerNum != 0 || !other.SceneObject.CompareTag(config.EnemyUnitTag)) return;
        if (units.Count > 0 && other.SceneObject.GetComponent<Waves.EnemyUnit>() is { } raider) raider.MeetSquad(Tier);
        for (var i = 0; i < units.Count; i++) units[i].OnFollowTriggerEnter(other);
    }

    public void OnSomeTriggerExit(int triggerNum, Collider other)
    {
        if (triggerNum != 0 || !other.SceneObject.CompareTag(config.EnemyUnitTag)) return;
        for (var i = 0; i < units.Count; i++) units[i].OnFollowTriggerExit(other);
    }

    protected override void StopListening()
    {
        base.StopListening();
        if (waveEndHandler != null) GameC.OnWaveEnd -= waveEndHandler;
        if (attackTrigger.Exists()) attackTrigger!.Enabled = false;
    }
}
