using System.Numerics;
using Bases;
using Save;
using Squads;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Units;
using Waves;
using GameFlow;

namespace Tidewatch.Game.Tests.Combat;

/// <summary>The real game on the real content with what a fight needs at hand: saved starts, waits for the wave's end, raiders made on the spot.</summary>
internal static class CombatWorld
{
    /// <summary>A data folder with a save whose first tutorial is passed, at the given level and wave, with the given squads.</summary>
    public static TempDir SavedGame(int level = 1, int wave = 1, int coins = 0, params SquadData[] squads)
    {
        var data = new TempDir();
        var d = new SaveLoadData();
        d.Tutorial.FPPassed.Value = true;
        d.Tutorial.SPPassed.Value = true;
        d.Progress.Level.Value = level;
        d.Progress.Wave.Value = wave;
        d.Progress.Coins.Value = coins;
        d.Squads.SquadsBought.Value = Math.Max(1, squads.Length);
        foreach (var s in squads) d.Squads.PlacedSquads.Add(s);
        File.WriteAllBytes(data.SaveFile, SaveFileFormat.Write(SaveSnapshot.Take(d)));
        return data;
    }

    public static WavesC Waves(this PlanningWorld w) => w.Scene.WavesC!;
    public static BasesHolder Bases(this PlanningWorld w) => w.Scene.BasesHolder!;

    /// <summary>Steps until the attack ended; the result says whether it was won.</summary>
    public static bool FightToTheEnd(this PlanningWorld w, int frames = 60 * 180)
    {
        bool? won = null;
        Action<bool> onEnd = x => won = x;
        GameC.OnWaveEnd += onEnd;
        try
        {
            Assert.True(w.StepUntil(() => won != null, frames), $"the wave did not end in {frames} frames; {w.Waves().SpawnedEnemies.Count} raiders alive");
        }
        finally
        {
            GameC.OnWaveEnd -= onEnd;
        }
        return won!.Value;
    }

    public static EnemyConfig Config(string kind) => EnemiesContent.Load(TestContent.Directory).Enemies[kind];

    /// <summary>A raider of the running level, registered with the wave as if its boat had been launched, standing at <paramref name="at"/> on land.</summary>
    public static EnemyUnit Raider(this PlanningWorld w, Vector3 at, string kind = "raider", bool land = true)
    {
        var template = w.Game.Templates.Get<EnemyUnit>($"enemy.{kind}");
        var config = Config(kind);
        var e = template.CreateCopy(at, Quaternion.Identity, w.Scene.Transform);
        e.Init(config);
        if (land)
        {
            var landed = false;
            e.Land(() => landed = true);
            Assert.True(w.StepUntil(() => landed, 120), "the raider did not land");
        }
        return e;
    }

    /// <summary>Waits for every boat of the attack to be launched, then kills every raider as a spell would.</summary>
    public static void StrikeDownTheWave(PlanningWorld w)
    {
        Assert.True(w.StepUntil(() => w.Waves().AllBoatsSpawned, 60 * 60), "the schedule did not launch all its boats");
        foreach (var e in w.Waves().SpawnedEnemies.ToList())
        {
            if (e.IsAlive && e.Damage(100000)) Unit.RaiseDamageableDied(e);
        }
    }

    public static int Count<T>(PlanningWorld w) where T : class
    {
        var list = new List<T>();
        w.Game.Scenes.FindObjectsOfType(list);
        return list.Count(x => x is not Component c || c.Exists());
    }

    public static IEnumerable<UnitMelee> Soldiers(this PlanningWorld w) => w.Squads.squads.SelectMany(s => s.Units).OfType<UnitMelee>();
}
