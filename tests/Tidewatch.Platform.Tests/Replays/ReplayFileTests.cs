/*
 * Records real sessions on a headless host into a temporary folder, then reads them back, damages
 * them or counts the files left. Record drives the host and returns both the file's path and the
 * values the game saw in each frame, which serve as the expected ones. The read-back test plays
 * the file through ReplayBackend into a second host and compares frame by frame. The damage test
 * changes the recorded bytes in memory and hands them to ReplayFile.Parse, so its offsets depend
 * on the file's layout.
 */
using System.Numerics;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Replays;
using Tidewatch.Testing;

namespace Tidewatch.Platform.Tests.Replays;

/// <summary>The replay file keeps every frame exactly, and a replay cut short, edited or not a replay at all is refused with one line.</summary>
public class ReplayFileTests
{
    [Fact]
    public void Frames_read_back_as_they_were_recorded()
    {
        using var folder = new TempFolder("replays");
        var (path, recorded) = Record(folder.Path, frames: 1500);
        var replay = ReplayFile.Read(path);
        Assert.Equal(1500, replay.FrameCount);
        Assert.Equal("frames", replay.End.Reason);
        Assert.Equal(("prefs.json", "{}"), (replay.StartFiles[0].Name, System.Text.Encoding.UTF8.GetString(replay.StartFiles[0].Bytes)));
        var backend = new ReplayBackend(replay);
        using var host = new HeadlessHost([new SceneDefinition("Empty", _ => { })]);
        // Each turn follows a fixed order: NextFrame moves to the next recorded frame, BeginFrame
        // starts the host's input frame, and ReadInput fills it. The host is never stepped.
        for (var i = 0; backend.NextFrame(out var dt); i++)
        {
            host.Game.Input.BeginFrame();
            backend.ReadInput(host.Game);
            var (delta, pointer, wheel, key, size) = recorded[i];
            // Compared without a tolerance: the file must keep floats bit for bit, as a rounded
            // frame length could make a replay drift.
            Assert.Equal(delta, dt);
            Assert.Equal(pointer, host.Game.Input.PointerPosition);
            Assert.Equal(wheel, host.Game.Input.WheelDelta);
            Assert.Equal(key, host.Game.Input.WasKeyQueued(Key.Space));
            Assert.Equal(size, (backend.ScreenWidth, backend.ScreenHeight));
        }
        // Shows that the loop did not stop early; with fewer frames the comparisons above would
        // still have passed.
        Assert.Equal(1500, backend.Played);
    }

    /// <summary>
    /// Each row holds a name, a change to the bytes and words the message must contain. The first
    /// chunk starts at byte 10 with its length in bytes 11 to 14, so keeping 14 bytes (0 to 13)
    /// cuts inside that length. Byte 8 carries the format number.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "cut in a chunk", b => b[..(b.Length - 30)], "cut short" },
        { "cut before its end", b => b[..LastChunkStart(b)], "its end is missing" },
        { "cut in the header", b => b[..14], "cut short" },
        { "a frame byte changed", b => Flip(b, b.Length / 2), "checksum" },
        { "a header byte changed", b => Flip(b, 20), "checksum" },
        { "more after its end", b => [.. b, 1, 2, 3], "after its end" },
        { "not a replay", b => "hello, world"u8.ToArray(), "is not a replay" },
        { "a later format", b => Set(b, 8, 9), "format 9" },
        { "empty", b => [], "is not a replay" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_replay_is_refused_with_one_line(string damage, Func<byte[], byte[]> change, string says)
    {
        using var folder = new TempFolder("replays");
        var (path, _) = Record(folder.Path, frames: 700);
        // The name given to Parse must open the message, so that the reader knows which file was
        // refused.
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Parse(change(File.ReadAllBytes(path)), "x.replay"));
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(e.Message.StartsWith("x.replay", StringComparison.Ordinal), $"{damage}: {e.Message}");
    }

    [Fact]
    public void The_folder_keeps_the_newest_twenty_replays()
    {
        using var folder = new TempFolder("replays");
        // The names sort by time as plain text, which the ordinal order below relies on.
        for (var i = 0; i < 25; i++) File.WriteAllText(Path.Combine(folder.Path, $"20260101T0000{i:00}.000Z.replay"), "old");
        File.WriteAllText(Path.Combine(folder.Path, "notes.txt"), "not a replay");
        var (path, _) = Record(folder.Path, frames: 1);
        var left = Directory.GetFiles(folder.Path, "*.replay").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(InputRecorder.Kept, left.Count);
        Assert.Equal(Path.GetFileName(path), left[^1]);
        // 25 old files and the new one make 26; with 20 kept, the six oldest (00 to 05) go and 06
        // becomes the first.
        Assert.Equal("20260101T000006.000Z.replay", left[0]);
        Assert.True(File.Exists(Path.Combine(folder.Path, "notes.txt")));
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        // XOR with a value other than zero changes the byte whatever it held. The copy leaves the
        // caller's array as it was.
        c[at] ^= 0x5A;
        return c;
    }

    private static byte[] Set(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    /// <summary>Where the last chunk (the end) starts: walk the chunks from the front.</summary>
    private static int LastChunkStart(byte[] b)
    {
        var at = 10;
        var last = at;
        while (at < b.Length)
        {
            last = at;
            // A chunk's length sits one byte after its start, and a length of 50 moves on by
            // ChunkOverhead + 50. This needs a whole, undamaged file.
            at += ReplayFile.ChunkOverhead + BitConverter.ToInt32(b, at + 1);
        }
        return last;
    }

    /// <summary>A session of changing frame lengths, pointer moves, wheel turns, Space presses and a resize.</summary>
    private static (string Path, List<(float, Vector2, float, bool, (int, int))> Frames) Record(string folder, int frames)
    {
        using var host = new HeadlessHost([new SceneDefinition("Empty", _ => { })]);
        var recorder = InputRecorder.Start(folder, DateTime.UtcNow, new ReplayHeader { Seed = 3 }, [("prefs.json", "{}"u8.ToArray())], null, out var problem);
        Assert.True(recorder != null, problem);
        recorder.Attach(host.Game);
        host.Start();
        var recorded = new List<(float, Vector2, float, bool, (int, int))>();
        for (var i = 0; i < frames; i++)
        {
            // Frame lengths cycle through five values, from 1/60 to 1/60 + 0.004 seconds, so
            // neighbouring frames differ.
            host.FrameSeconds = 1f / 60f + (i % 5) * 0.001f;
            host.PointerMove(i % 300, 200 - i % 100);
            if (i % 11 == 0) host.Wheel(0.5f);
            if (i % 13 == 0) host.KeyTap(Key.Space);
            // Only recordings of more than 400 frames contain the resize.
            if (i == 400) host.Resize(1600, 900);
            host.Step();
            // Read after the step and before the next one, while the input still holds what this
            // frame saw.
            recorded.Add((host.FrameSeconds, host.Game.Input.PointerPosition, host.Game.Input.WheelDelta, host.Game.Input.WasKeyQueued(Key.Space), (host.Game.Screen.Width, host.Game.Screen.Height)));
        }
        // The reason given here is what End.Reason reads back as, and the file is read only after
        // this call.
        recorder.Finish("frames", "status", "state");
        return (recorder.Path, recorded);
    }
}
