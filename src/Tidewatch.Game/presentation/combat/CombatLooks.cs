using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Audio;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using Units;

namespace Looks;

/// <summary>
/// The hit flash of a whole model: every part glows with the flash colour, flares and fades in a few steps. The
/// glow is each part's renderer's own (added to its material's emission when drawn), so a hit swaps no material
/// and makes none: the parts keep drawing with their kind's shared materials, and a part's tint and material
/// (a tier's look changed in between) are whatever they are now when the flash ends.
/// </summary>
public sealed class ModelFlicker : Component, IUnitFlicker
{
    private const int Levels = 6;

    public List<MeshRenderer> renderers = new();
    public Color flash = new(0.9f, 0.25f, 0.2f, 1f);
    public float duration = 0.2f;
    private Color[] rest = [];
    private float clock = -1f;
    private int shownLevel;
    private Action? onComplete;

    public bool IsFlicking => clock >= 0f;

    /// <summary>Makes room for the parts' resting glows; the builder calls it once.</summary>
    public void Prepare()
    {
        if (rest.Length != renderers.Count) rest = new Color[renderers.Count];
    }

    /// <summary>Prepares when the unit is set up, so that the first hit in a fight makes nothing.</summary>
    public void Init()
    {
        if (clock < 0f) Prepare();
    }

    public void Flick(Action? onComplete)
    {
        if (clock < 0f)
        {
            // The glow each part has at rest (none, or its own), which the flash adds to and gives back.
            Prepare();
            for (var i = 0; i < renderers.Count; i++) rest[i] = renderers[i].Exists() ? renderers[i].Glow : Color.Black;
            shownLevel = 0;
        }
        this.onComplete = onComplete;
        clock = 0f;
        Apply(1f);
    }

    public void Break()
    {
        if (clock < 0f) return;
        clock = -1f;
        Apply(0f);
    }

    protected override void Frame()
    {
        if (clock < 0f) return;
        clock += Time.DeltaTime;
        var k = 1f - Math.Clamp(clock / duration, 0f, 1f);
        Apply(k);
        if (k > 0f) return;
        clock = -1f;
        var cb = onComplete;
        onComplete = null;
        cb?.Invoke();
    }

    private void Apply(float k)
    {
        if (rest.Length != renderers.Count) Prepare();
        // Dimmed flashing effects glow a third as strong.
        var level = (int)MathF.Ceiling(k * VelmorHelpers.ComfortOptions.Of(Game).FlashStrength * Levels);
        if (level == shownLevel) return;
        shownLevel = level;
        var step = (float)level / Levels;
        var glow = new Color(flash.R * step, flash.G * step, flash.B * step, 0f);
        for (var i = 0; i < renderers.Count; i++)
        {
            if (!renderers[i].Exists()) continue;
            var r = rest[i];
            renderers[i].Glow = level == 0 ? r : new Color(r.R + glow.R, r.G + glow.G, r.B + glow.B, r.A);
        }
    }
}

/// <summary>
/// A one-time effect made from a template (a dissolve): plays when it appears and goes away when its parts are
/// over, back to its pool when it came from one.
/// </summary>
public sealed class OneShotEffect : VelmorHelpers.PoolObject
{
    public Effect? effect;
    private bool pending = true;
    private bool played;

    public override void OnObjectReuse()
    {
        base.OnObjectReuse();
        pending = true;
        played = false;
    }

    protected override void Frame()
    {
        if (pending)
        {
            pending = false;
            played = true;
            if (effect.Exists())
            {
                effect!.Stop(clear: true);
                effect.Play();
            }
            return;
        }
        if (!played || (effect.Exists() && effect!.IsAlive)) return;
        played = false;
        if (IsPooled) Destroy();
        else SceneObject.Destroy(SceneObject);
    }
}

/// <summary>
/// A base's break and repair: on the break the building flashes, cracks (dark shards), sinks and tips over in a
/// cloud of dust (its effect brings the crash); on the repair it rises back to its place with a chime.
/// </summary>
public sealed class BaseBreakLook : Component, IFeedbackPlayer
{
    public Transform? model;
    public Effect? dust;
    public bool repair;
    public BaseBreakLook? partner;
    private float clock = -1f;
    private float from;

    public bool IsCollapsed { get; private set; }

    public void Init() { }

    public void Play()
    {
        if (model == null) return;
        if (!repair)
        {
            IsCollapsed = true;
            dust?.Play();
        }
        else
        {
            IsCollapsed = false;
            if (partner != null) partner.IsCollapsed = false;
            GameSounds.Play(SoundSynth.Merge, 0.8f, 0.9f);
        }
        from = clock >= 0f ? Progress : repair ? 1f : 0f;
        clock = 0f;
    }

    private float progress;
    private float Progress => progress;

    protected override void Frame()
    {
        if (clock < 0f || model == null) return;
        clock += Time.DeltaTime;
        var k = Math.Clamp(clock / (repair ? 0.8f : 0.6f), 0f, 1f);
        var to = repair ? 0f : 1f;
        progress = from + (to - from) * (repair ? Eases.Evaluate(Ease.OutBack, k) : k * k);
        model.LocalPosition = new Vector3(0, -1.4f * progress, 0);
        model.LocalRotation = MathUtil.Euler(18f * progress, 0, -12f * progress);
        if (k >= 1f) clock = -1f;
    }
}

/// <summary>A boat's motion on the sea: a gentle rock and a wake of foam while it sails; the horn as it sets out.</summary>
public sealed class BoatLook : Component
{
    public Transform? hull;
    public Effect? wake;
    private float wakeRate = -1f;
    private Vector3 last;
    private float phase;

    protected override void FirstFrame()
    {
        last = Transform.Position;
        GameSounds.Play(SoundSynth.Whoosh, 0.5f, 0.7f);
        wake?.Play();
    }

    protected override void Frame()
    {
        var p = Transform.Position;
        var speed = Time.DeltaTime > 0f ? Vector3.Distance(p, last) / Time.DeltaTime : 0f;
        last = p;
        phase += Time.DeltaTime * 2.2f;
        if (hull != null) hull.LocalRotation = MathUtil.Euler(MathF.Sin(phase) * 3f, 0, MathF.Sin(phase * 0.7f) * 4f);
        // The foam's rate is its recipe's while the boat moves, none while it lies still.
        if (!wake.Exists() || wake!.systems is not [var foam, ..] || !foam.Exists()) return;
        if (wakeRate < 0f) wakeRate = foam.RateOverTime;
        foam.RateOverTime = speed > 0.2f ? wakeRate : 0f;
    }
}
