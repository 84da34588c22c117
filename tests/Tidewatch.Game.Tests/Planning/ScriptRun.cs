using DevTools;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Logging;
using Builders;
using GameFlow;
using Transitions;

namespace Tidewatch.Game.Tests.Planning;

/// <summary>
/// The whole game from a fresh start on the real content, headless, with a script player in its main scene as
/// the command line puts it there; the script's status lines and warnings are kept.
/// </summary>
internal sealed class ScriptRun : IDisposable
{
    private readonly TempDir data = new();
    private readonly TempFolder? quietContent;
    private readonly StringWriter output = new();

    /// <param name="quietWaves">Plays on a copy of the content whose waves launch no boat, so every attack is won a frame after it starts.</param>
    /// <param name="firstTutorial">Plays the first level's tutorial, which locks the fight button until a buy and a
    /// merge; without it the run starts from a save that is fresh but for the tutorial's passed flag.</param>
    public ScriptRun(string script = "", int seed = 11, bool quietWaves = false, bool firstTutorial = false)
    {
        if (!firstTutorial)
        {
            var d = new global::Save.SaveLoadData();
            d.Tutorial.FPPassed.Value = true;
            File.WriteAllBytes(data.SaveFile, global::Save.SaveFileFormat.Write(global::Save.SaveSnapshot.Take(d)));
        }
        var content = TestContent.Directory;
        if (quietWaves)
        {
            quietContent = new TempFolder("content");
            content = TestContent.QuietWavesCopy(quietContent);
        }
        var list = ScriptPlayer.AddTo(GameScenes.CreateBuildList(content), ScriptParser.Parse("play.txt", script), output);
        Host = new HeadlessHost(list, content, data.Path, seed: seed, rethrowHookExceptions: true);
        Host.Start();
    }

    public HeadlessHost Host { get; }

    /// <summary>The run's save file.</summary>
    public string SaveFile => data.SaveFile;
    public Tidewatch.Platform.Game Game => Host.Game;
    public ScriptPlayer Player => Game.Scenes.FindFirstObjectOfType<ScriptPlayer>()!;

    public bool CoverIsUp => Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>() is { BlocksRaycasts: true };

    /// <summary>The level is in a phase with the cover lifted, as the script player sees it at the start of the next frame.</summary>
    public bool Playable => SceneC.Instance != null && GameC.Instance is { Phase: not WavePhase.None } && !CoverIsUp;

    /// <summary>The status lines the script printed.</summary>
    public string[] Statuses => output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public string[] Warnings => Host.LogLines.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("script line", StringComparison.Ordinal)).Select(e => e.Message).ToArray();

    public bool StepUntil(Func<bool> condition, int frames = 3000) => Host.StepUntil(condition, frames);

    /// <summary>Steps until the script has played every line; fails when it does not within the frames given.</summary>
    public void PlayToEnd(int frames = 3000) => Assert.True(StepUntil(() => Player.IsFinished, frames), $"the script did not finish in {frames} frames; warnings: {string.Join(" | ", Warnings)}");

    /// <summary>Steps until the level can be played, then gives the player more lines; their frames count on from where its clock is.</summary>
    public void LoadWhenPlayable(string script)
    {
        Assert.True(StepUntil(() => Playable && Player.ScriptFrame > 0), "the level did not become playable");
        Player.Load(ScriptParser.Parse("more.txt", script));
    }

    public static string Field(string status, string name) =>
        status.Split(' ').Single(f => f.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..];

    public void Dispose()
    {
        Host.Dispose();
        data.Dispose();
        quietContent?.Dispose();
    }
}
