/*
 * Proves that new enemies, squad looks, spells and icons need only edited JSON. Each test takes a
 * full copy of the content in a temporary folder, edits it through Edit, requires the content
 * check to report nothing, and only then starts a headless game on that copy. It then looks at the
 * built scene objects, such as meshes, animator controllers, trigger radii and sprites, and in the
 * enemy and spell tests plays the wave to its end. The edits must be finished before the game
 * world is made, since it is built from the edited folder.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Builders;
using Cameras;
using GameFlow;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Platform.Animation;
using Tidewatch.Platform.Rendering;
using Waves;

namespace Tidewatch.Game.Tests.Combat;

/// <summary>What a designer adds by editing content alone, checked by the content check and played headless.</summary>
public class ContentOnlyKindTests
{
    /// <summary>
    /// Follows one new enemy kind from its JSON entry to a landed raider. The values come in three
    /// sorts: written in the entry, inherited through its base, and computed from the two numbers
    /// of the strike reach.
    /// </summary>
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
                  "detectionRadius": 2.5, "strikeReach": 0.9, "strikeReachPerScale": 0.25, "zoneCenter": 0.6 },
                  "sounds": { "landing": { "name": "horn", "volume": 0.5, "pitch": 0.5 } } }
                """);
            e["boats"]!["shield2"] = JsonNode.Parse("""{ "enemy": "shieldbearer", "count": 2 }""");
        });
        Edit(content, "waves/level01.json", w =>
        {
            // Every launch of the first wave is switched to the new boat, so whichever raider
            // lands first below is of the new kind.
            foreach (var launch in w["waves"]![0]!["launches"]!.AsArray()) launch!["boat"] = "shield2";
        });
        Assert.Empty(ContentCheck.Run(content));

        var kind = EnemiesContent.Load(content).Enemies["shieldbearer"];
        // The entry writes figure, animation and body radius itself; the landing shake and the
        // icon are not in it and must come through its base.
        Assert.Equal(("berserk", "melee", "landing", "brute", 0.4f), (kind.Figure, kind.Animation, kind.LandingShake, kind.Icon, kind.Volumes.BodyRadius));
        using var w = new PlanningWorld(CombatWorld.SavedGame(), content);
        var audio = w.Game.Service<Tidewatch.Platform.Audio.GameAudio>();
        var heard = new List<Tidewatch.Platform.Audio.SoundRequest>();
        w.Scene.StartAttack();
        Assert.True(w.StepUntil(() =>
        {
            // Sounds are drained on each poll, so those requested before the landing are collected
            // as well.
            audio.TakePending(heard);
            return w.Waves().SpawnedEnemies.Any(e => e.IsAlive && e.HasLanded);
        }, 60 * 60), "no shieldbearer landed");
        // It lands with the sound it writes, and not the raider's splash; the moments it leaves out are the raider's.
        audio.TakePending(heard);
        Assert.Contains(heard, s => s is { Name: "horn", Pitch: 0.5f });
        Assert.DoesNotContain(heard, s => s.Name == "tap");
        // The entry writes only the landing sound. Overriding one moment must not drop the others,
        // so hit, death and swing still resolve through the base chain.
        Assert.Equal(("hit", "coin", "whoosh"), (kind.SoundOf(EnemyConfig.HitSound).Name, kind.SoundOf(EnemyConfig.DeathSound).Name, kind.SoundOf(EnemyConfig.SwingSound).Name));
        var raider = w.Waves().SpawnedEnemies.First(e => e.HasLanded);
        Assert.Equal("Shieldbearer", raider.Config.Name);
        var animator = raider.SceneObject.GetComponentInChildren<Animator>();
        Assert.NotNull(animator?.Controller);
        // The melee controller is recognised by its attack parameter.
        Assert.Contains(animator!.Controller!.Parameters, p => p.Name == "attack");
        Assert.NotNull(raider.SceneObject.GetComponent<ShakeCamera>());
        Assert.True(w.Game.Service<ModelLibrary>().TryGetModel("berserkFigure", out var figure) && figure != null);
        var renderers = new List<MeshRenderer>();
        raider.SceneObject.GetComponentsInChildren(renderers);
        // The comparison is by reference: the raider must draw the model library's own berserk
        // mesh, not merely one that looks alike.
        Assert.Contains(renderers, r => ReferenceEquals(r.Mesh, figure!.GetMesh("body")));
        // The detection radius is used as written, 2.5, although the raider is scaled by 1.5.
        Assert.Equal(2.5f, ((Tidewatch.Platform.Physics.SphereCollider)raider.movement.followTrigger!).Radius);
        // The strike reach grows with the scale: 0.9 + 0.25 × 1.5 = 1.275.
        Assert.Equal(0.9f + 0.25f * 1.5f, ((Tidewatch.Platform.Physics.SphereCollider)raider.movement.attackTrigger!).Radius);
        // The wave plays out to its end with the new kind in it.
        w.FightToTheEnd();
    }

    /// <summary>
    /// Gives an existing squad kind another look and checks each borrowed piece on a placed
    /// soldier, then places an archer to show that the edit stayed with the tank.
    /// </summary>
    [Fact]
    public void A_squad_kind_that_names_another_figure_animation_size_icon_and_swing_builds_its_soldiers_so()
    {
        using var folder = new TempFolder("squad-look");
        var content = TestContent.FullCopy(folder);
        // Tanks dressed as berserkers, moved by the archers' state machine, half as large again, with the sword on
        // their badge and a horn for a swing.
        Edit(content, "squads/squads.json", e =>
        {
            var tank = e["tank"]!;
            (tank["figure"], tank["animation"], tank["icon"], tank["scale"]) = ("berserk", "archer", "sword", 1.5f);
            tank["sounds"] = JsonNode.Parse("""{ "swing": { "name": "horn", "volume": 0.5, "pitch": 0.5 } }""");
        });
        var problems = ContentCheck.Run(content);
        // The problems are joined into the failure message, so a broken edit shows what the check
        // found.
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        using var w = new PlanningWorld(CombatWorld.SavedGame(), content);
        // The save holds no squads, so this one is placed on the first free tile.
        var squad = w.PlaceSquad(global::Squads.SquadType.Tank, 0, w.Tiles.tiles.First(t => t.Squad == null).SLSIndex);
        w.Host.Step();
        // A tier-0 squad has a single soldier, so this one stands for the whole squad.
        var unit = Assert.Single(squad.Units);
        Assert.True(w.Game.Service<ModelLibrary>().TryGetModel("berserkFigure", out var figure) && figure != null);
        var renderers = new List<MeshRenderer>();
        unit.SceneObject.GetComponentsInChildren(renderers);
        Assert.Contains(renderers, r => ReferenceEquals(r.Mesh, figure!.GetMesh("body")));
        Assert.True(w.Game.Service<ModelLibrary>().TryGetModel("tankFigure", out var own) && own != null);
        // The berserk body must replace the tank's own. Finding the new mesh alone would also pass
        // if both figures were drawn together.
        Assert.DoesNotContain(renderers, r => ReferenceEquals(r.Mesh, own!.GetMesh("body")));
        var animator = unit.SceneObject.GetComponentInChildren<Animator>();
        Assert.Same(Looks.FigureLooks.Controller(w.Game, "archer"), animator?.Controller);
        // This guards the line above: if both names gave the same controller, the archer check
        // would prove nothing.
        Assert.NotSame(Looks.FigureLooks.Controller(w.Game, "melee"), animator?.Controller);
        var look = unit.SceneObject.GetComponent<Looks.TierLook>()!;
        // The written 1.5 multiplies the usual size: 1.2 × 1.5 makes 1.8 times FighterLook.Scale.
        // Four decimals absorb the rounding of the float product.
        Assert.Equal(1.2f * Looks.FighterLook.Scale * 1.5f, look.model!.LocalScale.X, 4);
        Assert.Equal(("horn", 0.5f), (unit.SceneObject.GetComponent<Looks.SwingSound>()!.sound.Name, unit.SceneObject.GetComponent<Looks.SwingSound>()!.sound.Pitch));
        var badge = (UI.SquadUI)squad.squadUI!;
        Assert.Same(Tidewatch.Platform.UI.UiSystem.Of(w.Game).Sprites.Find("sword"), badge.typeImage!.Sprite);
        // The other kinds keep their own looks.
        var archer = w.PlaceSquad(global::Squads.SquadType.Archer, 0, w.Tiles.tiles.First(t => t.Squad == null).SLSIndex);
        w.Host.Step();
        Assert.Same(Tidewatch.Platform.UI.UiSystem.Of(w.Game).Sprites.Find("bow"), ((UI.SquadUI)archer.squadUI!).typeImage!.Sprite);
    }

    /// <summary>
    /// Runs the largest edit as a whole: a figure, an enemy, a spell, an effect and two icons. It
    /// first looks at the spell bar and the keys, then lets the new raiders land, and at last casts
    /// the new spell on them.
    /// </summary>
    [Fact]
    public void A_new_look_a_fourth_spell_and_their_icons_are_content_edits_that_pass_the_check_and_play_a_wave()
    {
        using var folder = new TempFolder("additions");
        var content = TestContent.FullCopy(folder);
        AddTheTidecallerAndTheMeteor(content);
        var problems = ContentCheck.Run(content);
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        using var w = new global::Tidewatch.Game.Tests.Spells.SpellWorld(level: 1, content: content);
        // The fourth button: its icon, its key in the keys list and on its badge, after the three the game ships with.
        Assert.Equal(["fireball", "arrows", "freeze", "meteor"], w.Bar.units.Select(u => u.spellName));
        var meteor = w.Bar.UnitOf("meteor")!;
        Assert.Equal("meteor", meteor.mainImage!.Sprite!.Name);
        var keys = UI.KeyBindings.Of(w.Game);
        // Spell actions are numbered from zero here but named from one, so SpellAction(3) is the
        // action called spell4.
        var action = UI.KeyBindings.SpellAction(3);
        Assert.Equal((Tidewatch.Platform.Input.Key.Digit4, "Meteor (attack)"), (keys.KeysOf(action)[0], keys.Does(action)));
        // The new spell must slot in after spell3 and before pause. Only the first seven actions
        // are compared, so later ones can change freely.
        Assert.Equal(["buy", "fight", "spell1", "spell2", "spell3", "spell4", "pause"], keys.Actions.Select(a => a.Name).Take(7));

        // The wave of the first island brings the new kind, in its own figure.
        w.StartAttack();
        Assert.Equal("4", meteor.content!.Find("Move/Key/Label")!.SceneObject.GetComponent<Tidewatch.Platform.UI.UiText>()!.Text);
        Assert.True(w.StepUntil(() => w.Waves.SpawnedEnemies.Count(e => e.IsAlive && e.HasLanded) >= 2, 60 * 60), "no tidecallers landed");
        var landed = w.Waves.SpawnedEnemies.Where(e => e.IsAlive && e.HasLanded).ToList();
        Assert.All(landed, e => Assert.Equal("Tidecaller", e.Config.Name));
        Assert.True(w.Game.Service<ModelLibrary>().TryGetModel("tidecallerFigure", out var figure) && figure != null);
        var renderers = new List<MeshRenderer>();
        landed[0].SceneObject.GetComponentsInChildren(renderers);
        Assert.Contains(renderers, r => ReferenceEquals(r.Mesh, figure!.GetMesh("weapon")));

        // The meteor, cast through its button: slower than the fireball, and its wider burst takes the landed raiders.
        foreach (var e in landed) e.Freeze(30f, new Tidewatch.Platform.Routines.WaitForGameSeconds(30f));
        var at = w.ScreenPoint(landed[0].Transform.Position);
        // The cast goes through the script player with a screen point, as a player's click would,
        // rounded to whole pixels.
        w.Play($"at @ cast meteor {at.X:0} {at.Y:0}");
        var launcher = (global::Spells.BaseLauncher)w.Scene.SpellsHolder!.GetLauncher(meteor.type)!;
        Assert.Equal((1, 4.2f), (launcher.CreatedSpells, ((global::Spells.SpellFireballConfig)launcher.Config).ImpactRadius));
        // The flight lasts 1.8 seconds: at 1.2 the meteor must still be in the air, and one second
        // later, at 2.2, it must have burst.
        w.Host.StepSeconds(1.2f);
        Assert.True(w.Game.Scenes.FindFirstObjectOfType<global::Spells.SpellFireball>()!.Flying, "the meteor landed as soon as a fireball would");
        w.Host.StepSeconds(1f);
        var bursts = new List<Looks.Effect>();
        // Inactive objects are searched too, so a burst that has been switched off after playing
        // is still found.
        w.Game.Scenes.FindObjectsOfType(bursts, includeInactive: true);
        Assert.Contains(bursts, e => e.recipeName == "meteor.burst" && e.PlayCount == 1);
        // Raiders within 2 of the aim are well inside the radius of 4.2, and 80 damage exceeds
        // their 30 hit points. The first raider is at distance 0 from itself, so the list is never
        // empty.
        Assert.All(landed.Where(e => Vector3.Distance(e.Transform.Position, landed[0].Transform.Position) < 2f), e => Assert.False(e.IsAlive));
        // The cooldown is 45 seconds and only about two have passed since the cast.
        Assert.False(meteor.ReadyToUse);
        // The pattern does not match null, so a missing game instance does not count as the end of
        // the wave.
        Assert.True(w.StepUntil(() => GameC.Instance is { IsAttack: false }, 60 * 180), "the wave did not end");
    }

    /// <summary>
    /// The designer's edit of a copy of content: a "tidecaller" raider in a figure of the parts library (the
    /// raider's legs, arms and body, a hood and a trident of its own) with its icon, brought by the first island's
    /// first wave; and a "meteor", a slower, larger fireball on key 4 with its icon and a burst recipe of its own,
    /// from the first island.
    /// </summary>
    internal static void AddTheTidecallerAndTheMeteor(string content)
    {
        // The use entries borrow whole parts of the raider's figure; only the head and the weapon
        // are new. The model key is the enemy's figure name with Figure added, so tidecaller finds
        // tidecallerFigure. The test recognises the figure by its weapon mesh, which is not
        // borrowed.
        Edit(content, "models/figures.json", m => m["models"]!["tidecallerFigure"] = JsonNode.Parse("""
            { "meshes": {
              "legLeft": [{ "use": "raiderFigure/legLeft" }], "legRight": [{ "use": "raiderFigure/legRight" }],
              "armLeft": [{ "use": "raiderFigure/armLeft" }], "armRight": [{ "use": "raiderFigure/armRight" }],
              "body": [{ "use": "raiderFigure/body" }],
              "head": [{ "shape": "sphere", "radius": 0.17, "segments": 8, "rings": 5, "position": [0, 0.14, 0], "color": "#f2c9a0" },
                       { "shape": "cone", "radius": 0.2, "height": 0.36, "segments": 8, "position": [0, 0.3, 0.02], "color": "#1f6f78" }],
              "weapon": [{ "shape": "cylinder", "radius": 0.025, "height": 0.9, "segments": 6, "position": [0.04, 0, -0.1], "color": "#8b5a2b" },
                         { "shape": "box", "size": [0.2, 0.03, 0.03], "position": [0.04, 0.44, -0.1], "color": "#c9d3dc" },
                         { "shape": "cone", "radius": 0.03, "height": 0.12, "segments": 5, "position": [-0.05, 0.5, -0.1], "color": "#c9d3dc" },
                         { "shape": "cone", "radius": 0.03, "height": 0.14, "segments": 5, "position": [0.04, 0.52, -0.1], "color": "#c9d3dc" },
                         { "shape": "cone", "radius": 0.03, "height": 0.12, "segments": 5, "position": [0.13, 0.5, -0.1], "color": "#c9d3dc" }] } }
            """));
        Edit(content, "enemies/enemies.json", e =>
        {
            // Whatever is not written here comes from the runner. The low 30 hit points let one
            // meteor of 80 damage kill.
            e["enemies"]!["tidecaller"] = JsonNode.Parse("""
                { "base": "runner", "name": "Tidecaller", "displayName": "Tidecaller", "icon": "tidecaller", "figure": "tidecaller",
                  "tint": "#1f8a70", "scale": 0.9, "initialHp": 30 }
                """);
            // Three to a boat: the test waits until two are ashore and alive together.
            e["boats"]!["tide3"] = JsonNode.Parse("""{ "enemy": "tidecaller", "count": 3 }""");
        });
        Edit(content, "waves/level01.json", w =>
        {
            foreach (var launch in w["waves"]![0]!["launches"]!.AsArray()) launch!["boat"] = "tide3";
        });
        // The spell names a burst recipe that is only added below. That order is fine because the
        // caller runs the content check after all the edits are in.
        global::Tidewatch.Game.Tests.Spells.SpellWorld.AddSpell(content, "meteor", """
            { "base": "fireball", "title": "Meteor", "icon": "meteor", "key": "Digit4", "damage": 80, "impactRadius": 4.2,
              "flightDuration": 1.8, "respawnCooldown": 45, "worldRequired": 1, "effects": { "burst": "meteor.burst" } }
            """);
        // Its burst, a recipe of its own: the fireball's, in the colours of a falling stone.
        Edit(content, "effects/effects.json", f =>
        {
            // A JsonNode can have only one parent, so the fireball's burst must be cloned before
            // it goes under a second key. The clone also keeps the recolouring away from the
            // fireball.
            var burst = f["effects"]!["fireball.burst"]!.DeepClone();
            // Each particle system gets its own array, since one JsonArray cannot be attached in
            // two places.
            foreach (var system in burst["particles"]!.AsArray()) system!["colors"] = new JsonArray("#c8b090", "#6a5040");
            burst["flash"]!["color"] = "#c8b090";
            f["effects"]!["meteor.burst"] = burst;
        });
        Edit(content, "ui/icons.json", i =>
        {
            i["icons"]!["meteor"] = JsonNode.Parse("""
                [ { "poly": [0.08, 0.12, 0.58, 0.34, 0.34, 0.58], "color": "fire" }, { "poly": [0.2, 0.16, 0.54, 0.4, 0.4, 0.52], "color": "flame" },
                  { "circle": [0.62, 0.62, 0.27], "color": "#7a6a5c" }, { "circle": [0.55, 0.57, 0.07], "color": "#5a4c40" },
                  { "circle": [0.7, 0.7, 0.05], "color": "#5a4c40" } ]
                """);
            i["icons"]!["tidecaller"] = JsonNode.Parse("""
                [ { "capsule": [0.8, 0.1, 0.8, 0.92, 0.035], "color": "wood" }, { "arc": [0.8, 0.2, 0.12, 0.05, 90, 270], "color": "steel" },
                  { "capsule": [0.8, 0.06, 0.8, 0.22, 0.03], "color": "steel" },
                  { "circle": [0.42, 0.6, 0.24], "color": "skin" }, { "poly": [0.14, 0.6, 0.42, 0.08, 0.7, 0.6, 0.6, 0.5, 0.24, 0.5], "color": "#1f6f78" },
                  { "capsule": [0.32, 0.6, 0.38, 0.62, 0.025], "color": "outline" }, { "capsule": [0.52, 0.6, 0.46, 0.62, 0.025], "color": "outline" } ]
                """);
        });
    }

    /// <summary>
    /// Rewrites one existing JSON file of the copy. The change must alter the parsed tree in place,
    /// because the root node read here is the one written back.
    /// </summary>
    private static void Edit(string content, string file, Action<JsonNode> change)
    {
        var path = Path.Combine(content, file);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        change(node);
        File.WriteAllText(path, node.ToJsonString());
    }
}
