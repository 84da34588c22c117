using System.Numerics;
using Looks;
using Tidewatch.Platform;
using Tidewatch.Platform.Audio;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;
using Cameras;

namespace Spells;

/// <summary>
/// The fireball: flies with a trail from the level's anchor to the cast point and bursts there with a shake,
/// a shower of sparks and a scorch that fades. Enemies in the capsule around the point take its damage, but only
/// while the attack goes on: a fireball whose wave ended in flight still bursts, and hurts nobody.
/// </summary>
public sealed class SpellFireball : Spell
{
    private static readonly ClassWide<Action?> onLaunched = new();

    /// <summary>Raised by every fireball when it starts flying.</summary>
    public static event Action? OnLaunched { add => onLaunched.Value += value; remove => onLaunched.Value -= value; }

    public Transform? fireball;
    public ParticleSystem? trail;
    public ParticleSystem? particle;
    public MeshRenderer? scorch;
    public MeshRenderer? flash;
    public float flashTime = 0.4f;
    public Color flashColor = new(1f, 0.6f, 0.15f, 0.85f);
    public Vector3 rotateAngle = new(2f, 1f, 0f);
    public float scorchTime = 4f;
    public Color scorchColor = new(0.12f, 0.08f, 0.05f, 0.55f);

    private SpellFireballConfig? config;
    private Vector3 startLocal;
    private float flightTime;
    private float duration;
    private EaseSpec ease;
    private bool flying;
    private float afterglow;

    public bool Flying => flying;

    /// <summary>Raiders the last burst reached; -1 when it burst after the attack.</summary>
    public int LastHits { get; private set; }

    public override void Launch(SpellConfig config, SpellsHolder holder)
    {
        this.config = (SpellFireballConfig)config;
        if (fireball != null)
        {
            fireball.SceneObject.SetActive(true);
            fireball.Position = holder.FireballPos?.Position ?? Transform.Position + new Vector3(0f, 15f, -15f);
            fireball.LocalRotation = Quaternion.Identity;
            startLocal = fireball.LocalPosition;
        }
        var flight = this.config.FireballFlightParams;
        duration = MathF.Max(flight.Duration, 0.01f);
        ease = flight.Ease;
        flightTime = 0f;
        flying = true;
        afterglow = 0f;
        LastHits = 0;
        trail?.Clear();
        trail?.Play();
        if (scorch != null)
        {
            scorch.SceneObject.SetActive(false);
            scorch.Transform.LocalScale = new Vector3(this.config.ImpactRadius * 0.85f);
        }
        flash?.SceneObject.SetActive(false);
        GameSounds.Play(SoundSynth.Whoosh, 0.8f, 0.6f);
        onLaunched.Value?.Invoke();
    }

    protected override void Frame()
    {
        var dt = Time.DeltaTime;
        if (flying)
        {
            flightTime += dt;
            var k = Math.Clamp(flightTime / duration, 0f, 1f);
            if (fireball != null)
            {
                fireball.LocalPosition = Vector3.Lerp(startLocal, Vector3.Zero, ease.Evaluate(k));
                var turn = rotateAngle * 360f * k;
                fireball.LocalRotation = MathUtil.Euler(turn.X, turn.Y, turn.Z);
            }
            if (k >= 1f) Impact();
            return;
        }
        afterglow += dt;
        if (flash != null && flash.SceneObject.ActiveSelf)
        {
            // The flash swells past the burst's radius and fades within its time.
            var k = Math.Clamp(afterglow / flashTime, 0f, 1f);
            flash.Transform.LocalScale = new Vector3(config!.ImpactRadius * (0.35f + 0.75f * MathF.Sqrt(k)));
            if (flash.Material is { } fm) fm.Color = flashColor with { A = flashColor.A * ComfortOptions.Of(Game).FlashStrength * (1f - k) * (1f - k) };
            if (k >= 1f) flash.SceneObject.SetActive(false);
        }
        if (scorch != null && scorch.Material is { } m)
        {
            m.Color = scorchColor with { A = scorchColor.A * (1f - Math.Clamp(afterglow / scorchTime, 0f, 1f)) };
        }
        if (afterglow >= scorchTime && (particle == null || particle.ParticleCount == 0) && (trail == null || trail.ParticleCount == 0)) Finish();
    }

    private void Impact()
    {
        flying = false;
        fireball?.SceneObject.SetActive(false);
        trail?.Stop();
        if (CameraShakesContent.For(Game).Preset("fireball") is { } preset) CS.Shake(preset);
        else CS.ShakeHeavy();
        if (particle != null)
        {
            particle.Transform.LocalScale = new Vector3(config!.ImpactRadius / 2.5f);
            particle.Emit(110);
        }
        if (flash != null)
        {
            flash.SceneObject.SetActive(true);
            flash.Transform.LocalScale = new Vector3(config!.ImpactRadius * 0.35f);
            if (flash.Material is { } fm) fm.Color = flashColor with { A = flashColor.A * ComfortOptions.Of(Game).FlashStrength };
        }
        if (scorch != null)
        {
            scorch.SceneObject.SetActive(true);
            if (scorch.Material is { } m) m.Color = scorchColor;
        }
        GameSounds.Play(SoundSynth.Explosion, 1f, 1f);
        if (!IsAttack)
        {
            LastHits = -1;
            return;
        }
        LastHits = DamageFound(QueryCapsule(config!), config!.Damage);
    }
}
