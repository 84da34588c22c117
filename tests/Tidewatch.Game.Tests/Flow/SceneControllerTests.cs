/*
 * Checks the order in which a level's scene controller brings its holders up, and that both ways a
 * wave can finish reach the game's wave-end event. Small subclasses replace the real holders' Init
 * with a line added to one shared list, so the list's order is the order of the calls. The test
 * builds a main scene and a level scene from them, loads the level, compares the list, then raises
 * a win and a loss by hand.
 */
using Bases;
using Save;
using Spells;
using Squads;
using Tiles;
using Tutorial;
using Waves;
using Cameras;
using GameFlow;

namespace Tidewatch.Game.Tests.Flow;

public class SceneControllerTests
{
    /// <summary>
    /// Static so that the nested holders, which get no reference to the test, can write to it; the
    /// test clears it before use.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Camera : CameraNavigator
    {
        public override void Init() => Calls.Add("camera");
    }

    private sealed class Tiles : TilesHolder
    {
        /// <summary>
        /// Records the input state at the moment of the call, so the test sees that taps are still
        /// off while the tiles are set up.
        /// </summary>
        public override void Init(TapManager tapManager) => Calls.Add($"tiles (input {(tapManager.Enabled ? "on" : "off")})");
    }

    private sealed class Squads : SquadsHolder
    {
        public override void Init(TilesHolder tilesHolder) => Calls.Add("squads on tiles");
    }

    private sealed class Bases : BasesHolder
    {
        public override void Init() => Calls.Add("bases");

        /// <summary>
        /// Raises the bases-broken event directly, so a loss needs no real base or damage.
        /// </summary>
        public void Break() => RaiseBasesBroken();
    }

    private sealed class Waves : WavesC
    {
        public override void Init() => Calls.Add("waves");

        public void Win() => RaiseWaveEnd();
    }

    private sealed class Spells : SpellsHolder
    {
        public override void Init() => Calls.Add("spells");
    }

    private sealed class First : FTutorial
    {
        public override void Init(SaveLoadData data) => Calls.Add("first tutorial");
    }

    private sealed class Second : STutorial
    {
        public override void Init(SaveLoadData data) => Calls.Add("spell tutorial");
    }

    [Fact]
    public void The_level_initialises_its_holders_in_order_then_plans_the_saved_wave_and_reports_both_wave_ends()
    {
        lock (Calls)
        {
            Calls.Clear();
            // Assigned inside the level's build callback, so both stay null until the scene is
            // loaded.
            Bases? bases = null;
            Waves? waves = null;
            using var w = new World(
                main =>
                {
                    new Tidewatch.Platform.SceneObject(main.Game, "Save").AddComponent<SaveLoadSystem>();
                    new Tidewatch.Platform.SceneObject(main.Game, "Game").AddComponent<GameC>();
                },
                level =>
                {
                    var root = new Tidewatch.Platform.SceneObject(level.Game, "Level");
                    Tidewatch.Platform.SceneObject Child(string n) => new(level.Game, n, root.Transform);
                    var camera = Child("camera").AddComponent<Camera>();
                    var tiles = Child("tiles").AddComponent<Tiles>();
                    var squads = Child("squads").AddComponent<Squads>();
                    bases = Child("bases").AddComponent<Bases>();
                    waves = Child("waves").AddComponent<Waves>();
                    var spells = Child("spells").AddComponent<Spells>();
                    var first = Child("first").AddComponent<First>();
                    var second = Child("second").AddComponent<Second>();
                    root.AddComponent<SceneC>(s =>
                    {
                        s.cameraNavigator = camera;
                        s.tilesHolder = tiles;
                        s.squadsHolder = squads;
                        s.basesHolder = bases;
                        s.wavesC = waves;
                        s.spellsHolder = spells;
                        s.fTutorial = first;
                        s.sTutorial = second;
                    });
                });
            // Set before the level loads, so the expected entry "planning 2" shows that the wave
            // comes from the save.
            SLS.Data.Progress.Wave.Value = 2;
            var ends = new List<bool>();
            // Taps are still off when this handler runs; the check after the load finds them on,
            // so they are enabled only after planning has been announced.
            GameC.OnPlanningStart += wave => Calls.Add($"planning {wave} (input {(SceneC.Instance!.TapManager!.Enabled ? "on" : "off")})");
            GameC.OnWaveEnd += ends.Add;
            w.Game.Scenes.LoadSceneAsync(1);
            w.Step(2);

            Assert.Equal(["camera", "tiles (input off)", "squads on tiles", "bases", "waves", "spells", "first tutorial", "spell tutorial", "planning 2 (input off)"], Calls);
            var scene = SceneC.Instance!;
            Assert.True(scene.TapManager!.Enabled);

            // Each attack turns taps off and is ended by one event: the win adds true, the broken
            // bases add false.
            scene.StartAttack();
            Assert.False(scene.TapManager.Enabled);
            waves!.Win();
            scene.StartAttack();
            bases!.Break();
            Assert.Equal([true, false], ends);
        }
    }
}
