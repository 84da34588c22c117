using System.Globalization;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Logging;

namespace Tidewatch.Platform.Replays;

/// <summary>
/// Records a session into a replay file: the header and the starting files when it opens, then each displayed
/// frame's input as the backend read it (<see cref="IInputTap"/>), into a buffer that goes to the file a chunk at
/// a time (every <see cref="FramesPerChunk"/> frames, or sooner when full), and the end. A frame costs no
/// allocation; a file that cannot be written stops the recording with one warning and the game plays on.
/// </summary>
public sealed class InputRecorder : IInputTap, IDisposable
{
    /// <summary>How many replays the folder keeps; the oldest go when a new one starts.</summary>
    public const int Kept = 20;

    /// <summary>Frames a chunk holds before it is written (ten seconds at 60 frames a second).</summary>
    public const int FramesPerChunk = 600;

    private const int Reserved = 10;
    private readonly object gate = new();
    private readonly byte[] buffer = new byte[64 * 1024];
    private readonly ReplayFrameState now = new();
    private readonly ReplayFrameState before = new();
    private readonly Log? log;
    private FileStream? file;
    private int used = Reserved;
    private int chunkFirst;
    private int chunkFrames;
    private int focus = -1;
    private bool quitSeen;
    private Action<bool>? onFocus;

    private InputRecorder(string path, FileStream file, ReplayHeader header, Log? log)
    {
        Path = path;
        this.file = file;
        this.log = log;
        before.Width = header.Width;
        before.Height = header.Height;
        before.Fullscreen = header.Fullscreen;
        // The first frame writes its real length even when it is 0.
        before.Delta = float.NaN;
    }

    /// <summary>The replay being written.</summary>
    public string Path { get; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>
    /// Starts a replay in <paramref name="folder"/> named by the UTC time, with its header and starting files, and
    /// removes the oldest replays beyond <see cref="Kept"/>. Null, with the reason in <paramref name="problem"/>,
    /// when the folder cannot be written.
    /// </summary>
    public static InputRecorder? Start(string folder, DateTime utcNow, ReplayHeader header, IReadOnlyList<(string Name, byte[] Bytes)> startFiles, Log? log, out string? problem)
    {
        problem = null;
        FileStream? stream = null;
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture);
            var path = System.IO.Path.Combine(folder, stamp + ReplayFile.Extension);
            for (var n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(folder, $"{stamp}-{n}{ReplayFile.Extension}");
            // Unbuffered: the recorder keeps its own buffer, and a full disk then fails in the write, not later in a close.
            stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
            ReplayFile.WriteStart(stream);
            ReplayFile.WriteChunk(stream, ReplayFile.HeaderChunk, ReplayFile.HeaderBytes(header));
            foreach (var (name, bytes) in startFiles) ReplayFile.WriteChunk(stream, ReplayFile.StartFileChunk, ReplayFile.StartFileBytes(name, bytes));
            stream.Flush();
            Prune(folder, path);
            return new InputRecorder(path, stream, header, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Keeps the newest <see cref="Kept"/> replays of the folder (names sort by time).</summary>
    private static void Prune(string folder, string keep)
    {
        var all = Directory.GetFiles(folder, "*" + ReplayFile.Extension).OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal).ToList();
        for (var i = 0; i < all.Count - Kept; i++)
        {
            if (all[i] == keep) continue;
            try
            {
                File.Delete(all[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another game may be writing it; the next start tries again.
            }
        }
    }

    /// <summary>Records every displayed frame of <paramref name="game"/> from the next on.</summary>
    public void Attach(Game game)
    {
        ListenToFocus(game);
        game.InputTap = this;
    }

    /// <summary>Listens to the game's focus, so the window's focus changes are part of the frames (<see cref="Attach"/> does it).</summary>
    public void ListenToFocus(Game game)
    {
        onFocus ??= f => focus = f ? 1 : 0;
        game.Application.FocusChanged += onFocus;
    }

    public void InputRead(Game game, float realDeltaSeconds)
    {
        lock (gate)
        {
            if (file == null) return;
            Capture(game, realDeltaSeconds);
            var n = ReplayFrames.Encode(now, before, buffer.AsSpan(used));
            used += n;
            chunkFrames++;
            Frames++;
            CopyInto(now, before);
            if (chunkFrames >= FramesPerChunk || buffer.Length - used < ReplayFrames.MaxFrameBytes) Flush();
        }
    }

    private void Capture(Game game, float delta)
    {
        var input = game.Input;
        now.Delta = delta;
        now.Width = game.Screen.Width;
        now.Height = game.Screen.Height;
        now.Pointer = input.PointerPosition;
        now.Buttons = (byte)((input.GetMouseButton(MouseButton.Left) ? 1 : 0) | (input.GetMouseButton(MouseButton.Right) ? 2 : 0) | (input.GetMouseButton(MouseButton.Middle) ? 4 : 0));
        now.Wheel = input.WheelDelta;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            now.Held[(int)k] = input.GetKey(k);
            now.Pressed[(int)k] = input.WasKeyQueued(k);
        }
        var text = input.TextThisFrame;
        now.TextLength = Math.Min(text.Length, ReplayFrameState.MaxText);
        text[..now.TextLength].CopyTo(now.Text);
        now.TouchCount = Math.Min(input.TouchCount, ReplayFrameState.MaxTouches);
        for (var i = 0; i < now.TouchCount; i++) now.Touches[i] = input.GetTouch(i);
        now.Focus = focus;
        focus = -1;
        now.Fullscreen = game.Backend is IWindowControl w ? w.Fullscreen : before.Fullscreen;
        now.Quit = !quitSeen && game.Application.QuitRequested;
        quitSeen |= now.Quit;
    }

    /// <summary>The frame just written becomes the one the next is measured against.</summary>
    private static void CopyInto(ReplayFrameState from, ReplayFrameState to)
    {
        to.Delta = from.Delta;
        to.Width = from.Width;
        to.Height = from.Height;
        to.Pointer = from.Pointer;
        to.Buttons = from.Buttons;
        to.Wheel = from.Wheel;
        Array.Copy(from.Held, to.Held, from.Held.Length);
        Array.Copy(from.Pressed, to.Pressed, from.Pressed.Length);
        to.TextLength = from.TextLength;
        to.TouchCount = from.TouchCount;
        to.Fullscreen = from.Fullscreen;
    }

    /// <summary>Writes the buffered frames as one chunk.</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (file == null || chunkFrames == 0) return;
            Span<byte> head = stackalloc byte[Reserved];
            var w = new ReplayFrames.Writer(head);
            w.VarInt(chunkFirst);
            w.VarInt(chunkFrames);
            var start = Reserved - w.Length;
            head[..w.Length].CopyTo(buffer.AsSpan(start));
            try
            {
                ReplayFile.WriteChunk(file, ReplayFile.FramesChunk, buffer.AsSpan(start, used - start));
                file.Flush();
            }
            catch (IOException e)
            {
                Stop(e.Message);
            }
            chunkFirst += chunkFrames;
            chunkFrames = 0;
            used = Reserved;
        }
    }

    /// <summary>Writes the rest of the frames and the end, and closes the file; later calls do nothing.</summary>
    public void Finish(string reason, string? status, string? state)
    {
        lock (gate)
        {
            if (Finished) return;
            Finished = true;
            Flush();
            if (file == null) return;
            try
            {
                ReplayFile.WriteChunk(file, ReplayFile.EndChunk, ReplayFile.EndBytes(new ReplayEnd { Frames = Frames, Reason = reason, Status = status, State = state }));
                file.Flush();
            }
            catch (IOException e)
            {
                log?.Warning($"the replay {Path} could not be finished: {e.Message}");
            }
            Close();
        }
    }

    private void Stop(string why)
    {
        log?.Warning($"the replay {Path} could not be written ({why}); this session is not recorded further");
        Close();
    }

    private void Close()
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // Nothing is left to write; the file holds what reached it.
        }
        file = null;
    }

    public void Dispose()
    {
        lock (gate) Close();
    }
}
