using Save;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Audio;
using GameFlow;
using VelmorHelpers;

namespace Looks;

/// <summary>
/// A sound for every action of the game: a purchase, a pick-up, a move, a merge and its slide-in, the horn of an
/// attack, the end of a wave. Follows the saved sound switch. Lives in the main scene.
/// </summary>
public sealed class GameSounds : Component
{
    private GameAudio? audio;
    private Action? onBuy;
    private Action? onMerged;
    private Action? onMergedVisual;
    private Action<int>? onAttack;
    private Action<bool>? onWaveEnd;
    private Action<bool>? onSoundSwitch;

    /// <summary>Plays a named sound of the running game, if it has one (the toolkit's <see cref="VelmorHelpers.Sounds"/>, which the lower folders call).</summary>
    public static void Play(string name, float volume = 1f, float pitch = 1f) => VelmorHelpers.Sounds.Play(name, volume, pitch);

    protected override void FirstFrame()
    {
        audio = Game.Service<GameAudio>();
        onBuy = () => audio.Play(SoundSynth.Buy);
        onMerged = () => audio.Play(SoundSynth.Whoosh, 0.8f, 1.2f);
        onMergedVisual = () => audio.Play(SoundSynth.Merge);
        onAttack = _ => audio.Play(SoundSynth.Horn, 0.8f);
        onWaveEnd = won => audio.Play(won ? SoundSynth.Win : SoundSynth.Lose);
        SquadsHolder.OnGenerateSquad += onBuy;
        Squad.OnMerged += onMerged;
        Squad.OnMergedVisual += onMergedVisual;
        GameC.OnAttackStart += onAttack;
        GameC.OnWaveEnd += onWaveEnd;
        if (SaveLoadSystem.HasData)
        {
            var sound = SLS.Data.Settings.SoundEnabled;
            onSoundSwitch = on => audio.MasterVolume = on ? 1f : 0f;
            onSoundSwitch(sound.Value);
            sound.OnValueChanged += onSoundSwitch;
        }
    }
}

/// <summary>
/// The game's haptic patterns through the haptics presets, behind the saved vibration switch. Lives in the main
/// scene beside the sounds.
/// </summary>
public sealed class GameHaptics : Component, IHapticPatterns
{
    private Action<bool>? onVibrationSwitch;

    public void Success() => VelmorHelpers.Haptics.Success();
    public void Failure() => VelmorHelpers.Haptics.Failure();
    public void Light() => VelmorHelpers.Haptics.Light();

    protected override void Created()
    {
        GameC.Haptics = this;
        if (!SaveLoadSystem.HasData) return;
        var vibration = SLS.Data.Settings.VibrationEnabled;
        onVibrationSwitch = on => VelmorHelpers.Haptics.hapticsOn = on;
        onVibrationSwitch(vibration.Value);
        vibration.OnValueChanged += onVibrationSwitch;
    }
}

/// <summary>A feedback (an effect, a coin reward) that plays a sound with it: a raider kind's sound of a moment.</summary>
public sealed class SoundedFeedback(Units.IFeedbackPlayer? feedback, SoundCue sound) : Units.IFeedbackPlayer
{
    public Units.IFeedbackPlayer? Feedback => feedback;
    public SoundCue Sound => sound;

    public void Init() => feedback?.Init();

    public void Play()
    {
        feedback?.Play();
        sound.Play();
    }
}
