using Tidewatch.Platform;
using Tidewatch.Platform.Audio;
using GameFlow;

namespace Looks;

/// <summary>
/// The music: the calm loop in planning and after a wave, the lively loop during attacks, crossfading over
/// <see cref="crossfadeSeconds"/> of real time at every phase change. The music volume of the settings applies
/// on top (the audio service multiplies it in).
/// </summary>
public sealed class MusicDirector : Component
{
    public float crossfadeSeconds = 1.5f;

    /// <summary>0 is all calm, 1 all attack.</summary>
    public float Mix { get; private set; }

    public float Target { get; private set; }

    private Action<int>? onAttack;
    private Action<int>? onPlanning;
    private Action<bool>? onWaveEnd;

    protected override void FirstFrame()
    {
        GameC.OnAttackStart += onAttack ??= _ => Target = 1f;
        GameC.OnPlanningStart += onPlanning ??= _ => Target = 0f;
        GameC.OnWaveEnd += onWaveEnd ??= _ => Target = 0f;
        Apply();
    }

    protected override void Destroyed()
    {
        if (onAttack != null) GameC.OnAttackStart -= onAttack;
        if (onPlanning != null) GameC.OnPlanningStart -= onPlanning;
        if (onWaveEnd != null) GameC.OnWaveEnd -= onWaveEnd;
        var audio = Game.Service<GameAudio>();
        audio.SetMusicLevel(MusicSynth.Calm, 0f);
        audio.SetMusicLevel(MusicSynth.Attack, 0f);
    }

    protected override void Frame()
    {
        if (Mix == Target) return;
        var step = crossfadeSeconds > 0f ? Game.Time.UnscaledDeltaTime / crossfadeSeconds : 1f;
        Mix = Mix < Target ? MathF.Min(Target, Mix + step) : MathF.Max(Target, Mix - step);
        Apply();
    }

    private void Apply()
    {
        var audio = Game.Service<GameAudio>();
        // Equal-power crossfade: the sum stays as loud halfway through.
        audio.SetMusicLevel(MusicSynth.Calm, MathF.Cos(Mix * MathF.PI * 0.5f));
        audio.SetMusicLevel(MusicSynth.Attack, MathF.Sin(Mix * MathF.PI * 0.5f));
    }
}
