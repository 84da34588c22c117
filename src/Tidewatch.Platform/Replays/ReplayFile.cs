using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tidewatch.Platform.Replays;

/// <summary>
/// What a replay says about its session before the first frame: who recorded it, on what content, from which
/// seed, window and options. The starting save files travel in chunks of their own.
/// </summary>
public sealed class ReplayHeader
{
    public string Game { get; set; } = "Tidewatch";
    public string Version { get; set; } = "";

    /// <summary>The fingerprint of the content the session read (hex).</summary>
    public string Content { get; set; } = "";
    public int Seed { get; set; }

    /// <summary>When the session started, ISO 8601 UTC.</summary>
    public string Started { get; set; } = "";

    /// <summary>"window" or "headless".</summary>
    public string Mode { get; set; } = "headless";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;

    /// <summary>The options that change how the game plays, by their command-line names without dashes ("auto-play", "cover", "quality", "dev", "showcase", "dev-crash").</summary>
    public Dictionary<string, string> Options { get; set; } = new();

    /// <summary>The play script the session ran, whole, or null.</summary>
    public string? Script { get; set; }
    public string? ScriptName { get; set; }
}

/// <summary>How a recorded session ended: its frame count and, unless it crashed, its status line and state hash.</summary>
public sealed class ReplayEnd
{
    public int Frames { get; set; }

    /// <summary>"quit" (the window closed or the game quit), "frames" (a frame limit), "signal" or "crash".</summary>
    public string Reason { get; set; } = "quit";
    public string? Status { get; set; }
    public string? State { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ReplayHeader))]
[JsonSerializable(typeof(ReplayEnd))]
internal sealed partial class ReplayJson : JsonSerializerContext;

/// <summary>A replay that cannot be played: the message is one line for the player.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// The replay file: the eight bytes "TWREPLAY", a format number (two bytes, little-endian), then chunks, each a
/// kind byte, a payload length (four bytes), the payload and a CRC-32 of kind and payload (four bytes). Kinds:
/// 'H' the header (UTF-8 JSON, <see cref="ReplayHeader"/>), 'S' a starting file (name length, UTF-8 name, bytes),
/// 'F' frames (first frame number, frame count, the frames: <see cref="ReplayFrames"/>), 'E' the end (UTF-8
/// JSON, <see cref="ReplayEnd"/>). The header comes first, the starting files next, the frames in order, the end
/// last. docs/replays.md describes every field.
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 1;
    public const string Extension = ".replay";
    public const byte HeaderChunk = (byte)'H';
    public const byte StartFileChunk = (byte)'S';
    public const byte FramesChunk = (byte)'F';
    public const byte EndChunk = (byte)'E';
    public const int ChunkOverhead = 9;
    private static ReadOnlySpan<byte> Magic => "TWREPLAY"u8;

    public static void WriteStart(Stream stream)
    {
        Span<byte> start = stackalloc byte[10];
        Magic.CopyTo(start);
        BinaryPrimitives.WriteUInt16LittleEndian(start[8..], FormatVersion);
        stream.Write(start);
    }

    public static void WriteChunk(Stream stream, byte kind, ReadOnlySpan<byte> payload)
    {
        Span<byte> head = stackalloc byte[5];
        head[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(head[1..], payload.Length);
        stream.Write(head);
        stream.Write(payload);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.Of(kind, payload));
        stream.Write(crc);
    }

    public static byte[] HeaderBytes(ReplayHeader header) => JsonSerializer.SerializeToUtf8Bytes(header, ReplayJson.Default.ReplayHeader);

    public static byte[] EndBytes(ReplayEnd end) => JsonSerializer.SerializeToUtf8Bytes(end, ReplayJson.Default.ReplayEnd);

    public static byte[] StartFileBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var payload = new byte[2 + nameBytes.Length + bytes.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(payload, (ushort)nameBytes.Length);
        nameBytes.CopyTo(payload, 2);
        bytes.CopyTo(payload.AsSpan(2 + nameBytes.Length));
        return payload;
    }

    /// <summary>Reads and checks a whole replay; throws <see cref="ReplayException"/> with one line when it is damaged, cut short or not a replay.</summary>
    public static Replay Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"the replay {path} cannot be read: {e.Message}");
        }
        return Parse(bytes, path);
    }

    public static Replay Parse(byte[] bytes, string name)
    {
        if (bytes.Length < 10 || !bytes.AsSpan(0, 8).SequenceEqual(Magic)) throw new ReplayException($"{name} is not a replay");
        var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(8));
        if (format != FormatVersion) throw new ReplayException($"{name} is a replay of format {format}; this game reads format {FormatVersion}");
        ReplayHeader? header = null;
        ReplayEnd? end = null;
        var files = new List<(string, byte[])>();
        var frames = new List<ArraySegment<byte>>();
        var frameCount = 0;
        var at = 10;
        while (at < bytes.Length)
        {
            if (end != null) throw new ReplayException($"{name} is damaged: it goes on after its end");
            if (bytes.Length - at < ChunkOverhead) throw new ReplayException($"{name} is cut short (truncated at byte {at})");
            var kind = bytes[at];
            var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 1));
            if (length < 0 || length > bytes.Length - at - ChunkOverhead) throw new ReplayException($"{name} is cut short (truncated at byte {at})");
            var payload = new ArraySegment<byte>(bytes, at + 5, length);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 5 + length));
            if (crc != Crc32.Of(kind, payload)) throw new ReplayException($"{name} is damaged: the chunk at byte {at} does not match its checksum (was the file edited?)");
            at += ChunkOverhead + length;
            if (header == null && kind != HeaderChunk) throw new ReplayException($"{name} is damaged: it does not start with its header");
            switch (kind)
            {
                case HeaderChunk when header == null:
                    header = Json(payload, ReplayJson.Default.ReplayHeader, name, "header");
                    break;
                case StartFileChunk when frames.Count == 0:
                    var nameLength = payload.Count >= 2 ? BinaryPrimitives.ReadUInt16LittleEndian(payload) : int.MaxValue;
                    if (nameLength > payload.Count - 2) throw new ReplayException($"{name} is damaged: a starting file's name runs past its chunk");
                    files.Add((Encoding.UTF8.GetString(payload.AsSpan(2, nameLength)), payload.AsSpan(2 + nameLength).ToArray()));
                    break;
                case FramesChunk:
                    var reader = new ReplayFrames.Reader(payload);
                    var first = reader.ReadVarInt();
                    var count = reader.ReadVarInt();
                    if (first != frameCount || count < 0) throw new ReplayException($"{name} is damaged: frames {first} on follow frame {frameCount}");
                    frameCount += count;
                    frames.Add(payload);
                    break;
                case EndChunk:
                    end = Json(payload, ReplayJson.Default.ReplayEnd, name, "end");
                    break;
                default:
                    throw new ReplayException($"{name} is damaged: a chunk of kind {(char)kind} is out of place at byte {at}");
            }
        }
        if (header == null) throw new ReplayException($"{name} is cut short: it has no header");
        if (end == null) throw new ReplayException($"{name} is cut short: its end is missing (truncated after frame {frameCount})");
        if (end.Frames != frameCount) throw new ReplayException($"{name} is damaged: its end counts {end.Frames} frames, it holds {frameCount}");
        return new Replay(header, files, frames, frameCount, end);
    }

    private static T Json<T>(ArraySegment<byte> payload, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, string name, string what)
    {
        try
        {
            return JsonSerializer.Deserialize(payload, type) ?? throw new ReplayException($"{name} is damaged: its {what} is empty");
        }
        catch (JsonException e)
        {
            throw new ReplayException($"{name} is damaged: its {what} cannot be read ({e.Message})");
        }
    }
}

/// <summary>A replay read whole: its header, starting files, frame chunks and end.</summary>
public sealed record Replay(ReplayHeader Header, IReadOnlyList<(string Name, byte[] Bytes)> StartFiles, IReadOnlyList<ArraySegment<byte>> FrameChunks, int FrameCount, ReplayEnd End);

/// <summary>The IEEE CRC-32 of a chunk's kind and payload.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    public static uint Of(byte kind, ReadOnlySpan<byte> payload)
    {
        var c = Step(0xFFFFFFFFu, kind);
        foreach (var b in payload) c = Step(c, b);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint Step(uint c, byte b) => Table[(c ^ b) & 0xFF] ^ (c >> 8);

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
