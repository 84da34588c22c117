using System.Numerics;
using Looks;
using Tidewatch.Platform;
using Tidewatch.Platform.Audio;
using Tidewatch.Platform.Physics;
using GameFlow;

namespace Spells;

/// <summary>
/// The arrow volley: arrows spread over a grid of cells start within a random delay and fall onto the area.
/// When the first one lands, every enemy in the box over the area takes the volley's damage once; later arrows
/// are only seen. A volley landing after the attack deals nothing. The volley goes back to its launcher when
/// its last arrow is back in the pool.
/// </summary>
public sealed class SpellArrows : Spell
{
    private readonly Vector3[] targets = new Vector3[SpellArrowsConfig.MostArrows];
    private readonly float[] delays = new float[SpellArrowsConfig.MostArrows];
    private SpellArrowsConfig? config;
    private Action? onArrowCameAction;
    private bool anyArrowCame;
    private int count;
    private int thrown;
    private int outstanding;
    private float clock;
    private bool active;
    private Effect? impact;

    public bool AnyArrowCame => anyArrowCame;

    /// <summary>Arrows the last launch planned.</summary>
    public int ArrowCount => count;

    /// <summary>Raiders the volley's damage reached.</summary>
    public int LastHits { get; private set; }

    public override void Launch(SpellConfig config, SpellsHolder holder)
    {
        this.config = (SpellArrowsConfig)config;
        if (holder.ArrowsRotation is { } r) Transform.Rotation = r.Rotation;
        onArrowCameAction ??= OnArrowCame;
        anyArrowCame = false;
        LastHits = 0;
        thrown = 0;
        outstanding = 0;
        clock = 0f;
        active = true;
        count = PlanArrows(this.config, Game.Random, Transform.Position, Transform.Forward, Transform.Right, targets, delays);
        // The volley's dust came later than its arrows: it draws none of the game's numbers.
        impact = Effect.Ensure(impact, Transform, this.config.EffectOf(SpellArrowsConfig.ImpactEffect), drawsGameNumbers: false);
        GameSounds.Play(SoundSynth.Whoosh, 0.5f, 0.8f);
    }

    /// <summary>
    /// The volley's grid: N arrows drawn from [min, max) spread over the cells, forward index outer and right
    /// index inner, the first N mod cells cells one arrow more; each arrow aims at a random point of its cell and
    /// starts after a random delay. Returns N (0 without cells).
    /// </summary>
    public static int PlanArrows(SpellArrowsConfig c, GameRandom random, Vector3 p, Vector3 f, Vector3 r, Span<Vector3> targets, Span<float> delays)
    {
        var n = c.MaxArrowsCount > c.MinArrowsCount ? random.Range(c.MinArrowsCount, c.MaxArrowsCount) : c.MinArrowsCount;
        n = Math.Min(n, targets.Length);
        if (c.XSections < 1 || c.YSections < 1) return 0;
        var corner = p - f * (c.Width / 2f) - r * (c.Length / 2f);
        var w = c.Width / c.XSections;
        var l = c.Length / c.YSections;
        var cells = c.XSections * c.YSections;
        var baseCount = n / cells;
        var extra = n % cells;
        var k = 0;
        for (var i = 0; i < c.XSections; i++)
        {
            for (var j = 0; j < c.YSections; j++)
            {
                var inCell = baseCount;
                if (extra > 0)
                {
                    inCell++;
                    extra--;
                }
                for (var a = 0; a < inCell; a++)
                {
                    targets[k] = corner + f * (i * w + random.Range(0f, w)) + r * (j * l + random.Range(0f, l));
                    delays[k] = random.Range(0f, c.ArrowMaxLaunchOffset);
                    k++;
                }
            }
        }
        return k;
    }

    protected override void Frame()
    {
        if (!active || config == null) return;
        clock += Time.DeltaTime;
        var pool = GameC.Instance?.ArrowsPool as SpellArrowsPool;
        for (var i = 0; i < count; i++)
        {
            if (float.IsNaN(delays[i]) || delays[i] > clock) continue;
            delays[i] = float.NaN;
            thrown++;
            if (pool == null || !pool.Exists()) continue;
            var arrow = pool.PopItem(Transform);
            arrow.volley = this;
            outstanding++;
            arrow.Throw(targets[i] + config.ArrowSpawnPosOffset, targets[i], config, onArrowCameAction!);
        }
        if (thrown >= count && outstanding <= 0)
        {
            active = false;
            Finish();
        }
    }

    internal void ArrowReturned() => outstanding--;

    /// <summary>An arrow struck the ground there: its puff of the volley's impact effect.</summary>
    internal void ArrowLanded(Vector3 at)
    {
        if (!impact.Exists()) return;
        impact!.Transform.Position = at;
        impact.Play();
    }

    private void OnArrowCame()
    {
        if (anyArrowCame) return;
        anyArrowCame = true;
        GameSounds.Play(SoundSynth.Arrow, 0.8f, 1f);
        if (!IsAttack || config == null) return;
        var rotation = Transform.Rotation;
        var half = new Vector3(config.Length / 2f, config.Height / 2f, config.Width / 2f);
        var found = PhysicsWorld.Of(Game).OverlapBox(Transform.Position, half, rotation, ColliderBuffer, config.LayerMask);
        LastHits = DamageFound(found, config.Damage);
    }
}
