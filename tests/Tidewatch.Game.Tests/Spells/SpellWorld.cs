/*
 * Starts the real game headless on a temporary saved game and waits until the level can be played,
 * so that a test begins in planning. Tests then reach the scene, the bar and the launchers through
 * properties that look them up at each use, and cast through Play, which feeds lines to the script
 * player. Nothing moves unless frames are stepped through Host or a helper that steps it. The
 * world owns the host and the save directory and must be disposed.
 */
using System.Numerics;
using DevTools;
using Spells;
using Tidewatch.Game.Tests.Combat;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Logging;
using Tidewatch.Platform.Rendering;
using UI;
using Waves;
using Builders;
using GameFlow;
using Transitions;

namespace Tidewatch.Game.Tests.Spells;

/// <summary>The real game on a saved game with a script player, for casting through the bar as a player does.</summary>
internal sealed class SpellWorld : IDisposable
{
    /// <summary>
    /// The game saves here while it runs, so the directory has to outlive the host.
    /// </summary>
    private readonly TempDir data;
    private readonly StringWriter output = new();

    /// <summary>
    /// The names come from the content folder in use, so Play can also parse a spell that AddSpell
    /// put into a copy.
    /// </summary>
    private readonly string[] spells;

    public SpellWorld(int level = 3, int wave = 1, bool spellTutorialPassed = true, bool firstTutorialPassed = true, string? content = null)
    {
        content ??= TestContent.Directory;
        spells = SpellsContent.Load(content).Names.ToArray();
        data = CombatWorld.SavedGame(level, wave);
        if (!spellTutorialPassed || !firstTutorialPassed)
        {
            // An open tutorial needs a save of its own, which overwrites the prepared one. Level
            // and wave are set again because this data starts out fresh.
            var d = new global::Save.SaveLoadData();
            d.Tutorial.FPPassed.Value = firstTutorialPassed;
            d.Tutorial.SPPassed.Value = spellTutorialPassed;
            d.Progress.Level.Value = level;
            d.Progress.Wave.Value = wave;
            File.WriteAllBytes(data.SaveFile, global::Save.SaveFileFormat.Write(global::Save.SaveSnapshot.Take(d)));
        }
        var list = ScriptPlayer.AddTo(GameScenes.CreateBuildList(content), ScriptParser.Parse("play.txt", "# spells"), output);
        // The fixed seed makes runs repeatable, and rethrowing lets an exception in a game hook
        // fail the test.
        Host = new HeadlessHost(list, content, data.Path, seed: 11, rethrowHookExceptions: true);
        Host.Start();
        Assert.True(Host.StepUntil(() => GameC.Instance is { IsPlanning: true } && SceneC.Instance?.TapManager is { Enabled: true } && Playable, 3000), "the level did not reach its planning");
    }

    /// <summary>
    /// Adds a spell to the spells file of a copy of content, after the others, with the one board that writes its
    /// launchers naming it too: the designer's edit for a new spell.
    /// </summary>
    public static void AddSpell(string content, string name, string json)
    {
        var path = Path.Combine(content, SpellsContent.File);
        var file = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        file["spells"]![name] = System.Text.Json.Nodes.JsonNode.Parse(json);
        // The other boards need no edit: a board without a launcher list offers every spell.
        file["boards"]!["boards/level01.json"]!["launchers"]!.AsArray().Add(name);
        File.WriteAllText(path, file.ToJsonString());
    }

    public HeadlessHost Host { get; }
    public Tidewatch.Platform.Game Game => Host.Game;
    /// <summary>
    /// Changes when a level is loaded, so do not keep it across NextLevel.
    /// </summary>
    public SceneC Scene => SceneC.Instance!;
    public ScriptPlayer Player => Game.Scenes.FindFirstObjectOfType<ScriptPlayer>()!;
    public SpellsUI Bar => Game.Scenes.FindFirstObjectOfType<SpellsUI>()!;
    public SpellUIUnit Unit(SpellType t) => Bar.UnitOf(t)!;
    public BaseLauncher Launcher(SpellType t) => (BaseLauncher)Scene.SpellsHolder!.GetLauncher(t)!;
    public WavesC Waves => Scene.WavesC!;

    private bool Playable => Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>() is not { BlocksRaycasts: true };

    /// <summary>
    /// These add up over the world's life; a warning from an earlier Play is still here after a
    /// later one.
    /// </summary>
    public string[] Warnings => Host.LogLines.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("script line", StringComparison.Ordinal)).Select(e => e.Message).ToArray();

    public bool StepUntil(Func<bool> condition, int frames = 3000) => Host.StepUntil(condition, frames);

    public void StartAttack()
    {
        Scene.StartAttack();
        Host.StepFrames(30);
    }

    /// <summary>Plays script lines from the script's clock on, to their end.</summary>
    public void Play(string script, int frames = 600)
    {
        // "@" becomes the next script frame, because the clock runs on between scripts and a fixed
        // number might already have passed.
        Player.Load(ScriptParser.Parse("more.txt", script.Replace("@", (Player.ScriptFrame + 1).ToString()), spells));
        Assert.True(StepUntil(() => Player.IsFinished, frames), $"the script did not finish; warnings: {string.Join(" | ", Warnings)}");
        Host.StepFrames(2);
    }

    public Vector2 ScreenPoint(Vector3 world)
    {
        var p = Camera.Main(Game)!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point of the sea in view: along the screen's left edge, a little above the aiming line.</summary>
    public Vector2 SeaPoint()
    {
        // Climbs the left edge in steps of 10 pixels from 70% of the height.
        for (var y = Game.Screen.Height * 0.7f; y > 40; y -= 10)
        {
            var p = new Vector2(8f, y);
            var ray = Camera.Main(Game)!.ScreenPointToRay(p);
            // A ray that does not point down never meets the sea's plane.
            if (ray.Direction.Y >= 0) continue;
            // Solves origin + t * direction = 0 for the height: from 10 with a direction of -0.5,
            // t is 20.
            var t = -ray.Origin.Y / ray.Direction.Y;
            var at = ray.GetPoint(t);
            if (!SpellsBuilder.Inside(IslandOutline, new Vector2(at.X, at.Z))) return p;
        }
        throw new InvalidOperationException("no sea in view");
    }

    public IReadOnlyList<Vector2> IslandOutline
    {
        get
        {
            // Saved levels count from 1, the list from 0. The outline's two numbers are world x
            // and z.
            var level = GameContent.ReadLevel(TestContent.Directory, GameContent.ReadSettings(TestContent.Directory).Levels![global::Save.SLS.Data.Progress.Level.Value - 1]);
            var board = Levels.LevelBuilder.LoadBoard(TestContent.Directory, level.Board!);
            return board.Island.Select(p => new Vector2(p[0], p[1])).ToList();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        data.Dispose();
    }
}
