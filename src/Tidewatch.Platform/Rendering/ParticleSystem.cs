using System.Numerics;

namespace Tidewatch.Platform.Rendering;

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter's object.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

public enum EmitterShape
{
    Point,
    Sphere,
    Hemisphere,

    /// <summary>Along local +y, spread by <see cref="ParticleSystem.ConeAngle"/>, from a disc of <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Cone,

    /// <summary>Outward in the local x-z plane from a circle of <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Circle,

    Box,

    /// <summary>Up along local +y from anywhere inside a flat disc of <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Disc,
}

/// <summary>One particle; positions are local or world as the system's space says.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Emits, moves and ages particles: rate and burst emission over a cycle of <see cref="Duration"/> seconds
/// (looping or once), lifetime, speed, size and colour at birth and over life, gravity, local or world space.
/// It owns its particle buffer (no allocation while it runs) and steps in its frame hook by game time, or real
/// time with <see cref="UseUnscaledTime"/>. Play, Stop and Clear reach the particle systems of its children too.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    // Made with the system (a pooled effect's first play makes none), with room for 64 or its most, whichever is
    // less, so that the many small systems of pooled effects (a hit's few sparks) do not each hold room for 64;
    // it grows up to the most.
    private const int InitialRoom = 64;
    private Particle[] particles = new Particle[InitialRoom];
    private int maxParticles = 200;
    private readonly List<ParticleBurst> bursts = new();
    // Which bursts of the cycle have fired: the first 64 as bits (no buffer to make at the first play), the rest in an array.
    private ulong burstsFiredLow;
    private bool[] burstsFiredHigh = [];
    private int count;
    private float cycleTime;
    private float emitCarry;
    private bool emitting;
    private readonly ReseedableRandom random = new(1);
    private RenderWorld? world;
    // Room for an effect's usual few systems, made with the system: a pooled effect's first play makes no garbage.
    private readonly List<ParticleSystem> scratch = new(8);

    // ---- main ----
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;
    public float StartDelay { get; set; }
    public float StartLifetimeMin { get; set; } = 1f;
    public float StartLifetimeMax { get; set; } = 1f;

    /// <summary>Sets both lifetime bounds; reads the lower one.</summary>
    public float StartLifetime
    {
        get => StartLifetimeMin;
        set => StartLifetimeMin = StartLifetimeMax = value;
    }

    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 1f;
    public float StartSizeMin { get; set; } = 0.2f;
    public float StartSizeMax { get; set; } = 0.2f;

    /// <summary>A particle's colour at birth is a random blend between these two.</summary>
    public Color StartColor { get; set; } = Color.White;

    public Color StartColor2 { get; set; } = Color.White;
    public float GravityModifier { get; set; }

    /// <summary>Speed lost per second, as a fraction.</summary>
    public float Drag { get; set; }

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = value;
            var room = Math.Clamp(value, 1, InitialRoom);
            if (count == 0 && particles.Length > room) particles = new Particle[room];
        }
    }

    /// <summary>
    /// Where its numbers come from, set before it is created: by default one draw of the game's numbers; with a
    /// source, a draw of that (earlier made) system's numbers; with a seed, that seed. An effect of several systems
    /// so draws the game's numbers once, and a look added later need not shift the numbers a play depends on.
    /// </summary>
    public ParticleSystem? SeedSource { get; set; }

    public int? Seed { get; set; }

    // ---- emission ----
    public float RateOverTime { get; set; } = 10f;
    public IList<ParticleBurst> Bursts => bursts;

    // ---- shape ----
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    public float ShapeRadius { get; set; } = 0.25f;
    public float ConeAngle { get; set; } = 25f;
    public Vector3 BoxSize { get; set; } = Vector3.One;

    // ---- over lifetime ----
    public float SizeOverLifetimeStart { get; set; } = 1f;
    public float SizeOverLifetimeEnd { get; set; } = 1f;
    public Color ColorOverLifetimeStart { get; set; } = Color.White;
    public Color ColorOverLifetimeEnd { get; set; } = Color.White;

    // ---- look ----
    /// <summary>Null draws a soft round dot.</summary>
    public TextureData? Texture { get; set; }

    public bool Additive { get; set; }

    // ---- state ----
    public bool IsPlaying { get; private set; }
    public bool IsEmitting => IsPlaying && emitting;
    public int ParticleCount => count;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => IsPlaying || count > 0;

    /// <summary>Seconds into the current cycle (after the start delay).</summary>
    public float CycleTime => cycleTime;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Starts emitting from the beginning of a cycle; children too unless told not to.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static p => p.PlaySelf());
    }

    /// <summary>Stops emitting; living particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForEach(withChildren, clear ? static p => p.StopSelf(true) : static p => p.StopSelf(false));
    }

    /// <summary>Removes every living particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static p => p.count = 0);

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int particleCount)
    {
        for (var i = 0; i < particleCount; i++) Spawn();
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds (its frame hook does this).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        if (IsPlaying) AdvanceEmission(deltaTime);
        var gravity = Gravity * GravityModifier * deltaTime;
        var drag = MathF.Max(0f, 1f - Drag * deltaTime);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * drag;
            p.Position += p.Velocity * deltaTime;
        }
    }

    /// <summary>The size and colour of a particle now, after the over-life changes.</summary>
    public (float Size, Color Color) Evaluate(in Particle p)
    {
        var t = p.NormalizedAge;
        var size = p.StartSize * MathUtil.LerpUnclamped(SizeOverLifetimeStart, SizeOverLifetimeEnd, t);
        return (size, p.StartColor * Color.LerpUnclamped(ColorOverLifetimeStart, ColorOverLifetimeEnd, t));
    }

    protected override void Created()
    {
        // Seeded from the game's numbers. A pooled effect is created at its first play, often many in one frame:
        // the generator was made with the system, and is only seeded now.
        random.Reseed(Seed ?? (SeedSource != null ? SeedSource.NextSeed() : Game.Random.NextInt()));
    }

    private int NextSeed() => (int)(random.NextDouble() * int.MaxValue);

    protected override void OnEnabled()
    {
        world = RenderWorld.Of(Game);
        world.Add(this);
        if (PlayOnEnable) PlaySelf();
    }

    protected override void OnDisabled()
    {
        world?.Remove(this);
        IsPlaying = false;
        count = 0;
    }

    protected override void Frame() => Simulate(UseUnscaledTime ? Game.Time.UnscaledDeltaTime : Game.Time.DeltaTime);

    private void PlaySelf()
    {
        IsPlaying = true;
        emitting = StartDelay <= 0f;
        cycleTime = -StartDelay;
        emitCarry = 0f;
        ResetBursts();
        if (emitting) FireBursts();
    }

    private void StopSelf(bool clear)
    {
        IsPlaying = false;
        emitting = false;
        if (clear) count = 0;
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        scratch.Clear();
        SceneObject.GetComponentsInChildren(scratch, includeInactive: true);
        if (!scratch.Contains(this)) action(this);
        foreach (var p in scratch) action(p);
        scratch.Clear();
    }

    private void AdvanceEmission(float dt)
    {
        var before = cycleTime;
        cycleTime += dt;
        if (cycleTime < 0f) return;
        if (!emitting)
        {
            // The start delay has just passed.
            emitting = true;
            before = 0f;
            dt = cycleTime;
        }
        var duration = MathF.Max(Duration, 1e-3f);
        var emitEnd = MathF.Min(cycleTime, duration);
        var emitDt = MathF.Max(0f, emitEnd - MathF.Max(before, 0f));
        emitCarry += RateOverTime * emitDt;
        var n = (int)emitCarry;
        emitCarry -= n;
        for (var i = 0; i < n; i++) Spawn();
        FireBursts();
        if (cycleTime >= duration)
        {
            if (Looping)
            {
                cycleTime -= duration;
                ResetBursts();
                FireBursts();
            }
            else
            {
                IsPlaying = false;
                emitting = false;
            }
        }
    }

    private void ResetBursts()
    {
        burstsFiredLow = 0;
        var high = Math.Max(bursts.Count - 64, 0);
        if (burstsFiredHigh.Length != high) burstsFiredHigh = new bool[high];
        Array.Clear(burstsFiredHigh);
    }

    private bool BurstFired(int i) => i < 64 ? (burstsFiredLow & (1UL << i)) != 0 : burstsFiredHigh[i - 64];

    private void FireBursts()
    {
        if (burstsFiredHigh.Length != Math.Max(bursts.Count - 64, 0)) ResetBursts();
        for (var i = 0; i < bursts.Count; i++)
        {
            if (BurstFired(i) || bursts[i].Time > cycleTime + 1e-6f) continue;
            if (i < 64) burstsFiredLow |= 1UL << i;
            else burstsFiredHigh[i - 64] = true;
            Emit(bursts[i].Count);
        }
    }

    private void Spawn()
    {
        if (count >= MaxParticles) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, Math.Max(8, particles.Length * 2)));
        var (position, direction) = ShapePoint();
        var speed = Range(StartSpeedMin, StartSpeedMax);
        var velocity = direction * speed;
        if (SimulationSpace == ParticleSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformVector(velocity);
        }
        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, Range(StartLifetimeMin, StartLifetimeMax)),
            StartSize = Range(StartSizeMin, StartSizeMax),
            StartColor = Color.Lerp(StartColor, StartColor2, (float)random.NextDouble()),
            Rotation = (float)random.NextDouble() * 360f,
        };
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        switch (Shape)
        {
            case EmitterShape.Point:
                return (Vector3.Zero, RandomDirection(false));
            case EmitterShape.Sphere:
            {
                var d = RandomDirection(false);
                return (d * ShapeRadius * MathF.Cbrt((float)random.NextDouble()), d);
            }
            case EmitterShape.Hemisphere:
            {
                var d = RandomDirection(true);
                return (d * ShapeRadius * MathF.Cbrt((float)random.NextDouble()), d);
            }
            case EmitterShape.Circle:
            {
                var a = (float)random.NextDouble() * MathF.PI * 2f;
                var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                return (d * ShapeRadius, d);
            }
            case EmitterShape.Disc:
            {
                var a = (float)random.NextDouble() * MathF.PI * 2f;
                var r = MathF.Sqrt((float)random.NextDouble()) * ShapeRadius;
                return (new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), new Vector3(0f, 1f, 0f));
            }
            case EmitterShape.Box:
            {
                var p = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * BoxSize;
                return (p, new Vector3(0f, 1f, 0f));
            }
            default:
            {
                var a = (float)random.NextDouble() * MathF.PI * 2f;
                var r = MathF.Sqrt((float)random.NextDouble());
                var spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * MathUtil.Deg2Rad) * r;
                var d = Vector3.Normalize(new Vector3(MathF.Cos(a) * spread, 1f, MathF.Sin(a) * spread));
                return (new Vector3(MathF.Cos(a) * r * ShapeRadius, 0f, MathF.Sin(a) * r * ShapeRadius), d);
            }
        }
    }

    private Vector3 RandomDirection(bool upperHalf)
    {
        var z = (float)random.NextDouble() * 2f - 1f;
        var a = (float)random.NextDouble() * MathF.PI * 2f;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var d = new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
        if (upperHalf && d.Y < 0f) d.Y = -d.Y;
        return d;
    }

    private float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();
}
