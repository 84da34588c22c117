using DevTools;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Replays;
using Tidewatch.Testing;
using Builders;
using GameFlow;

namespace Tidewatch.Game.Tests.WholeGame;

/// <summary>
/// A recorded session's input, played back, gives the same game: the recording is the only thing the replayed
/// game hears (no script plays there), with frames of changing length, a resized screen, keys, the wheel, touches
/// and a lost focus among them.
/// </summary>
public class ReplayTests
{
    private const string Play = """
        at 1 buy
        at 20 buy
        at 45 merge
        at 80 key escape
        at 100 key escape
        at 130 start
        wait endscreen
        at 10 continue
        wait planning
        at 20 buy
        """;

    [Fact]
    public void The_recorded_input_alone_replays_the_session_to_the_same_state()
    {
        using var content = new TempFolder("content");
        var contentDir = TestContent.QuietWavesCopy(content);
        using var replays = new TempFolder("replays");
        var header = new ReplayHeader { Version = "test", Content = "test", Seed = 9 };

        // The state after every frame, so that a replay that parts from the session says where.
        var everyFrame = new List<string>();
        string recordedStatus, recordedState, path;
        var frames = 0;
        using (var data = new TempDir())
        {
            // The script writes its pointer and keys after the backend; the recorder here sees them as a player's.
            var list = ScriptPlayer.AddTo(GameScenes.CreateBuildList(contentDir), ScriptParser.Parse("play.txt", Play), TextWriter.Null);
            using var host = new HeadlessHost(list, contentDir, data.Path, seed: header.Seed, rethrowHookExceptions: true);
            var recorder = InputRecorder.Start(replays.Path, DateTime.UtcNow, header, [], null, out var problem);
            Assert.True(recorder != null, problem);
            path = recorder.Path;
            var tap = new TapAfterScript(recorder, () => host.FrameSeconds);
            host.Game.AddStageHandler(FrameStage.Input, tap, StageOrder.ScriptPlayer + 1);
            recorder.ListenToFocus(host.Game);
            host.Start();
            var player = host.Game.Scenes.FindFirstObjectOfType<ScriptPlayer>()!;
            // The session runs past the script's end, over more than one chunk of frames.
            var past = 0;
            for (; frames < 2400 && (!player.IsFinished || past++ < InputRecorder.FramesPerChunk); frames++)
            {
                // Frames of a window: their lengths change, the window is resized, loses focus, the wheel turns.
                host.FrameSeconds = (frames % 7) switch { 0 => 1f / 30f, 3 => 1f / 45f, _ => 1f / 60f };
                if (frames == 300) host.Resize(1600, 900);
                if (frames == 310) tap.Focus = false;
                if (frames == 320) tap.Focus = true;
                // Back in focus the pause menu shows; Esc closes it and the world goes on.
                if (frames == 325) host.KeyTap(Key.Escape);
                if (frames == 330) host.Wheel(2f);
                if (frames == 340) host.KeyDown(Key.LeftShift);
                if (frames == 350) host.KeyUp(Key.LeftShift);
                if (frames == 360) host.SetTouches(new Touch(3, new(700, 300), default, TouchPhase.Began));
                if (frames == 364) host.SetTouches(new Touch(3, new(720, 310), new(20, 10), TouchPhase.Ended));
                host.Step();
                everyFrame.Add(GameStateHash.Of(host.Game) + " " + FlowStatus.Line(host.Game));
            }
            Assert.True(player.IsFinished, "the script did not finish: " + FlowStatus.Line(host.Game) + " " + string.Join(" | ", host.LogLines.Entries.Where(e => e.Level >= Tidewatch.Platform.Logging.LogLevel.Warning).Select(e => e.Message)));
            recordedStatus = FlowStatus.Line(host.Game);
            recordedState = GameStateHash.Of(host.Game).ToString("X16");
            recorder.Finish("frames", recordedStatus, recordedState);
        }
        Assert.Contains("wave=2", recordedStatus);

        var replay = ReplayFile.Read(path);
        Assert.Equal(frames, replay.FrameCount);
        Assert.True(replay.FrameChunks.Count > 1, "the frames should go to the file in several chunks");
        using var again = new TempDir();
        var backend = new ReplayBackend(replay);
        // The same scenes, with a script player that plays nothing: every input comes from the replay.
        using var game = new Tidewatch.Platform.Game(new GameOptions
        {
            BuildList = ScriptPlayer.AddTo(GameScenes.CreateBuildList(contentDir), []),
            ContentDirectory = contentDir,
            DataDirectory = again.Path,
            Backend = backend,
            Seed = replay.Header.Seed,
            RethrowHookExceptions = true,
        });
        game.Start();
        for (var i = 0; backend.NextFrame(out var dt); i++)
        {
            game.Step(dt);
            var replayed = GameStateHash.Of(game) + " " + FlowStatus.Line(game);
            Assert.True(replayed == everyFrame[i], $"the replay parts from the session at frame {i + 1}: recorded {everyFrame[i]}, replayed {replayed}");
        }
        Assert.Equal(recordedStatus, FlowStatus.Line(game));
        Assert.Equal(recordedState, GameStateHash.Of(game).ToString("X16"));
    }

    [Fact]
    public void A_frame_costs_the_recorder_no_allocation()
    {
        using var replays = new TempFolder("replays");
        using var host = new HeadlessHost([new SceneDefinition("Empty", _ => { })]);
        var recorder = InputRecorder.Start(replays.Path, DateTime.UtcNow, new ReplayHeader(), [], null, out _)!;
        recorder.Attach(host.Game);
        host.Start();
        host.StepFrames(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            host.PointerMove(i, 2 * i);
            recorder.InputRead(host.Game, 1f / 60f + i * 1e-4f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        recorder.Finish("frames", null, null);
    }

    /// <summary>Records each frame's input after the script wrote it; a focus change comes within the frame's input, as the window reports it.</summary>
    private sealed class TapAfterScript(InputRecorder recorder, Func<float> frameSeconds) : IFrameStageHandler
    {
        public bool? Focus;

        public void RunStage(FrameStage stage, float deltaTime)
        {
            var game = Tidewatch.Platform.Game.Current;
            if (game.Time.SubFrame != 0) return;
            if (Focus is { } f) game.SetFocus(f);
            Focus = null;
            recorder.InputRead(game, frameSeconds());
        }
    }
}
