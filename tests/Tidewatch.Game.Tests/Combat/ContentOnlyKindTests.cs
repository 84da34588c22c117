using System.Text.Json.Nodes;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Platform.Animation;
using Tidewatch.Platform.Rendering;
using Waves;
using Builders;
using Cameras;

namespace Tidewatch.Game.Tests.Combat;

/// <summary>What a designer adds by editing content alone, checked by the content check and played headless.</summary>
public class ContentOnlyKindTests
{
    [Fact]
    public void A_new_enemy_kind_with_another_figure_is_a_content_edit_that_passes_the_check_and_lands_and_fights()
    {
        using var folder = new TempFolder("kind");
        var content = TestContent.FullCopy(folder);
        // A heavy raider dressed as the berserkers' figure, moved by the soldiers' melee state machine; what it does
        // not write it takes from the brute (and through it the raider), its landing shake too.
        Edit(content, "enemies/enemies.json", e =>
        {
            e["enemies"]!["shieldbearer"] = JsonNode.Parse("""
                { "base": "brute", "name": "Shieldbearer", "displayName": "Shieldbearer", "figure": "berserk", "animation": "melee",
                  "tint": "#2e86c1", "scale": 1.5, "initialHp": 90, "volumes": { "bodyRadius": 0.4, "bodyHeight": 1.2, "bodyCenter": 0.6,
                  "detectionRadius": 2.5, "strikeReach": 0.9, "strikeReachPerScale": 0.25, "zoneCenter": 0.6 } }
                """);
            e["boats"]!["shield2"] = JsonNode.Parse("""{ "enemy": "shieldbearer", "count": 2 }""");
        });
        Edit(content, "waves/level01.json", w =>
        {
            foreach (var launch in w["waves"]![0]!["launches"]!.AsArray()) launch!["boat"] = "shield2";
        });
        Assert.Empty(ContentCheck.Run(content));

        var kind = EnemiesContent.Load(content).Enemies["shieldbearer"];
        Assert.Equal(("berserk", "melee", "landing", "brute", 0.4f), (kind.Figure, kind.Animation, kind.LandingShake, kind.Icon, kind.Volumes.BodyRadius));
        using var w = new PlanningWorld(CombatWorld.SavedGame(), content);
        w.Scene.StartAttack();
        Assert.True(w.StepUntil(() => w.Waves().SpawnedEnemies.Any(e => e.IsAlive && e.HasLanded), 60 * 60), "no shieldbearer landed");
        var raider = w.Waves().SpawnedEnemies.First(e => e.HasLanded);
        Assert.Equal("Shieldbearer", raider.Config.Name);
        var animator = raider.SceneObject.GetComponentInChildren<Animator>();
        Assert.NotNull(animator?.Controller);
        Assert.Contains(animator!.Controller!.Parameters, p => p.Name == "attack");
        Assert.NotNull(raider.SceneObject.GetComponent<ShakeCamera>());
        Assert.True(w.Game.Service<ModelLibrary>().TryGetModel("berserkFigure", out var figure) && figure != null);
        var renderers = new List<MeshRenderer>();
        raider.SceneObject.GetComponentsInChildren(renderers);
        Assert.Contains(renderers, r => ReferenceEquals(r.Mesh, figure!.GetMesh("body")));
        Assert.Equal(2.5f, ((Tidewatch.Platform.Physics.SphereCollider)raider.movement.followTrigger!).Radius);
        Assert.Equal(0.9f + 0.25f * 1.5f, ((Tidewatch.Platform.Physics.SphereCollider)raider.movement.attackTrigger!).Radius);
        // The wave plays out to its end with the new kind in it.
        w.FightToTheEnd();
    }

    private static void Edit(string content, string file, Action<JsonNode> change)
    {
        var path = Path.Combine(content, file);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        change(node);
        File.WriteAllText(path, node.ToJsonString());
    }
}
