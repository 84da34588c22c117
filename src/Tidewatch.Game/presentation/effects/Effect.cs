using System.Numerics;
using Cameras;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Units;
using VelmorHelpers;

namespace Looks;

/// <summary>
/// An effect built from a recipe of content/effects/effects.json (<see cref="EffectBuilder"/>): its particle
/// systems, ground decals (a flash, rings, a scorch), camera shake and sound all start when it plays, at the size
/// it is played at. Idle, it and its systems are switched off, so a board of idle effects steps none of them.
/// A detached effect leaves its owner when it plays (so it outlives an owner removed at once), plays once, and
/// removes itself when all its parts are over. Reduced motion leaves out its rings and its shake; with the
/// flashing effects dimmed its flash and flashing particles are drawn at a third of their strength.
/// </summary>
public sealed class Effect : Component, IFeedbackPlayer, ISizedEffect
{
    /// <summary>The recipe's name, for logs and tests.</summary>
    public string recipeName = "";
    public EffectRecipe? recipe;
    public ParticleSystem[] systems = [];
    public EffectDecal? flash;
    public EffectDecal[] rings = [];
    public EffectDecal? scorch;

    /// <summary>The size it plays at when not told another.</summary>
    public float size = 1f;

    /// <summary>The owner's colour, for particles whose recipe colour is "tint".</summary>
    public Color tint = Color.White;

    public bool detach;
    private bool played;
    private float clock = -1f;
    private float length;

    public int PlayCount { get; private set; }

    /// <summary>Parts still running: particles alive or emitting, decals showing.</summary>
    public bool IsAlive
    {
        get
        {
            foreach (var s in systems) if (s.Exists() && s.Enabled && s.IsAlive) return true;
            return clock >= 0f && clock < length;
        }
    }

    public void Init()
    {
        foreach (var s in systems)
        {
            if (!s.Exists()) continue;
            s.Stop(withChildren: false, clear: true);
            s.Enabled = false;
        }
        flash?.Hide();
        foreach (var r in rings) r.Hide();
        scorch?.Hide();
        Enabled = false;
    }

    /// <summary>
    /// <paramref name="current"/> when it plays <paramref name="recipeName"/>, else a new effect of that recipe under
    /// <paramref name="parent"/> in its place (the old one is removed): for an owner whose recipe is known only
    /// when it plays (a spell, told its values at its cast).
    /// </summary>
    public static Effect Ensure(Effect? current, Transform parent, string recipeName, bool drawsGameNumbers = true)
    {
        if (current.Exists() && current!.recipeName == recipeName) return current;
        if (current.Exists()) SceneObject.Destroy(current!.SceneObject);
        return EffectBuilder.Build(parent.Game, parent, recipeName, drawsGameNumbers: drawsGameNumbers);
    }

    public void Play() => Play(size);

    public void Play(float atSize) => PlayFor(atSize, 0f);

    /// <summary>Plays at a size, its lasting parts (a frozen raider's shards, a freeze's frost) lasting <paramref name="seconds"/>.</summary>
    public void PlayFor(float atSize, float seconds)
    {
        if (recipe == null) return;
        if (detach)
        {
            if (played) return;
            played = true;
            Transform.SetParent(null, keepWorldValues: true);
        }
        else Transform.LocalPosition = recipe.OffsetVector * atSize;
        PlayCount++;
        size = atSize;
        Enabled = true;
        var comfort = ComfortOptions.Of(Game);
        for (var i = 0; i < systems.Length && i < recipe.Particles.Count; i++)
        {
            var s = systems[i];
            if (!s.Exists()) continue;
            var part = recipe.Particles[i];
            EffectBuilder.Apply(s, part, atSize, comfort.FlashStrength, tint);
            if (part.Lasting) s.StartLifetime = MathF.Max(seconds, 1e-3f);
            s.Enabled = true;
            s.Stop(withChildren: false, clear: false);
            s.Play(withChildren: false);
        }
        flash?.Start(atSize, comfort.FlashStrength, seconds);
        if (!comfort.ReduceMotion)
        {
            foreach (var r in rings) r.Start(atSize, 1f, seconds);
        }
        scorch?.Start(atSize, 1f, seconds);
        length = recipe.LengthFor(seconds);
        clock = 0f;
        // Reduced motion keeps the camera still (the shaker itself sees to it).
        if (recipe.Shake is { Length: > 0 } shake && EffectsContent.ShakeOf(CameraShakesContent.For(Game), shake) is { } preset) CS.Shake(preset);
        if (recipe.Sound is { } sound) GameSounds.Play(sound.Name, sound.Volume, sound.Pitch);
    }

    /// <summary>Stops emitting (a trail at the end of a flight); what is alive finishes its life unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        foreach (var s in systems)
        {
            if (s.Exists()) s.Stop(withChildren: false, clear: clear);
        }
        if (!clear) return;
        flash?.Hide();
        foreach (var r in rings) r.Hide();
        scorch?.Hide();
        clock = -1f;
    }

    protected override void Frame()
    {
        var dt = Time.DeltaTime;
        if (clock >= 0f)
        {
            clock += dt;
            flash?.Step(dt);
            foreach (var r in rings) r.Step(dt);
            scorch?.Step(dt);
        }
        var alive = clock >= 0f && clock < length;
        foreach (var s in systems)
        {
            if (!s.Exists() || !s.Enabled) continue;
            if (s.IsAlive) alive = true;
            else s.Enabled = false;
        }
        if (alive) return;
        clock = -1f;
        if (detach && played) SceneObject.Destroy(SceneObject);
        else Enabled = false;
    }
}

/// <summary>
/// A flat picture on the ground of an effect: it grows from its recipe's start to its end radius over its time,
/// fading in over the rise share and out over the rest. It owns its material (its alpha moves) and is switched
/// off when it is not showing.
/// </summary>
public sealed class EffectDecal
{
    public MeshRenderer? renderer;
    public DecalRecipe recipe = new();
    private Color color;
    private float clock = -1f;
    private float from;
    private float to;
    private float strength = 1f;
    private float time;
    private float fadeIn;
    private float fadeOut;
    private float grow;

    public bool IsShowing => clock >= 0f;

    public void Hide()
    {
        clock = -1f;
        if (renderer.Exists()) renderer!.SceneObject.SetActive(false);
    }

    public void Start(float size, float strength, float lasting)
    {
        if (!renderer.Exists()) return;
        color = recipe.ColorValue;
        from = recipe.From * size;
        to = recipe.To * size;
        this.strength = strength;
        time = recipe.Lasting ? MathF.Max(lasting, 1e-3f) : recipe.Time;
        (fadeIn, fadeOut, grow) = recipe.TimingFor(time);
        clock = 0f;
        renderer!.SceneObject.SetActive(true);
        Show();
    }

    public void Step(float dt)
    {
        if (clock < 0f) return;
        clock += dt;
        if (clock >= time)
        {
            Hide();
            return;
        }
        Show();
    }

    private void Show()
    {
        var alpha = (fadeIn > 0f ? MathF.Min(1f, clock / fadeIn) : 1f) * (fadeOut > 0f ? MathF.Min(1f, (time - clock) / fadeOut) : 1f);
        renderer!.Material.Color = color with { A = color.A * strength * Math.Clamp(alpha, 0f, 1f) };
        // Out fast, then slowing: the growth of a shock wave.
        var k = grow > 0f ? MathF.Min(1f, clock / grow) : 1f;
        var s = MathF.Max(from + (to - from) * (1f - (1f - k) * (1f - k)), 1e-3f);
        renderer.Transform.LocalScale = new Vector3(s, 1f, s);
    }
}
