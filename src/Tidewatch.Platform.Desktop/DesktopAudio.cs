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
    private Sound[]? music;
    private Task<byte[]>[]? musicFiles;

    public DesktopAudio(Logging.Log log, bool enabled)
    {
        if (!enabled) return;
        // The sound library's own complaints are replaced by the one warning below.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            log.Warning("no sound device could be opened: the game runs silent");
            return;
        }
        // The loops take some 50 ms to synthesise; made on worker threads from here, while the game builds its
        // first screens, they are ready by the first frame instead of holding it up.
        musicFiles = new Task<byte[]>[MusicSynth.Names.Count];
        for (var i = 0; i < musicFiles.Length; i++)
        {
            var name = MusicSynth.Names[i];
            musicFiles[i] = Task.Run(() => ToWav(MusicSynth.Render(name), SoundSynth.DefaultSampleRate));
        }
    }

    public bool Ready { get; }

    public void Update(Game game)
    {
        if (!game.TryGetService<GameAudio>(out var audio) || audio == null) return;
        requests.Clear();
        // Comes before the Ready test, so requests are taken from the game even when no device can
        // play them.
        audio.TakePending(requests);
        if (!Ready) return;
        if (audio.MasterVolume != appliedVolume)
        {
            appliedVolume = audio.MasterVolume;
            Raylib.SetMasterVolume(appliedVolume);
        }
        UpdateMusic(audio);
        foreach (var r in requests)
        {
            var set = GetSound(r.Name);
            // Voices are used in turn: with four, plays go to 0, 1, 2, 3 and then 0 again, so a
            // fifth quick repeat restarts the oldest.
            var i = next.GetValueOrDefault(r.Name);
            next[r.Name] = (i + 1) % set.Length;
            var s = set[i];
            Raylib.SetSoundVolume(s, r.Volume);
            Raylib.SetSoundPitch(s, r.Pitch);
            Raylib.PlaySound(s);
        }
    }

    /// <summary>
    /// Every music loop plays all the time at its level times the music volume, so a crossfade is only a change
    /// of levels; a loop that reached its end starts again. Loops are loaded on the first frame that wants music
    /// once their synthesis is done (all start together, so they stay in step).
    /// </summary>
    private void UpdateMusic(GameAudio audio)
    {
        var levels = audio.MusicLevels;
        var wanted = false;
        foreach (var l in levels) wanted |= l > 0f;
        if (music == null)
        {
            if (!wanted || musicFiles == null) return;
            foreach (var file in musicFiles)
            {
                if (!file.IsCompleted) return;
            }
            music = new Sound[musicFiles.Length];
            // A synthesis that failed throws here, on the frame, as it did when the loops were made in it.
            for (var i = 0; i < music.Length; i++) music[i] = Load(musicFiles[i].GetAwaiter().GetResult());
            musicFiles = null;
        }
        for (var i = 0; i < music.Length; i++)
        {
            var v = (i < levels.Length ? levels[i] : 0f) * audio.MusicVolume;
            Raylib.SetSoundVolume(music[i], v);
            if (v > 0f && !Raylib.IsSoundPlaying(music[i])) Raylib.PlaySound(music[i]);
        }
    }

    private static unsafe Sound Load(byte[] wav)
    {
        Wave wave;
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        fixed (byte* p = wav) wave = Raylib.LoadWaveFromMemory(type, p, wav.Length);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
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
        // Aliases share the samples of the first voice but keep their own volume, pitch and
        // position.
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
        // The RIFF size leaves out its own first 8 bytes: 100 samples give 200 data bytes, a
        // 244-byte array and 236 here.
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
            // Full scale is 32767, so 0.5 becomes 16383; 1.5 would give 49150 and is clamped
            // instead of wrapping to a negative value.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp((int)(samples[i] * 32767f), -32768, 32767));
        }
        return bytes;
    }

    public void Dispose()
    {
        foreach (var set in sounds.Values)
        {
            // Aliases go first because they borrow the samples that unloading the first voice
            // frees.
            for (var i = 1; i < set.Length; i++) Raylib.UnloadSoundAlias(set[i]);
            Raylib.UnloadSound(set[0]);
        }
        sounds.Clear();
        if (music != null)
        {
            foreach (var m in music) Raylib.UnloadSound(m);
            music = null;
        }
        if (Ready) Raylib.CloseAudioDevice();
    }
}
