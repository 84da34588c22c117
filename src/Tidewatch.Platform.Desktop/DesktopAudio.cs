using System.Buffers.Binary;
using Raylib_cs;
using Tidewatch.Platform.Audio;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// Plays the game's synthesised sounds through the sound device. Each sound is rendered once, on first use,
/// with a few aliases so that quick repeats overlap. With no sound device the game stays silent after one warning.
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    private const int Voices = 4;
    private readonly Dictionary<string, Sound[]> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> next = new(StringComparer.Ordinal);
    private readonly List<SoundRequest> requests = new();
    private float appliedVolume = -1f;

    public DesktopAudio(Logging.Log log, bool enabled)
    {
        if (!enabled) return;
        // The sound library's own complaints are replaced by the one warning below.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Warning("no sound device could be opened: the game runs silent");
    }

    public bool Ready { get; }

    public void Update(Game game)
    {
        if (!game.TryGetService<GameAudio>(out var audio) || audio == null) return;
        requests.Clear();
        audio.TakePending(requests);
        if (!Ready) return;
        if (audio.MasterVolume != appliedVolume)
        {
            appliedVolume = audio.MasterVolume;
            Raylib.SetMasterVolume(appliedVolume);
        }
        foreach (var r in requests)
        {
            var set = GetSound(r.Name);
            var i = next.GetValueOrDefault(r.Name);
            next[r.Name] = (i + 1) % set.Length;
            var s = set[i];
            Raylib.SetSoundVolume(s, r.Volume);
            Raylib.SetSoundPitch(s, r.Pitch);
            Raylib.PlaySound(s);
        }
    }

    private unsafe Sound[] GetSound(string name)
    {
        if (sounds.TryGetValue(name, out var set)) return set;
        var samples = SoundSynth.Render(name);
        var wav = ToWav(samples, SoundSynth.DefaultSampleRate);
        Wave wave;
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        fixed (byte* p = wav) wave = Raylib.LoadWaveFromMemory(type, p, wav.Length);
        var main = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        set = new Sound[Voices];
        set[0] = main;
        for (var i = 1; i < Voices; i++) set[i] = Raylib.LoadSoundAlias(main);
        sounds[name] = set;
        return set;
    }

    /// <summary>16-bit mono PCM in a WAV container.</summary>
    internal static byte[] ToWav(float[] samples, int rate)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp((int)(samples[i] * 32767f), -32768, 32767));
        }
        return bytes;
    }

    public void Dispose()
    {
        foreach (var set in sounds.Values)
        {
            for (var i = 1; i < set.Length; i++) Raylib.UnloadSoundAlias(set[i]);
            Raylib.UnloadSound(set[0]);
        }
        sounds.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
