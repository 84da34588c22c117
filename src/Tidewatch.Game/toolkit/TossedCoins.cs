using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;

namespace VelmorHelpers;

/// <summary>How a tossed coin flies: its toss, its spin, its time in the air and its flight into the target.</summary>
public sealed class CoinFlightConfig
{
    /// <summary>Coins of pay one tossed coin stands for.</summary>
    public int CostForCoin = 5;

    /// <summary>Upward acceleration of the toss, over one physics step.</summary>
    public float ForceRatio = 300f;

    /// <summary>Bound of the random sideways acceleration of the toss, over one physics step.</summary>
    public float ForceRotationRatio = 160f;

    /// <summary>Angular acceleration of the spin, over one physics step.</summary>
    public float RotationForce = 600f;

    /// <summary>Seconds in the air before the flight.</summary>
    public float DelayBeforeMove = 0.55f;

    /// <summary>Seconds of the flight into the target.</summary>
    public float MoveDuration = 0.6f;

    /// <summary>Scale during the toss and at the end of the flight.</summary>
    public float MaxScale = 1.2f;

    public float MinScale = 0.35f;
    public EaseSpec MoveEase = Ease.InQuad;
    public EaseSpec UpScaleEase = Ease.OutBack;
    public EaseSpec DownScaleEase = Ease.InQuad;
}

/// <summary>
/// A coin thrown up with a random spin that then flies into a target transform and shrinks (<see cref="JumpUpAndMove"/>):
/// physics carries it while it is in the air, its own frame step flies it in. Its random toss comes from the pool's
/// own numbers, never the game's, so a coin changes nothing of the fight.
/// </summary>
public sealed class Coin : Component
{
    private enum Phase
    {
        Idle,
        Toss,
        Flight,
    }

    public RigidBody? rigidbody;

    private Phase phase;
    private float clock;
    private Transform? target;
    private CoinFlightConfig? config;
    private Action? onComplete;
    private Vector3 fromLocal;
    private float fromScale;

    public bool IsFlying => phase != Phase.Idle;

    /// <summary>Active under <paramref name="parent"/> at its origin, unturned and still.</summary>
    public Coin Setup(Transform parent)
    {
        phase = Phase.Idle;
        SceneObject.SetActive(true);
        Transform.SetParent(parent, keepWorldValues: false);
        Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (rigidbody != null)
        {
            rigidbody.UseGravity = false;
            rigidbody.IsKinematic = true;
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
        }
        return this;
    }

    /// <summary>Parked under <paramref name="parent"/>, inactive, its flight dropped without its callback.</summary>
    public Coin HideToPool(Transform parent)
    {
        phase = Phase.Idle;
        onComplete = null;
        target = null;
        Transform.SetParent(parent, keepWorldValues: false);
        SceneObject.SetActive(false);
        return this;
    }

    /// <summary>
    /// Tosses the coin up from where it is with a random spin, then, <see cref="CoinFlightConfig.DelayBeforeMove"/>
    /// later, flies it into <paramref name="targetPos"/>; <paramref name="onComplete"/> runs when it arrives, after
    /// which it goes back to the coins' pool.
    /// </summary>
    public void JumpUpAndMove(Transform targetPos, CoinFlightConfig config, Action? onComplete)
    {
        var random = CoinsPool.Instance?.Random ?? FallbackRandom;
        target = targetPos;
        this.config = config;
        this.onComplete = onComplete;
        Transform.SetParent(null, keepWorldValues: true);
        Transform.Rotation = MathUtil.Euler(Range(random, 0f, 360f), Range(random, 0f, 360f), Range(random, 0f, 360f));
        if (rigidbody != null)
        {
            rigidbody.UseGravity = true;
            rigidbody.IsKinematic = false;
            var side = config.ForceRotationRatio;
            rigidbody.AddForce(Vector3.UnitY * config.ForceRatio + Vector3.UnitX * Range(random, -side, side) + Vector3.UnitZ * Range(random, -side, side), ForceKind.Acceleration);
            var spin = new Vector3(Range(random, 0f, 360f), Range(random, 0f, 360f), Range(random, 0f, 360f));
            spin = spin.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(spin);
            rigidbody.AddTorque(spin * config.RotationForce, ForceKind.Acceleration);
        }
        fromScale = Transform.LocalScale.X;
        clock = 0f;
        phase = Phase.Toss;
    }

    protected override void Frame()
    {
        if (phase == Phase.Idle || config == null) return;
        clock += Time.DeltaTime;
        if (phase == Phase.Toss)
        {
            var k = Math.Clamp(clock / MathF.Max(config.DelayBeforeMove, 1e-4f), 0f, 1f);
            Transform.LocalScale = new Vector3(MathUtil.LerpUnclamped(fromScale, config.MaxScale, config.UpScaleEase.Evaluate(k)));
            if (k < 1f) return;
            if (!target.Exists())
            {
                Arrive();
                return;
            }
            Transform.SetParent(target, keepWorldValues: true);
            if (rigidbody != null)
            {
                rigidbody.UseGravity = false;
                rigidbody.IsKinematic = true;
                rigidbody.Velocity = Vector3.Zero;
                rigidbody.AngularVelocity = Vector3.Zero;
            }
            fromLocal = Transform.LocalPosition;
            fromScale = Transform.LocalScale.X;
            clock = 0f;
            phase = Phase.Flight;
            return;
        }
        var m = Math.Clamp(clock / MathF.Max(config.MoveDuration, 1e-4f), 0f, 1f);
        Transform.LocalPosition = Vector3.Lerp(fromLocal, Vector3.Zero, config.MoveEase.Evaluate(m));
        Transform.LocalScale = new Vector3(MathUtil.LerpUnclamped(fromScale, config.MinScale, config.DownScaleEase.Evaluate(m)));
        if (m >= 1f) Arrive();
    }

    private void Arrive()
    {
        phase = Phase.Idle;
        var cb = onComplete;
        onComplete = null;
        cb?.Invoke();
        var pool = CoinsPool.Instance;
        if (pool != null) pool.PushItem(this);
        else SceneObject.SetActive(false);
    }

    private static readonly Random FallbackRandom = new(7);

    private static float Range(Random random, float min, float max) => min + (max - min) * (float)random.NextDouble();

    /// <summary>A gold coin standing on its edge, with a body that carries it in the air.</summary>
    public static Coin Build(Game game, Material gold, float radius)
    {
        var o = new SceneObject(game, "Tossed Coin");
        var face = new SceneObject(game, "Face", o.Transform).AddComponent<MeshRenderer>();
        face.Mesh = MeshLibrary.Cylinder(radius, radius * 0.22f, 18);
        face.SharedMaterial = gold;
        face.CastShadows = false;
        // Stood on its edge: the coin's face looks along its forward axis.
        face.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.IsKinematic = true;
        body.AngularDrag = 0.5f;
        return o.AddComponent<Coin>(c => c.rigidbody = body);
    }
}

/// <summary>
/// The idle tossed coins: an idle one or a new copy of the template, set up under a parent; coins come back when
/// they have arrived. Grows when empty, never shrinks. Owns the random numbers of the coins' tosses.
/// </summary>
public sealed class CoinsPool : SceneSingleton<CoinsPool>
{
    public Template<Coin>? coinTemplate;
    private readonly Queue<Coin> pool = new();
    private readonly List<Coin> flying = new(16);

    /// <summary>The looks' own numbers: seeded once, apart from the game's, so coins leave the fight's numbers alone.</summary>
    public readonly Random Random = new(20270103);

    public int IdleCount => pool.Count;
    public int CreatedCount { get; private set; }
    public int InUse => flying.Count;

    public Coin PopItem(Transform parent)
    {
        Coin coin;
        if (pool.Count > 0) coin = pool.Dequeue();
        else
        {
            if (coinTemplate == null) throw new InvalidOperationException($"{Name}: the pool has no coin template to copy");
            coin = coinTemplate.CreateCopy(Transform);
            CreatedCount++;
        }
        flying.Add(coin);
        return coin.Setup(parent);
    }

    public void PushItem(Coin item)
    {
        flying.Remove(item);
        if (!item.Exists()) return;
        item.HideToPool(Transform);
        pool.Enqueue(item);
    }

    /// <summary>Makes idle coins until <paramref name="count"/> are made in all.</summary>
    public void Warm(int count)
    {
        if (coinTemplate == null) return;
        if (flying.Capacity < count) flying.Capacity = count;
        while (CreatedCount < count)
        {
            var coin = coinTemplate.CreateCopy(Transform);
            CreatedCount++;
            coin.HideToPool(Transform);
            pool.Enqueue(coin);
        }
    }

    /// <summary>Every coin still in the air goes back, its callback dropped.</summary>
    public void Recall()
    {
        for (var i = flying.Count - 1; i >= 0; i--) PushItem(flying[i]);
    }
}

/// <summary>
/// Where tossed coins fly: a point <see cref="distance"/> in front of the main camera, under the screen place
/// coins go to (<see cref="CoinsAnimator.TargetScreenPosition"/>, the coin counter's), kept there after every frame.
/// </summary>
public sealed class CoinFlightTarget : SceneSingleton<CoinFlightTarget>
{
    public float distance = 6f;

    protected override void LateFrame()
    {
        var cam = Camera.Main(Game);
        if (cam == null) return;
        var screen = CoinsAnimator.Instance is { } coins ? coins.TargetScreenPosition : new Vector2(64f, 52f);
        var ray = cam.ScreenPointToRay(screen);
        Transform.Position = ray.Origin + ray.Direction * distance;
    }
}
