using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Audio;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using Units;

namespace Looks;

/// <summary>
/// The hit flash of a whole model: every part's emission flares and fades. The flash steps through a few glowing
/// copies of each part's material, so that a hit makes no material. A part drawn with a material shared by its
/// kind (raiders, bases) steps through copies shared by the whole game, made once, so figures that are not
/// flashing keep drawing together with their kind. A part with a material of its own (a soldier's, tinted by its
/// tier) steps through copies of its own, which go with the figure: shared ones would be kept for the whole game,
/// one set for every soldier ever built.
/// </summary>
public sealed class ModelFlicker : Component, IUnitFlicker
{
    private const int Levels = 6;
    private static readonly int EmissionId = Material.PropertyToId(Material.EmissionColorProperty);
    private static readonly ClassWide<Dictionary<(Material, Color), Material[]>> palettes = new(() => new Dictionary<(Material, Color), Material[]>());

    public List<MeshRenderer> renderers = new();
    public Color flash = new(0.9f, 0.25f, 0.2f, 1f);
    public float duration = 0.2f;
    private Material[] bases = [];
    private bool[] ownBases = [];
    private Material[][] glows = [];
    private float clock = -1f;
    private int shownLevel;
    private Action? onComplete;

    public bool IsFlicking => clock >= 0f;

    /// <summary>Keeps every part's material and makes (or finds) its glowing steps; the builder calls it once.</summary>
    public void Prepare()
    {
        var cache = palettes.Get(Game);
        var oldBases = bases;
        var oldGlows = glows;
        bases = new Material[renderers.Count];
        ownBases = new bool[renderers.Count];
        glows = new Material[renderers.Count][];
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.SharedMaterial ?? new Material("plain");
            bases[i] = m;
            ownBases[i] = r.Exists() && r.MaterialCount > 0 && r.HasOwnMaterial(0);
            if (ownBases[i])
            {
                // The part's own material: its steps are this figure's, kept while the material stays.
                var kept = Array.IndexOf(oldBases, m);
                glows[i] = kept >= 0 ? oldGlows[kept] : Steps(m, flash);
                continue;
            }
            if (!cache.TryGetValue((m, flash), out var steps))
            {
                steps = Steps(m, flash);
                cache[(m, flash)] = steps;
            }
            glows[i] = steps;
        }
    }

    /// <summary>The glowing steps shared by the whole game so far (for the long-session benchmark and its tests).</summary>
    public static int SharedSteps(Game game) => palettes.Get(game).Count;

    private static Material[] Steps(Material m, Color flash)
    {
        var steps = new Material[Levels];
        for (var l = 0; l < Levels; l++)
        {
            var k = (l + 1f) / Levels;
            steps[l] = new Material(m);
            steps[l].SetColor(EmissionId, new Color(flash.R * k, flash.G * k, flash.B * k, 1f));
        }
        return steps;
    }

    /// <summary>Makes the glowing steps when the unit is set up, so that the first hit in a fight makes none.</summary>
    public void Init()
    {
        if (clock < 0f) Prepare();
    }

    public void Flick(Action? onComplete)
    {
        // A look changed since the steps were made (a new tier): make them for the materials drawn now.
        if (clock < 0f && MaterialsChanged()) Prepare();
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

    private bool MaterialsChanged()
    {
        if (bases.Length != renderers.Count) return true;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Exists() && !ReferenceEquals(renderers[i].SharedMaterial, bases[i])) return true;
        }
        return false;
    }

    private void Apply(float k)
    {
        if (bases.Length != renderers.Count) Prepare();
        // Dimmed flashing effects glow a third as strong.
        var level = (int)MathF.Ceiling(k * VelmorHelpers.ComfortOptions.Of(Game).FlashStrength * Levels);
        if (level == shownLevel) return;
        shownLevel = level;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (!renderers[i].Exists()) continue;
            // A part's own material goes back as its own, so a tier's tint changes it in place instead of copying it again.
            if (level == 0 && ownBases[i]) renderers[i].Material = bases[i];
            else renderers[i].SharedMaterial = level == 0 ? bases[i] : glows[i][level - 1];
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
