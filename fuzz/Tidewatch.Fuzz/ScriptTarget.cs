using System.Text;
using DevTools;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Builders;

namespace Tidewatch.Fuzz;

/// <summary>
/// A play script: read by <see cref="ScriptParser"/> and, when it reads, played by a <see cref="ScriptPlayer"/>
/// on a headless game of the shipped content for <see cref="FramesPerInput"/> frames, then removed. One game
/// serves many inputs (building it takes seconds), so an input meets the game as the inputs before it left it.
/// Allowed: a script error naming the line, or a run in which nothing throws and nothing is logged as an error.
/// </summary>
public sealed class ScriptTarget : FuzzTarget
{
    public const int FramesPerInput = 12;

    /// <summary>Inputs one game serves before a fresh one is built, so that a game driven somewhere odd comes back.</summary>
    public const int InputsPerGame = 5000;

    private HeadlessHost? host;
    private int served;

    public ScriptTarget(string contentDirectory, string workDirectory) : base(contentDirectory, workDirectory) { }

    public override string Name => "script";

    protected override void Ready() => Host();

    public override FuzzOutcome Run(byte[] input)
    {
        IReadOnlyList<ScriptCommand> commands;
        try
        {
            commands = ScriptParser.Parse("fuzz.txt", Encoding.UTF8.GetString(input));
        }
        catch (ScriptException e)
        {
            if (e.Line < 1 || string.IsNullOrWhiteSpace(e.Problem)) throw new FuzzFinding($"a script error that names no line or fault: {e.Message}", e);
            return FuzzOutcome.Refused;
        }
        var h = host!;
        h.LogLines.Clear();
        var o = new SceneObject(h.Game, "Fuzz Script");
        o.AddComponent<ScriptPlayer>(p =>
        {
            p.Output = TextWriter.Null;
            p.Screenshots = null;
            p.Load(commands);
        });
        h.StepFrames(FramesPerInput);
        SceneObject.Destroy(o);
        h.Step();
        NoErrors(h.LogLines);
        return FuzzOutcome.Loaded;
    }

    /// <summary>The game the scripts play on: the shipped content, both tutorials passed, past its cover.</summary>
    private HeadlessHost Host()
    {
        if (host != null && ++served < InputsPerGame) return host;
        host?.Dispose();
        served = 1;
        var data = Path.Combine(WorkDirectory, "script-data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        var saved = new SaveLoadData();
        saved.Tutorial.FPPassed.Value = true;
        saved.Tutorial.SPPassed.Value = true;
        File.WriteAllBytes(Path.Combine(data, BinaryFileStrategy.FileName), SaveFileFormat.Write(SaveSnapshot.Take(saved)));
        host = new HeadlessHost(GameScenes.CreateBuildList(ContentDirectory), ContentDirectory, data, seed: 33, rethrowHookExceptions: true);
        host.Start();
        host.StepFrames(240);
        NoErrors(host.LogLines);
        return host;
    }

    public override IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        yield return ("buy-merge.txt", "at 0 buy\nat 1 buy\nat 2 merge\nat 3 status\n"u8.ToArray());
        yield return ("move-start.txt", "# a move and a fight\nat 0 buy\nat 1 move 0 5\nat 2 start\nwait attack\nat 1 speed 3\nat 2 pause\nat 3 resume\n"u8.ToArray());
        yield return ("pointer.txt", "at 0 tap 640 360\nat 1 drag 100 100 600 400 3\nat 5 key Escape\nat 6 key F1\n"u8.ToArray());
        yield return ("spells.txt", "at 0 start\nat 1 cast arrows 4\nat 2 aim freeze 300.5 200\nat 3 cast fireball 640 300\n"u8.ToArray());
        yield return ("menus.txt", "at 0 menu\nat 1 settings master 40\nat 2 settings uiscale 150\nat 3 console coins add\nat 4 console win\nwait endscreen\nat 0 continue\n"u8.ToArray());
        yield return ("waits.txt", "wait planning\nat 0 start\nwait ended\nat 1 continue\nwait planning\n"u8.ToArray());
    }

    public override void Dispose()
    {
        host?.Dispose();
        host = null;
        base.Dispose();
    }
}
