/*
 * Checks how a tile looks in each state: the spring scale of its content, its hint sparkles, its
 * plate colour, its range circle and its haptic tap. Board sets up real tiles with the shipped
 * settings and joins them to one TilesSystem. Some tests set a look directly, while others go
 * through OnPress, OnEnter and OnRelease or through the phase events of GameC. FakeSquad supplies
 * the kind and reach that those paths need. The settings test at the end parses JSON and needs no
 * board.
 */
using System.Numerics;
using Save;
using Squads;
using Tidewatch.Game.Tests.Ui;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Rendering;
using Tiles;
using Units;
using VelmorHelpers;

namespace Tidewatch.Game.Tests.Visualizers;

public sealed class TileVisualizerTests
{
    /// <summary>
    /// Carries a kind and a reach, held in Config.SquadAttackTriggerRadius. Its methods do nothing,
    /// so a test sees only what the tiles and their looks do.
    /// </summary>
    private sealed class FakeSquad(SquadType type, float radius) : ISquad
    {
        public SquadType Type => type;
        public int Tier => 0;
        public ITile? Tile => null;
        public List<Unit> Units { get; } = new();
        public bool Enabled => true;
        public UnitConfig Config { get; } = new() { SquadAttackTriggerRadius = radius, MaxTier = 5 };
        public void MoveTo(ITile newTile) { }
        public void MergeWith(ISquad squad) { }
        public void GetMerged(ISquad squad) { }
        public void Dissolve() { }
        public void AddUnitAndReposition() { }
        public void ReskinUnits() { }
        public void InitOnGenerate(ITile tile) { }
        public void InitOnGenerate(ITile tile, SquadData squadData) { }
        public void OnUnitKilled(Unit unit) { }
        public void UpgradeUnitsOnMerge() { }
        public void PreAddNewUnitToSlS() { }
    }

    /// <summary>A board of real tiles with their looks built from the shipped settings.</summary>
    private sealed class Board : IDisposable
    {
        public Board(int tiles = 2)
        {
            Rig = new UiRig();
            Config = TileVisualsConfig.Load(TestContent.Directory);
            var list = new List<Tile>();
            for (var i = 0; i < tiles; i++)
            {
                var o = Rig.Make($"Tile {i}");
                o.Transform.Position = new Vector3(i * 2f, 0f, 0f);
                // A scaled tile: the range circle must still mean metres.
                o.Transform.LocalScale = new Vector3(1.5f);
                var tile = o.AddComponent<Tile>(t => t.slsIndex = i);
                // Has to come before the Init loop below, which uses the visualizer of each tile.
                TileVisuals.Attach(tile, Config, 2f);
                list.Add(tile);
            }
            Tiles = list;
            System = new TilesSystem(() => Tiles.Cast<ITile>().ToList());
            // A second pass is needed because Init takes the TilesSystem, which is created only
            // after the list of tiles is complete.
            foreach (var t in Tiles) t.Visualizer!.Init(t, System);
            Rig.Step();
        }

        public UiRig Rig { get; }
        public TileVisualsConfig Config { get; }
        public List<Tile> Tiles { get; }
        public TilesSystem System { get; }

        public SpringRangeColorTileVisualizer Looks(int i) => (SpringRangeColorTileVisualizer)Tiles[i].Visualizer!;
        /// <summary>
        /// Reads the renderer's current material, so it returns the colour of this one tile in the
        /// middle of a fade as well.
        /// </summary>
        public Color PlateColor(int i) => Looks(i).color.renderer!.Material.Color;
        public Material RangeMaterial(int i) => Looks(i).range.rangeSprite!.Material;
        public Transform Range(int i) => Looks(i).range.spriteWrapper!;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Leaving_a_hinted_tile_brings_back_the_hint_scale_and_sparkles_with_the_resting_colour()
    {
        using var b = new Board();
        var looks = b.Looks(1);
        looks.SetMatchHint();
        looks.SetMergeHighlighted();
        // Compares the goal of the spring and not the scale reached so far, so no frames have to
        // run.
        Assert.Equal(looks.spring.mergeHighlightedValue, looks.spring.spring.GoalValue);

        // Reset falls back to the hint that was set before the highlight. ForceReset below drops
        // the hint too, so the goal returns to the default and the sparkles stop.
        looks.Reset();
        Assert.Equal(looks.spring.matchHintValue, looks.spring.spring.GoalValue);
        Assert.True(looks.spring.matchHintParticle!.IsPlaying);
        Assert.Equal(looks.color.defaultCol, b.PlateColor(1));

        looks.ForceReset();
        Assert.Equal(looks.spring.defaultValue, looks.spring.spring.GoalValue);
        Assert.False(looks.spring.matchHintParticle.IsPlaying);
    }

    [Fact]
    public void The_content_springs_to_its_goal_with_an_overshoot()
    {
        using var b = new Board();
        var looks = b.Looks(0);
        looks.SetSelected();
        var highest = 0f;
        // 90 frames are 1.5 s, time for the spring to swing past its goal and settle on it.
        for (var i = 0; i < 90; i++)
        {
            b.Rig.Step();
            highest = MathF.Max(highest, looks.spring.content!.LocalScale.X);
        }
        // The margin of 0.01 keeps rounding noise from passing as an overshoot.
        Assert.True(highest > looks.spring.selectedValue + 0.01f);
        Assert.Equal(looks.spring.selectedValue, looks.spring.content!.LocalScale.X, 3);
    }

    [Fact]
    public void Entering_an_empty_tile_with_an_archer_shows_the_archers_reach_around_it()
    {
        using var b = new Board();
        b.Tiles[0].BindSquad(new FakeSquad(SquadType.Archer, 4.5f));
        // Pressing tile 0 makes its archer the squad in hand, so entering the empty tile 1 shows
        // that archer's reach there.
        b.System.OnPress(b.Tiles[0]);
        b.System.OnEnter(b.Tiles[1]);
        b.Rig.StepSeconds(0.5f);

        // The tile is scaled by 1.5, so the circle needs a local scale of 3 to measure 4.5 in the
        // world.
        var circle = b.Range(1);
        Assert.True(circle.SceneObject.ActiveSelf);
        // Scale 1 of the circle is one metre in the world whatever the tile's scale.
        Assert.Equal(4.5f, circle.LossyScale.X, 3);
        Assert.Equal(b.Config.Range.HighlightedColor, Hex(b.RangeMaterial(1).Color));
        // The circle must have no rotation in world space, whatever its parents have.
        Assert.Equal(Quaternion.Identity, circle.Rotation);
    }

    [Fact]
    public void Pressing_a_squad_shows_its_own_reach_and_an_error_highlight_shows_none()
    {
        using var b = new Board();
        b.Tiles[0].BindSquad(new FakeSquad(SquadType.Tank, 2f));
        b.Tiles[1].BindSquad(new FakeSquad(SquadType.Archer, 4f));
        b.System.OnPress(b.Tiles[0]);
        b.Rig.StepSeconds(0.5f);
        Assert.True(b.Range(0).SceneObject.ActiveSelf);
        Assert.Equal(2f, b.Range(0).LossyScale.X, 3);

        // Brings a tank onto an archer's tile, which gets the error look: no circle, and the plate
        // in the error colour at once, with no frame in between.
        b.System.OnEnter(b.Tiles[1]);
        Assert.False(b.Range(1).SceneObject.ActiveSelf);
        Assert.Equal(b.Looks(1).color.errorHighlightedCol, b.PlateColor(1));
    }

    [Fact]
    public void Forcing_rest_during_the_fade_in_stops_it_and_fades_out_from_where_it_got()
    {
        using var b = new Board();
        b.Tiles[0].BindSquad(new FakeSquad(SquadType.Tank, 2f));
        b.System.OnPress(b.Tiles[0]);
        b.Rig.StepSeconds(0.1f);
        var reached = b.RangeMaterial(0).Alpha;
        // Makes sure that the fade-in is really under way, neither at zero nor at full alpha.
        // Otherwise the comparison after the release would prove nothing.
        Assert.InRange(reached, 0.01f, b.Looks(0).range.selectedColor.A - 0.01f);

        b.System.OnRelease();
        b.Rig.Step();
        var next = b.RangeMaterial(0).Alpha;
        // One frame after the release the alpha must already be lower. A fade-in still running, or
        // a fade-out that began at full alpha, would make it higher.
        Assert.True(next < reached, $"{next} after {reached}");
        b.Rig.StepSeconds(0.5f);
        Assert.Equal(0f, b.RangeMaterial(0).Alpha);
        Assert.False(b.Range(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_plates_fade_out_at_attack_start_and_back_in_at_planning_start()
    {
        using var b = new Board();
        // Taken before the fade, because the plate must return to its own resting alpha, which
        // need not be 1.
        var rest = b.Looks(0).color.defaultCol.A;
        b.Rig.GameC.StartAttack(1);
        b.Rig.StepSeconds(1f);
        Assert.Equal(0f, b.PlateColor(0).A);
        b.Rig.GameC.PlanningStart(2);
        b.Rig.StepSeconds(1f);
        Assert.Equal(rest, b.PlateColor(0).A, 3);
    }

    [Fact]
    public void A_released_tile_hears_the_phases_no_more()
    {
        using var b = new Board();
        b.Looks(0).Release();
        b.Rig.GameC.StartAttack(1);
        b.Rig.StepSeconds(1f);
        Assert.Equal(b.Looks(0).color.defaultCol.A, b.PlateColor(0).A, 3);
        // The second tile was not released and serves as the control: its fade shows that the
        // attack event did go out.
        Assert.Equal(0f, b.PlateColor(1).A);
    }

    [Fact]
    public void Picking_a_squad_up_taps_lightly_unless_vibration_is_off()
    {
        using var b = new Board();
        var device = new LoggedHapticDevice(b.Rig.Game);
        Haptics.Device = device;
        b.Looks(0).SetSelected();
        b.Looks(1).SetHighlighted();
        b.Looks(1).SetMergeHighlighted();
        // Three looks are set but only two taps are expected, so not every change of look is felt.
        Assert.Equal(2, device.Played);

        Haptics.hapticsOn = false;
        b.Looks(0).SetSelected();
        Assert.Equal(2, device.Played);
    }

    /// <summary>
    /// Among the faults are text that is no colour, a negative duration and a scale of zero. The
    /// expected path starts at the root and ends at the exact member.
    /// </summary>
    [Theory]
    [InlineData("""{ "color": { "defaultCol": "white-ish" } }""", "$.color.defaultCol")]
    [InlineData("""{ "range": { "show": { "duration": -1 } } }""", "$.range.show.duration")]
    [InlineData("""{ "spring": { "selectedValue": 0 } }""", "$.spring.selectedValue")]
    [InlineData("""{ "spring": { "bounce": 2 } }""", "$.spring.bounce")]
    public void A_broken_settings_file_names_the_place_of_the_fault(string json, string path)
    {
        var e = Assert.Throws<ContentException>(() => TileVisualsConfig.Parse(json));
        // The text is passed in directly, yet the error must still name the settings file, so its
        // message is the same as for a file on disk.
        Assert.Equal(TileVisualsConfig.File, e.File);
        Assert.Equal(path, e.JsonPath);
    }

    /// <summary>
    /// Gives red, green, blue and alpha as two hex digits each, the form the settings use. It
    /// rounds instead of cutting off, so 0.5 becomes 127.5, then 128 and 80 in hex. Channels are
    /// expected between 0 and 1, since a larger one would need more than two digits.
    /// </summary>
    private static string Hex(Color c) =>
        $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";
}
