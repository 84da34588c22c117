using System.Diagnostics;
using System.Globalization;
using DevTools;
using Builders;
using GameFlow;
using Save;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;

namespace Tidewatch.Bench;

/// <summary>
/// What a soldier costs: on the first island of the real content, headless, every free tile gets a squad of one
/// kind and tier as a save restores it (tier 0: one soldier, tier 3: three, tier 5: four), and the managed memory
/// after a full collection is compared with the empty board's. Prints per kind and tier the managed bytes of one
/// soldier with its share of its squad (soldier_&lt;kind&gt;_tier&lt;n&gt;_managed_bytes), the bytes of one squad with its
/// soldiers (squad_..._managed_bytes), what is left once they are all taken off the board again
/// (soldier_leftover_bytes, the largest over the runs: nothing should stay), and the resident growth of the largest
/// army (soldier_army_rss_kb, with its soldier count; the process's resident memory moves by whole pages and with
/// the collector's reserve, so it is a rough figure).
/// </summary>
[Scenario("soldier")]
public static class SoldierScenario
{
    public static void Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        var content = BenchContent.Directory;
        var data = BenchContent.DataFolderPastTutorials("soldier");
        long leftover = 0;
        var army = (Soldiers: 0, RssKb: 0.0);
        using (var host = new HeadlessHost(GameScenes.CreateBuildList(content), content, data, seed: 5))
        {
            host.Start();
            if (!host.StepUntil(() => GameC.Instance is { IsPlanning: true } && SceneC.Instance?.SquadsHolder != null, 3000))
                throw new InvalidOperationException("the first island did not reach its planning");
            var holder = SceneC.Instance!.SquadsHolder!;
            using var self = Process.GetCurrentProcess();
            Clear(host, holder);
            var kinds = new[] { SquadType.Tank, SquadType.Berserk, SquadType.Archer, SquadType.Catapult };
            var tiers = Budget.Smoke ? new[] { 3 } : new[] { 0, 3, 5 };
            // A first round that is not counted: the first soldiers of a kind make what the kind shares.
            Fill(host, holder, SquadType.Tank, 5);
            Clear(host, holder);
            foreach (var kind in kinds)
            {
                foreach (var tier in tiers)
                {
                    var (empty, emptyRss) = Measure(self);
                    var (squads, soldiers) = Fill(host, holder, kind, tier);
                    var (full, fullRss) = Measure(self);
                    Clear(host, holder);
                    var (after, _) = Measure(self);
                    leftover = Math.Max(leftover, after - empty);
                    if (soldiers > army.Soldiers) army = (soldiers, (fullRss - emptyRss) / 1024.0);
                    var name = kind.ToString().ToLowerInvariant();
                    output.WriteLine($"soldier_{name}_tier{tier}_managed_bytes = {(full - empty) / Math.Max(1, soldiers)}");
                    output.WriteLine($"squad_{name}_tier{tier}_managed_bytes = {(full - empty) / Math.Max(1, squads)}");
                }
            }
        }
        BalanceSimulator.RemoveDataFolder(data);
        output.WriteLine($"soldier_leftover_bytes = {Math.Max(0, leftover)}");
        output.WriteLine($"soldier_army_soldiers = {army.Soldiers}");
        output.WriteLine(string.Create(inv, $"soldier_army_rss_kb = {army.RssKb:F0}"));
    }

    private static (long Managed, long Resident) Measure(Process self)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        self.Refresh();
        return (managed, self.WorkingSet64);
    }

    /// <summary>A squad of the kind and tier on every free tile, as a save restores them.</summary>
    private static (int Squads, int Soldiers) Fill(HeadlessHost host, SquadsHolder holder, SquadType kind, int tier)
    {
        var squads = 0;
        var soldiers = 0;
        var tiles = SceneC.Instance!.TilesHolder!.tiles.Where(t => t.IsEmpty).ToList();
        foreach (var tile in tiles)
        {
            var record = new SquadData(tile.SLSIndex, kind, tier, Units.UnitConfig.UnitsForTier(tier));
            SLS.Data.Squads.PlacedSquads.Add(record);
            var squad = holder.unitsTemplatesHolder.GetSquadTemplateByType(kind).CreateCopy(holder.Transform);
            var unitTemplate = holder.unitsTemplatesHolder.GetUnitTemplateByType(kind);
            squad.unitFactory = s => unitTemplate.CreateCopy(s.Transform);
            holder.squads.Add(squad);
            squad.roster = holder.squads;
            squad.InitOnGenerate(tile, record);
            squads++;
            soldiers += squad.units.Count;
        }
        // Long enough for the spawn puffs and pops to end.
        host.StepSeconds(2f);
        return (squads, soldiers);
    }

    private static void Clear(HeadlessHost host, SquadsHolder holder)
    {
        foreach (var s in holder.squads.ToList())
        {
            if (!s.Exists() || s.Tile == null) continue;
            s.GetMerged(s);
            s.Dissolve();
        }
        host.StepSeconds(2f);
    }
}
