namespace Tidewatch.Platform.Audio;

/// <summary>A sound to play: its name, loudness (0..1 before the master volume) and pitch factor.</summary>
public readonly record struct SoundRequest(string Name, float Volume, float Pitch, int Frame);

/// <summary>
/// The game's sound: the master volume and the sounds asked for. Play requests wait for the backend, which
/// takes them when it draws the frame; a backend without sound simply drops them. The game's instance is
/// <c>game.Service&lt;GameAudio&gt;()</c>.
/// </summary>
public sealed class GameAudio : IGameService, IFrameStageHandler
{
    private const int MaxPending = 64;
    private readonly List<SoundRequest> pending = new(MaxPending);
    private readonly HashSet<string> warnedUnknown = new(StringComparer.Ordinal);
    private Game? game;
    private float masterVolume = 1f;

    /// <summary>0..1; applies to every sound.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : masterVolume;
    }

    /// <summary>0..1; the music loops' share, under the master volume.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : musicVolume;
    }

    /// <summary>0..1; every one-shot sound's share, under the master volume.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : effectsVolume;
    }

    /// <summary>How loud each music loop of <see cref="MusicSynth.Names"/> plays now (0..1, before the music volume), in that order.</summary>
    public ReadOnlySpan<float> MusicLevels => musicLevels;

    /// <summary>Sets one loop's level; a crossfade writes both every frame. An unknown name is ignored.</summary>
    public void SetMusicLevel(string name, float level)
    {
        for (var i = 0; i < MusicSynth.Names.Count; i++)
        {
            if (MusicSynth.Names[i] == name) musicLevels[i] = float.IsFinite(level) ? Math.Clamp(level, 0f, 1f) : 0f;
        }
    }

    private float musicVolume = 1f;
    private float effectsVolume = 1f;
    private readonly float[] musicLevels = new float[2];

    /// <summary>Counts every accepted play request, for tests and the developer console.</summary>
    public int PlayRequests { get; private set; }

    public int PendingCount => pending.Count;

    public void Attach(Game g)
    {
        game = g;
        g.AddStageHandler(FrameStage.Input, this, StageOrder.Audio);
    }

    /// <summary>Plays a synthesised sound by name (see <see cref="SoundSynth.Names"/>); an unknown name is logged once.</summary>
    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!SoundSynth.Has(name))
        {
            if (warnedUnknown.Add(name)) game?.Log.Warning($"no sound named '{name}'; the sounds are {string.Join(", ", SoundSynth.Names)}");
            return;
        }
        PlayRequests++;
        if (pending.Count >= MaxPending) return;
        pending.Add(new SoundRequest(name, Math.Clamp(volume, 0f, 1f) * effectsVolume, Math.Clamp(pitch, 0.25f, 4f), game?.Time.DisplayedFrameCount ?? 0));
    }

    /// <summary>Hands the waiting requests to a backend and forgets them.</summary>
    public void TakePending(List<SoundRequest> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }

    public void RunStage(FrameStage stage, float deltaTime)
    {
        // With no backend taking them, requests older than the last frame are dropped.
        // Shown frames, not logic frames: at speed 3 a request from the first logic frame waits for the one drawing.
        var frame = game?.Time.DisplayedFrameCount ?? 0;
        var kept = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].Frame >= frame - 1) pending[kept++] = pending[i];
        }
        pending.RemoveRange(kept, pending.Count - kept);
    }
}
