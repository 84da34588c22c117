/*
 * Sets up a planning screen in a headless host and measures the mean time and allocation of a
 * frame while scripted input keeps it busy. Run creates the save and game objects first, steps a
 * few frames, then adds tiles, badges, the panel and the camera before starting planning. Its
 * local function Frames feeds pointer, wheel and tile events and steps the host; it runs once as
 * warm-up and once measured. Shop and Driver stand in for the shop behind the panel and for
 * whatever would update the camera per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Rendering;
using Tiles;
using UI;
using Cameras;
using GameFlow;

namespace Tidewatch.Bench;

/// <summary>
/// The planning phase's presentation on its own: 30 tiles with their looks, 20 squad badges, the planning panel,
/// the camera area and a camera that the mouse keeps turning and the wheel keeps zooming; every 10 frames a tile
/// is picked up, hinted and let go. Prints the frame time and what a frame allocates.
/// </summary>
[Scenario("planning")]
public static class PlanningScenario
{
    /// <summary>
    /// A shop with a fixed price that can always sell; a purchase does nothing, so the scene stays
    /// the same throughout.
    /// </summary>
    private sealed class Shop : ISquadShop
    {
        public int NewSquadPrice => 50;
        public bool CanGenerate => true;
        public void GenerateNewSquad(bool customTile) { }
    }

    private sealed class Driver : Component
    {
        public CameraNavigator? camera;

        /// <summary>
        /// Does nothing until camera is set; Run sets it when it adds the component.
        /// </summary>
        protected override void Frame() => camera?.UpdateNavigation(true);
    }

    public static void Run(TextWriter output)
    {
        // The random name gives the run a data folder of its own, so it does not meet saves from
        // another run.
        var data = Path.Combine(Path.GetTempPath(), "tidewatch-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var content = BenchContent.Directory;
        using var host = new HeadlessHost([new SceneDefinition("Main", c =>
        {
            new SceneObject(c.Game, "Save").AddComponent<SaveLoadSystem>();
            new SceneObject(c.Game, "Game").AddComponent<GameC>();
        })], content, data);
        host.Start();
        host.StepFrames(3);
        var game = host.Game;

        var looks = TileVisualsConfig.Load(content);
        var tiles = new List<Tile>();
        for (var i = 0; i < 30; i++)
        {
            var o = new SceneObject(game, $"Tile {i}");
            // A grid 6 wide and 5 deep, 2 apart; i / 6 is an integer division and gives the row.
            // Tile 8 is column 2, row 1, at (-1, 0, -2).
            o.Transform.Position = new Vector3(i % 6 * 2f - 5f, 0f, i / 6 * 2f - 4f);
            var tile = o.AddComponent<Tile>(t => t.slsIndex = i);
            TileVisuals.Attach(tile, looks, 2f);
            tiles.Add(tile);
        }
        var system = new TilesSystem(() => tiles.Cast<ITile>().ToList());
        // A second loop, so that the list is complete before a visualizer gets the system that
        // reads it.
        foreach (var t in tiles) t.Visualizer!.Init(t, system);
        for (var i = 0; i < 20; i++)
        {
            var badge = SquadUI.Create(game);
            badge.SetType(Squads.SquadType.Archer);
            badge.SetTier(i % 6);
            badge.SetPos(tiles[i].Transform);
            badge.Show();
        }
        PlanningUI.Create(game, new Shop(), () => { });
        var trigger = MenuUI.BuildCameraArea(game);
        var pivot = new SceneObject(game, "Pivot");
        var camObject = new SceneObject(game, "Camera", pivot.Transform) { Tag = Camera.MainCameraTag };
        // Equally far up and back from the pivot, which matches the 45 degree tilt set next.
        camObject.Transform.LocalPosition = new Vector3(0f, 16f, -16f);
        camObject.Transform.LocalEulerAngles = new Vector3(45f, 0f, 0f);
        var cam = camObject.AddComponent<Camera>();
        var controller = pivot.AddComponent<CameraNavigator>(c =>
        {
            c.Configure(cam, new Vector3(0f, -0.2f, 0.2f), new Vector2(10f, 30f));
            c.boundsTrigger = trigger;
        });
        controller.Init();
        pivot.AddComponent<Driver>(d => d.camera = controller);
        GameC.Instance!.PlanningStart(1);
        // The desktop haptics write a log line per tap (an event, not a frame cost); the figure is without them.
        VelmorHelpers.Haptics.hapticsOn = false;
        host.PointerMove(100f, 600f);
        // The button is not released afterwards, so the pointer moves in Frames act as one long
        // drag.
        host.PointerDown();

        // Runs n frames numbered from start. The number alone decides the input, so a later call
        // continues the pattern by passing the next number.
        void Frames(int n, int start)
        {
            for (var f = start; f < start + n; f++)
            {
                host.PointerMove(100f + f % 600, 600f);
                // The notches alternate, +1 at frame 0, -1 at 50, +1 at 100, so the zoom swings
                // back and forth instead of running to one end.
                if (f % 50 == 0) host.Wheel(f % 100 == 0 ? 1f : -1f);
                // The tile changes every 10 frames and wraps after 300. In frames 40 to 49 tile 4
                // is selected at 40 and reset at 46, while tile 11 gets the hint at 43.
                var t = tiles[f / 10 % tiles.Count];
                if (f % 10 == 0) t.Visualizer!.SetSelected();
                if (f % 10 == 3) tiles[(f / 10 + 7) % tiles.Count].Visualizer!.SetMatchHint();
                if (f % 10 == 6) t.Visualizer!.ForceReset();
                host.Step();
            }
        }

        Frames(Budget.Of(600, 30), 0);
        var frames = Budget.Of(3000, 30);
        // Clears the garbage of setup and warm-up, so that collecting it does not fall into the
        // measured frames.
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Frames(frames, Budget.Of(600, 30));
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"planning_frame_us = {sw.Elapsed.TotalMicroseconds / frames:F1}");
        // Integer division drops the fraction: under one byte per frame prints as 0.
        output.WriteLine($"planning_frame_alloc_bytes = {allocated / frames}");
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }
}
