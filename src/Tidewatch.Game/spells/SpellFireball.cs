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
/// The fireball: flies burning from the level's anchor to the cast point and bursts there (its effects, the
/// recipes its values name: the flight's fire and trail, the burst's fire, light, smoke, sparks, shake and the
/// scorch, sized to its radius). Enemies in the capsule around the point take its damage, but only
/// while the attack goes on: a fireball whose wave ended in flight still bursts, and hurts nobody.
/// </summary>
public sealed class SpellFireball : Spell
{
    private static readonly ClassWide<Action?> onLaunched = new();

    /// <summary>Raised by every fireball when it starts flying.</summary>
    public static event Action? OnLaunched { add => onLaunched.Value += value; remove => onLaunched.Value -= value; }

    public Transform? fireball;

    /// <summary>The ball's own look, hidden at the burst while the flight's last flames die where they are.</summary>
    public SceneObject? ballLook;
    public Effect? flight;
    public Effect? burst;
    public Vector3 rotateAngle = new(2f, 1f, 0f);

    private SpellFireballConfig? config;
    private Vector3 startLocal;
    private float flightTime;
    private float duration;
    private EaseSpec ease;
    private bool flying;

    public bool Flying => flying;

    /// <summary>Raiders the last burst reached; -1 when it burst after the attack.</summary>
    public int LastHits { get; private set; }

    public override void Launch(SpellConfig config, SpellsHolder holder)
    {
        this.config = (SpellFireballConfig)config;
        if (fireball != null)
        {
            fireball.SceneObject.SetActive(true);
            ballLook?.SetActive(true);
            fireball.Position = holder.FireballPos?.Position ?? Transform.Position + new Vector3(0f, 15f, -15f);
            fireball.LocalRotation = Quaternion.Identity;
            startLocal = fireball.LocalPosition;
        }
        var flight = this.config.FireballFlightParams;
        duration = MathF.Max(flight.Duration, 0.01f);
        ease = flight.Ease;
        flightTime = 0f;
        flying = true;
        LastHits = 0;
        if (fireball != null)
        {
            this.flight = Effect.Ensure(this.flight, fireball, this.config.EffectOf(SpellFireballConfig.FlightEffect));
            this.flight.Stop(clear: true);
            this.flight.Play();
        }
        burst = Effect.Ensure(burst, Transform, this.config.EffectOf(SpellFireballConfig.BurstEffect));
        burst.Stop(clear: true);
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
        if ((burst.Exists() && burst!.IsAlive) || (flight.Exists() && flight!.IsAlive)) return;
        fireball?.SceneObject.SetActive(false);
        Finish();
    }

    private void Impact()
    {
        flying = false;
        flight?.Stop();
        if (ballLook != null) ballLook.SetActive(false);
        else fireball?.SceneObject.SetActive(false);
        // The burst is as large as the blast: its scorch covers the circle the damage reaches.
        burst?.Play(config!.ImpactRadius);
        if (!IsAttack)
        {
            LastHits = -1;
            return;
        }
        LastHits = DamageFound(QueryCapsule(config!), config!.Damage);
    }
}
