using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;
using GameFlow;

namespace Units;

/// <summary>
/// An arrow in flight: flies a jump arc from the bow to its target's arrow anchor, following the anchor as the
/// target moves, and points along its way. It is decoration only (the archer deals the damage when the flight
/// ends). When its target dies in flight it keeps the anchor's last place as its end, flies on along its arc
/// and fades away, and goes back to its pool when the flight time is over.
/// </summary>
public sealed class Arrow : Component, IPoolable
{
    public Transform? look;
    private ArrowPool? pool;
    private IDamageable? target;
    private Transform? anchor;
    private Vector3 start;
    private Vector3 end;
    private Vector3 prevPos;
    private DoJumpParams<EaseSpec> jump;
    private float clock = -1f;
    private float lostAt = -1f;

    public bool IsFlying => clock >= 0f;
    public bool IsLost => lostAt >= 0f;
    public float Progress => clock < 0f ? 0f : Math.Clamp(clock / MathF.Max(jump.Duration, 1e-4f), 0f, 1f);
    public Vector3 End => end;

    /// <summary>Starts the flight from <paramref name="startPos"/> to <paramref name="target"/>'s arrow anchor (its body when it has none).</summary>
    public void Throw(Vector3 startPos, IDamageable target, DoJumpParams<EaseSpec> jumpParams, ArrowPool? owner)
    {
        pool = owner;
        this.target = target;
        var holder = target.ArrowTarget;
        anchor = holder?.target ?? target.Transform;
        holder?.Hold(this);
        prevPos = Transform.Position;
        Transform.Position = startPos;
        start = startPos;
        end = anchor.Exists() ? anchor.Position : startPos;
        jump = jumpParams;
        clock = 0f;
        lostAt = target.IsAlive ? -1f : 0f;
        if (look != null) look.LocalScale = Vector3.One;
        Face(end - startPos);
    }

    protected override void Frame()
    {
        if (clock < 0f) return;
        clock += Time.DeltaTime;
        var k = Progress;
        if (lostAt < 0f)
        {
            // The target's death lets the arrow go: it keeps the last place it aimed at.
            if (target is { IsAlive: true } && anchor.Exists()) end = anchor!.Position;
            else lostAt = k;
        }
        var e = jump.Ease.Evaluate(k);
        var p = Vector3.Lerp(start, end, e) + new Vector3(0, JumpHeight(e, jump.NumJumps) * jump.Power, 0);
        Transform.Position = p;
        Face(p - prevPos);
        prevPos = p;
        if (lostAt >= 0f && look != null)
        {
            var fade = lostAt >= 1f ? 1f : Math.Clamp((k - lostAt) / (1f - lostAt), 0f, 1f);
            look.LocalScale = new Vector3(1f - fade);
        }
        if (k < 1f) return;
        Finish();
    }

    /// <summary>Height share of a jump arc at eased progress <paramref name="e"/>: 0 at each landing, 1 at each top.</summary>
    public static float JumpHeight(float e, int jumps)
    {
        var n = Math.Max(1, jumps);
        var f = e * n;
        f -= MathF.Floor(f);
        if (e >= 1f) f = 0f;
        return 4f * f * (1f - f);
    }

    private void Face(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-8f) return;
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(direction));
    }

    private void Finish()
    {
        clock = -1f;
        target = null;
        anchor = null;
        if (pool.Exists()) pool!.PushItem(this);
        else SceneObject.Destroy(SceneObject);
    }
}

/// <summary>
/// A catapult's stone: grows in the bucket when loaded and stays there (following the bucket) until thrown;
/// flies a jump arc to the aimed spot, turning as it goes; on landing the catapult reloads, the camera shakes
/// lightly, the impact effect plays and, only during an attack, every living raider in the capsule around the
/// spot takes the full damage (each kill announced on its own). Then it goes back to its pool.
/// </summary>
public sealed class CatapultStone : Component, IPoolable
{
    private static readonly ClassWide<Collider[]> colliderBuffer = new(() => new Collider[100]);

    /// <summary>The area hits' shared buffer of 100 colliders; at most 100 are considered.</summary>
    public static Collider[] ColliderBuffer => colliderBuffer.Value;

    public Transform? look;
    public DoAnimationParams<EaseSpec> upscaleParams = new(0.35f, Ease.OutBack);
    private StonePool? pool;
    private CatapultConfig? config;
    private Transform? bucket;
    private UnitCatapult? owner;
    private int damage;
    private Vector3 from;
    private Vector3 toPos;
    private Quaternion startRotation;
    private Quaternion endRotation;
    private Action? callback;
    private float clock = -1f;
    private float grow = -1f;

    public bool IsLoaded => bucket != null;
    public bool IsFlying => clock >= 0f;
    public Vector3 Target => toPos;
    public bool IsLoadedIn(UnitCatapult catapult) => bucket != null && ReferenceEquals(owner, catapult) && SceneObject.ActiveSelf;

    /// <summary>Loads the stone into <paramref name="fromPos"/> (the bucket): at its origin, unturned, growing from nothing.</summary>
    public void Init(UnitCatapult catapult, CatapultConfig config, Transform fromPos, StonePool? owner)
    {
        pool = owner;
        this.owner = catapult;
        this.config = config;
        bucket = fromPos;
        clock = -1f;
        Transform.Position = fromPos.Position;
        Transform.Rotation = fromPos.Rotation;
        Transform.LocalScale = Vector3.Zero;
        grow = 0f;
    }

    /// <summary>Throws the stone at <paramref name="toPos"/>; <paramref name="callback"/> runs first thing on landing.</summary>
    public void Throw(Vector3 toPos, int damage, Action? callback)
    {
        bucket = null;
        this.toPos = toPos;
        this.damage = damage;
        this.callback = callback;
        from = Transform.Position;
        startRotation = Transform.Rotation;
        var turns = config!.StoneRotateAngle;
        endRotation = MathUtil.Euler(turns[0] * 360f, turns[1] * 360f, turns[2] * 360f);
        clock = 0f;
    }

    protected override void Frame()
    {
        if (grow >= 0f)
        {
            grow += Time.DeltaTime;
            var g = Math.Clamp(grow / MathF.Max(upscaleParams.Duration, 1e-4f), 0f, 1f);
            Transform.LocalScale = new Vector3(upscaleParams.Ease.Evaluate(g));
            if (g >= 1f) grow = -1f;
        }
        if (clock < 0f) return;
        clock += Time.DeltaTime;
        var jump = config!.StoneJumpParams;
        var k = Math.Clamp(clock / MathF.Max(jump.Duration, 1e-4f), 0f, 1f);
        var e = jump.Ease.Evaluate(k);
        Transform.Position = Vector3.Lerp(from, toPos, e) + new Vector3(0, Arrow.JumpHeight(e, jump.NumJumps) * jump.Power, 0);
        Transform.Rotation = Quaternion.Slerp(startRotation, endRotation, k);
        if (k >= 1f) Land();
    }

    protected override void LateFrame()
    {
        if (bucket == null) return;
        // The bucket is gone with its catapult: the stone goes home instead of lying about.
        if (!bucket.Exists())
        {
            ReturnToPool();
            return;
        }
        Transform.Position = bucket.Position;
        Transform.Rotation = bucket.Rotation;
    }

    private void Land()
    {
        clock = -1f;
        var cb = callback;
        callback = null;
        cb?.Invoke();
        grow = -1f;
        CS.ShakeLight();
        ProjectilePools.Instance?.PlayImpact(toPos, config!.StoneImpactRadius);
        Hit(Game, toPos, damage, config!);
        ReturnToPool();
    }

    /// <summary>
    /// The area hit of a landing at <paramref name="at"/>: during an attack, every living raider whose body
    /// overlaps the upright capsule around the spot takes <paramref name="damage"/>; each kill is announced.
    /// Returns how many were hit.
    /// </summary>
    public static int Hit(Game game, Vector3 at, int damage, CatapultConfig config)
    {
        if (GameC.Instance is not { IsAttack: true }) return 0;
        var buffer = ColliderBuffer;
        var up = new Vector3(0, config.StoneCapsuleHeight, 0);
        var n = PhysicsWorld.Of(game).OverlapCapsule(at + up, at - up, config.StoneImpactRadius, buffer, config.LayerMaskBits(game));
        var hits = 0;
        for (var i = 0; i < n; i++)
        {
            var c = buffer[i];
            buffer[i] = null!;
            if (!c.Exists() || c.SceneObject.GetComponent<Waves.EnemyUnit>() is not { IsAlive: true } enemy) continue;
            if (!ReferenceEquals(enemy.Transform, c.Transform)) continue;
            hits++;
            if (enemy.Damage(damage)) Unit.RaiseDamageableDied(enemy);
        }
        return hits;
    }

    public void ReturnToPool()
    {
        bucket = null;
        owner = null;
        clock = -1f;
        grow = -1f;
        callback = null;
        if (pool.Exists()) pool!.PushItem(this);
        else SceneObject.Destroy(SceneObject);
    }
}

/// <summary>The dust of a stone's landing, sized to the impact; back to its pool once its particles are gone.</summary>
public sealed class StoneImpact : Component, IPoolable
{
    /// <summary>The dust and chips thrown up, played at the stone's blast radius.</summary>
    public ISizedEffect? effect;
    private ImpactPool? pool;
    private bool playing;

    public bool IsPlaying => playing;

    public void Play(Vector3 at, float radius, ImpactPool? owner)
    {
        pool = owner;
        Transform.Position = at;
        Transform.LocalScale = new Vector3(radius);
        playing = true;
        effect?.Play(1f);
    }

    protected override void LateFrame()
    {
        if (!playing || effect is { IsAlive: true }) return;
        playing = false;
        if (pool.Exists()) pool!.PushItem(this);
        else SceneObject.Destroy(SceneObject);
    }
}

public sealed class ArrowPool : BasePool<Arrow>;
public sealed class StonePool : BasePool<CatapultStone>;
public sealed class ImpactPool : BasePool<StoneImpact>;

/// <summary>
/// The level's pools of arrows, stones and stone impacts, filled when the level is built for the largest number
/// that its board can have in the air at once, so that a fight makes none of them.
/// </summary>
public sealed class ProjectilePools : SceneSingleton<ProjectilePools>
{
    public ArrowPool? arrows;
    public StonePool? stones;
    public ImpactPool? impacts;

    public void ThrowArrow(Vector3 from, IDamageable target, DoJumpParams<EaseSpec> jump)
    {
        if (!arrows.Exists()) return;
        arrows!.PopItem(null).Throw(from, target, jump, arrows);
    }

    public CatapultStone? LoadStone(UnitCatapult catapult, CatapultConfig config, Transform bucket)
    {
        if (!stones.Exists()) return null;
        var s = stones!.PopItem(null);
        s.Init(catapult, config, bucket, stones);
        return s;
    }

    public void PlayImpact(Vector3 at, float radius)
    {
        if (!impacts.Exists()) return;
        impacts!.PopItem(null).Play(at, radius, impacts);
    }

    /// <summary>Makes the pools hold at least these many idle items.</summary>
    public void Warm(int arrowCount, int stoneCount, int impactCount)
    {
        WarmPool(arrows, arrowCount);
        WarmPool(stones, stoneCount);
        WarmPool(impacts, impactCount);
    }

    private static void WarmPool<T>(BasePool<T>? pool, int count) where T : Component, IPoolable
    {
        if (!pool.Exists()) return;
        var made = new List<T>();
        while (pool!.IdleCount + made.Count < count) made.Add(pool.PopItem(null));
        foreach (var item in made) pool.PushItem(item);
    }
}
