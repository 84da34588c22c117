/*
 * Checks the camera's shake and the visual looks that light the islands. The shake tests build a
 * small rig, start shakes through the static CS and step frames to watch the offset come and go.
 * The look tests first choose and apply looks on made-up objects, then load saved games and move
 * on with NextLevel, comparing the scene with what the content files say. Loading a level takes
 * many frames, so those tests wait on a condition, with a cap on the frames, before they read
 * anything.
 */
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;
using Cameras;
using GameFlow;
using Levels;

namespace Tidewatch.Game.Tests.CameraControl;

public class ShakeAndLooksTests
{
    /// <summary>
    /// The shaker is a node between the pivot and the camera, so a shake moves the camera without
    /// touching the camera's own local position, which belongs to the zoom. The caller owns the
    /// returned world and has to dispose it.
    /// </summary>
    private static (World World, CameraShaker Shaker, Tidewatch.Platform.Rendering.Camera Cam) Rig()
    {
        var w = new World();
        var pivot = w.Make("Pivot");
        pivot.Transform.Rotation = MathUtil.Euler(0, 30, 0);
        var shaker = new SceneObject(w.Game, "Camera Shake", pivot.Transform).AddComponent<CameraShaker>();
        var camObject = new SceneObject(w.Game, "Camera", shaker.Transform);
        camObject.Transform.LocalPosition = new Vector3(0, 10, -12);
        camObject.Transform.LocalRotation = MathUtil.Euler(40, 0, 0);
        var cam = camObject.AddComponent<Tidewatch.Platform.Rendering.Camera>();
        cam.FieldOfView = 40f;
        shaker.cam = cam;
        w.Step(1);
        return (w, shaker, cam);
    }

    /// <summary>
    /// With delta true each frame's offset replaces the one before; with false the offsets pile up.
    /// The tests differ in this switch and in the duration, and share the amounts and the speed.
    /// </summary>
    private static CameraShakePreset Preset(bool delta, float duration = 1f) => new() { amountValues = [1f, 1f, 2f], duration = duration, speed = 10f, deltaMovement = delta };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shake_moves_its_own_node_not_the_zoomed_camera_and_leaves_everything_where_it_was(bool deltaMovement)
    {
        var (w, shaker, cam) = Rig();
        using var _ = w;
        var camLocal = cam.Transform.LocalPosition;
        CS.Shake(Preset(deltaMovement));
        // The largest offset over 30 frames is kept, because a shake passes through zero and any
        // single frame could show almost none. The camera's local position is checked on each of
        // these frames, not just at the end.
        var moved = 0f;
        for (var i = 0; i < 30; i++)
        {
            w.Step(1);
            moved = MathF.Max(moved, shaker.Offset.Length());
            Assert.Equal(camLocal, cam.Transform.LocalPosition);
        }
        Assert.True(moved > 0.02f, "the camera did not shake");
        // These 40 frames carry the shake past its one second. Whatever was added on the way has
        // to be taken off again, or each shake would leave the view a little displaced.
        w.Step(40);
        Assert.False(shaker.IsShaking);
        Assert.Equal(Vector3.Zero, shaker.Transform.LocalPosition);
        Assert.Equal(40f, cam.FieldOfView, 4);
    }

    [Fact]
    public void With_delta_movement_each_offset_replaces_the_last_and_without_it_they_add_up()
    {
        var (w, shaker, _) = Rig();
        using var __ = w;
        CS.Shake(Preset(true, 2f));
        for (var i = 0; i < 20; i++)
        {
            w.Step(1);
            Assert.True(Vector3.Distance(shaker.FrameOffset, shaker.Offset) < 1e-4f, "the offset is not this frame's");
        }
        // Started while the first shake still runs: its offset is gone before any frame is
        // stepped, so the sum below can begin at zero.
        CS.Shake(Preset(false, 2f));
        Assert.Equal(Vector3.Zero, shaker.Offset);
        var sum = Vector3.Zero;
        for (var i = 0; i < 20; i++)
        {
            w.Step(1);
            sum += shaker.FrameOffset;
            // The tolerance is wider than the one above because rounding errors gather over 20
            // additions.
            Assert.True(Vector3.Distance(sum, shaker.Offset) < 1e-3f, $"frame {i}: {shaker.Offset} is not the sum {sum}");
        }
    }

    /// <summary>
    /// If the running offset were not taken off first, the new shake would treat it as the resting
    /// place and leave the camera shifted for good. The second shake lasts only 0.1 s, so 20 frames
    /// see it out and show that nothing remains of either.
    /// </summary>
    [Fact]
    public void A_new_shake_takes_the_running_ones_offset_off_before_it_starts()
    {
        var (w, shaker, cam) = Rig();
        using var _ = w;
        CS.Shake(Preset(true));
        w.Step(10);
        Assert.NotEqual(Vector3.Zero, shaker.Offset);
        CS.Shake(Preset(true, 0.1f));
        Assert.Equal(Vector3.Zero, shaker.Offset);
        Assert.Equal(40f, cam.FieldOfView, 4);
        w.Step(20);
        Assert.Equal(Vector3.Zero, shaker.Offset);
    }

    /// <summary>
    /// There is nothing to compare here: the test passes when neither call throws and the world
    /// still steps.
    /// </summary>
    [Fact]
    public void Without_a_shaker_a_shake_does_nothing()
    {
        using var w = new World();
        CS.ShakeHeavy();
        CS.Shake(Preset(true));
        w.Step(2);
    }

    private static LevelVisualsContent Looks(int n) => new()
    {
        LevelsVisualSettings = Enumerable.Range(0, n).Select(i => new LevelVisualSettings { Name = $"look {i}" }).ToList(),
    };

    /// <summary>
    /// Scene numbers start at 1, so with three looks the entry is (id - 1) % 3: scene 3 takes entry
    /// 2 and scene 4 comes round to 0. The callback returns 0 each time, so entries 1 and 2 can
    /// only come from the scene number. An empty list gives null, not an error.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    public void Levels_cycle_through_the_looks_by_scene_number(int sceneId, int entry)
    {
        var looks = Looks(3);
        Assert.Same(looks.LevelsVisualSettings[entry], looks.Choose(sceneId, _ => 0));
        Assert.Null(Looks(0).Choose(sceneId, _ => 0));
    }

    [Fact]
    public void A_look_changes_only_the_fields_it_sets_and_never_the_fog_mode()
    {
        using var w = new World();
        var env = new RenderEnvironment { FogMode = FogMode.Exponential, FogEnabled = true, FogColor = Color.White, FogEndDistance = 123f };
        var sun = w.Make("Sun").AddComponent<Light>();
        sun.Color = Color.White;
        sun.Intensity = 1.3f;
        var rotation = sun.Transform.Rotation;
        // These are the values the look does not set. The fog's end distance is left out because
        // the look changes it to 60.
        var before = (env.SkyTopColor, env.SkyHorizonColor, env.ShadowColor, env.AmbientSkyColor, env.FogColor, env.FogDensity, env.FogStartDistance);
        var look = new LevelVisualSettings { LightIntensity = 0.5f, FogEndDistance = 60f, FogMode = "linear" };
        look.Apply(env, sun, [], null);
        Assert.Equal(0.5f, sun.Intensity);
        Assert.Equal(60f, env.FogEndDistance);
        // The look asks for linear fog, yet the environment keeps its exponential mode: a look's
        // fog mode is read from content but not applied.
        Assert.Equal(FogMode.Exponential, env.FogMode);
        Assert.True(env.FogEnabled);
        Assert.Equal(Color.White, sun.Color);
        Assert.Equal(rotation, sun.Transform.Rotation);
        Assert.Equal(before, (env.SkyTopColor, env.SkyHorizonColor, env.ShadowColor, env.AmbientSkyColor, env.FogColor, env.FogDensity, env.FogStartDistance));
        // A second look on the same environment shows that a nested group is partial too: its sky
        // names only the top colour, so the horizon stays as it was.
        new LevelVisualSettings { EnableFog = false, SkyboxMaterial = new LevelVisualSettings.Sky { Top = "#ff0000" } }.Apply(env, sun, [], null);
        Assert.False(env.FogEnabled);
        Assert.Equal(1f, env.SkyTopColor.R, 3);
        Assert.Equal(before.SkyHorizonColor, env.SkyHorizonColor);
    }

    /// <summary>
    /// Distinct names alone would let two looks share their colours, so the horizon and the water
    /// are counted as well. A look without a sky counts as null, and two of those would fail the
    /// test.
    /// </summary>
    [Fact]
    public void The_five_boards_each_get_their_own_look_from_content()
    {
        var looks = LevelVisualsContent.Load(TestContent.Directory);
        var chosen = Enumerable.Range(1, 5).Select(id => looks.Choose(id, _ => 0)!).ToList();
        Assert.Equal(5, chosen.Select(l => l.Name).Distinct().Count());
        Assert.Equal(5, chosen.Select(l => l.SkyboxMaterial?.Horizon).Distinct().Count());
        Assert.Equal(5, chosen.Select(l => l.WaterMaterial).Distinct().Count());
    }

    [Fact]
    public void A_loaded_level_takes_its_own_look_and_the_next_level_the_next_one()
    {
        // Island 1's meadow names no light of its own, so the cycled look (the first: morning) lights it.
        using var data = Combat.CombatWorld.SavedGame(level: 1);
        using var w = new Planning.PlanningWorld(data);
        var looks = LevelVisualsContent.Load(TestContent.Directory);
        var env = RenderWorld.Of(w.Game).Environment;
        Assert.Equal("morning", VisualSettingChanger.Instance!.Applied!.Name);
        Assert.True(Color.TryParseHex(looks.LevelsVisualSettings[0].SkyboxMaterial!.Horizon, out var morning));
        Assert.Equal(morning, env.SkyHorizonColor);
        GameC.Instance!.NextLevel();
        // The instance is looked up again on every frame and Applied may be null meanwhile, so the
        // wait holds across the change of level.
        Assert.True(w.StepUntil(() => VisualSettingChanger.Instance!.Applied?.Name == "noon", 60 * 20), "the next level kept the old look");
    }

    [Fact]
    public void A_look_that_names_an_objects_material_gives_it_to_the_islands_rocks_and_one_that_names_none_leaves_them_as_built()
    {
        using var data = Combat.CombatWorld.SavedGame(level: 3);
        using var w = new Planning.PlanningWorld(data);
        var models = w.Game.Service<ModelLibrary>();
        var dusk = VisualSettingChanger.Instance!.Applied!;
        Assert.Equal("dusk", dusk.Name);
        // The comparison below is by reference, so it relies on the library handing out one shared
        // material for a name, not a fresh copy on each call.
        var stone = models.GetMaterial(dusk.ObjectsMaterial!);
        var rocks = Receivers(w.Game);
        Assert.NotEmpty(rocks);
        Assert.All(rocks, r => Assert.Same(stone, r.meshRenderer!.SharedMaterial));

        GameC.Instance!.NextLevel();
        // The look alone is not enough to wait for; the planning phase shows that the level is
        // ready to be searched.
        Assert.True(w.StepUntil(() => VisualSettingChanger.Instance!.Applied?.Name == "overcast" && GameC.Instance is { IsPlanning: true }, 60 * 20), "the next level did not load");
        Assert.Null(VisualSettingChanger.Instance!.Applied!.ObjectsMaterial);
        // The rocks are gathered again because the list from before holds those of the island just
        // left.
        rocks = Receivers(w.Game);
        Assert.NotEmpty(rocks);
        Assert.All(rocks, r => Assert.NotSame(stone, r.meshRenderer!.SharedMaterial));
        Assert.All(rocks, r => Assert.DoesNotContain("rock", r.meshRenderer!.SharedMaterial!.Name, StringComparison.OrdinalIgnoreCase));
    }

    private static List<RecieveMaterialFromVisualSettings> Receivers(Tidewatch.Platform.Game game)
    {
        var list = new List<RecieveMaterialFromVisualSettings>();
        game.Scenes.FindObjectsOfType(list);
        return list;
    }

    /// <summary>The sky's top colour of a look file under content/visuals.</summary>
    private static Color ProfileSkyTop(string file)
    {
        // The colour is read straight from the JSON, past the game's own loader, so a mistake in
        // the loader cannot hide in both sides of the comparison.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(TestContent.Directory, file)))!;
        Assert.True(Color.TryParseHex((string)root["sky"]!["top"]!, out var top));
        return top;
    }

    [Fact]
    public void Every_island_keeps_its_own_sky_and_sea_over_the_cycled_look()
    {
        // Island 1 names no look (the cycle lights it); the others take their board's light or their biome's, and
        // their biome's sea where it names one, the cycled look going on underneath.
        using var data = Combat.CombatWorld.SavedGame(level: 1);
        using var w = new Planning.PlanningWorld(data);
        var looks = LevelVisualsContent.Load(TestContent.Directory);
        var biomes = Levels.BiomesContent.Load(TestContent.Directory);
        var env = RenderWorld.Of(w.Game).Environment;
        Assert.True(Color.TryParseHex(looks.Choose(1, _ => 0)!.SkyboxMaterial!.Top, out var cycled));
        Assert.Equal(cycled, env.SkyTopColor);
        var levels = Builders.GameContent.ReadSettings(TestContent.Directory).Levels!;
        // The islands are reached by playing on from the first, as NextLevel goes one at a time,
        // so each one is also checked for leftovers of the island before it. Levels count from 1
        // and the list from 0, hence level - 1.
        for (var level = 2; level <= levels.Count; level++)
        {
            var board = Levels.LevelBuilder.LoadBoard(TestContent.Directory, Builders.GameContent.ReadLevel(TestContent.Directory, levels[level - 1]).Board!);
            var biome = biomes.Find(board.Biome)!;
            // Noted before moving on, so the wait can tell the new look from the old. This needs
            // neighbouring islands to have different looks; with the same one twice the wait would
            // run out.
            var before = VisualSettingChanger.Instance!.Applied;
            GameC.Instance!.NextLevel();
            Assert.True(w.StepUntil(() => VisualSettingChanger.Instance!.Applied != before && GameC.Instance is { IsPlanning: true }, 60 * 20), $"island {level} did not load");
            // The board's own light goes before its biome's. Where neither names one, the sky is
            // not compared.
            var light = board.Visuals ?? biome.Look;
            if (light != null) Assert.Equal(ProfileSkyTop(light), env.SkyTopColor);
            // Applied still names the cycled look even where the island's own light has replaced
            // the sky colour.
            Assert.Equal(looks.Choose(level, _ => 0)!.Name, VisualSettingChanger.Instance!.Applied!.Name);
            var renderers = new List<MeshRenderer>();
            w.Game.Scenes.FindObjectsOfType(renderers);
            // Single makes this strict: it throws if no renderer lies under a Sea object, and also
            // if the sea's pieces use more than one material.
            var water = renderers.Where(r => r.Transform.Parent?.SceneObject.Name == "Sea").Select(r => r.SharedMaterial!.Name).Distinct().Single();
            Assert.Equal(biome.Sea ?? looks.Choose(level, _ => 0)!.WaterMaterial, water);
        }
    }
}
