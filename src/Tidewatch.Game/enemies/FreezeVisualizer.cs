using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using Units;

namespace Waves;

/// <summary>
/// The frozen look of an enemy: its body turns to frost (each part's colour pales toward ice and greys, with the
/// frost colour in its emission) while the base map's offset slides to the frost offset, and ice shards hang
/// round it for the length of the freeze. The body's models are untextured, so the slide alone would show
/// nothing: the frost comes in and goes out in steps with the slide. The steps are shared materials made once
/// per part material and game, so that frozen raiders still draw together and a freeze makes no garbage.
/// </summary>
[Serializable]
public sealed class FreezeVisualizer
{
    /// <summary>Steps of the frost between the normal look and the full frost.</summary>
    public const int FrostSteps = 5;

    private static readonly int EmissionId = Material.PropertyToId(Material.EmissionColorProperty);
    private static readonly int BaseMapId = Material.PropertyToId(Material.BaseMapProperty);
    private static readonly int GreyId = Material.PropertyToId(Material.EffectAmountProperty);
    private static readonly ClassWide<Dictionary<FrostKey, Material[]>> palettes = new(() => new Dictionary<FrostKey, Material[]>());

    /// <summary>The body's renderers; their materials are swapped for the frost's steps and back.</summary>
    public List<MeshRenderer> renderers = new();
    /// <summary>The ice round the frozen body, lasting as long as the freeze.</summary>
    public ISizedEffect? freezeEffect;

    /// <summary>The hit flash, ended before the frost changes the materials it would put back.</summary>
    public IUnitFlicker? flicker;

    /// <summary>The colour a part's own colour is multiplied toward at full frost.</summary>
    public Color frostTint = new(0.62f, 0.8f, 1f, 1f);

    /// <summary>How grey a part turns at full frost (0 none, 1 all).</summary>
    public float frostGrey = 0.45f;

    private EnemyConfig? config;
    private Action<float>? setOffset;
    private Vector2 offset;
    private Vector2 offsetFrom;
    private Vector2 offsetTo;
    private float frost;
    private float frostFrom;
    private float frostTo;
    private bool emissive;
    private int shownStep;
    private bool shownEmissive;
    private Material[] normal = [];
    // Per renderer: the freezing steps 0..FrostSteps (frost colour in the emission), then the thawing steps
    // 1..FrostSteps (no emission); the thawing step 0 is the normal material.
    private Material[][] steps = [];

    public bool IsFrozenLook { get; private set; }
    public Vector2 Offset => offset;

    /// <summary>0 for the normal look, 1 for the full frost.</summary>
    public float Frost => frost;

    public void Init(EnemyConfig config)
    {
        this.config = config;
        setOffset ??= k =>
        {
            offset = Vector2.Lerp(offsetFrom, offsetTo, k);
            frost = frostFrom + (frostTo - frostFrom) * k;
            Show();
        };
        normal = new Material[renderers.Count];
        steps = new Material[renderers.Count][];
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            normal[i] = r.SharedMaterial ?? new Material("plain");
            steps[i] = Palette(r.Game, normal[i], config);
        }
        shownStep = 0;
        shownEmissive = false;
    }

    public void Freeze(float duration)
    {
        if (config == null) return;
        IsFrozenLook = true;
        freezeEffect?.PlayFor(config.Scale, duration);
        emissive = true;
        SlideTo(config.FreezeOffsetVector, 1f);
    }

    public void Unfreeze()
    {
        if (config == null) return;
        IsFrozenLook = false;
        emissive = false;
        SlideTo(Vector2.Zero, 0f);
    }

    private void SlideTo(Vector2 to, float frostAmount)
    {
        offsetFrom = offset;
        offsetTo = to;
        frostFrom = frost;
        frostTo = frostAmount;
        if (config!.FreezeOffsetDuration <= 0f)
        {
            setOffset!(1f);
            return;
        }
        // The emission switches at once, the frost follows the slide.
        Show();
        Tweens.Value(0f, 1f, config.FreezeOffsetDuration, setOffset!).SetEase(Ease.Linear);
    }

    private void Show()
    {
        var step = (int)MathF.Ceiling(Math.Clamp(frost, 0f, 1f) * FrostSteps - 1e-4f);
        if (step == shownStep && emissive == shownEmissive) return;
        shownStep = step;
        shownEmissive = emissive;
        flicker?.Break();
        for (var i = 0; i < renderers.Count; i++)
        {
            if (!renderers[i].Exists()) continue;
            renderers[i].SharedMaterial = emissive ? steps[i][step] : step == 0 ? normal[i] : steps[i][FrostSteps + step];
        }
    }

    private readonly record struct FrostKey(Material Material, Color Emission, Vector2 Offset, Color Tint, float Grey);

    private Material[] Palette(Game game, Material source, EnemyConfig config)
    {
        var cache = palettes.Get(game);
        var key = new FrostKey(source, config.FreezeColor, config.FreezeOffsetVector, frostTint, frostGrey);
        if (cache.TryGetValue(key, out var found)) return found;
        var list = new Material[2 * FrostSteps + 1];
        for (var s = 0; s <= FrostSteps; s++)
        {
            list[s] = Step(source, s, config.FreezeColor, config);
            if (s > 0) list[FrostSteps + s] = Step(source, s, new Color(0f, 0f, 0f, 1f), config);
        }
        cache[key] = list;
        return list;
    }

    private Material Step(Material source, int step, Color emission, EnemyConfig config)
    {
        var k = step / (float)FrostSteps;
        var m = new Material(source) { Name = $"{source.Name} frost {step}" };
        var c = source.Color;
        var iced = new Color(c.R * frostTint.R, c.G * frostTint.G, c.B * frostTint.B, c.A);
        m.Color = Color.Lerp(c, iced, k);
        m.SetColor(EmissionId, emission);
        m.SetFloat(GreyId, MathF.Max(source.GetFloat(GreyId), frostGrey * k));
        m.SetTextureOffset(BaseMapId, config.FreezeOffsetVector * k);
        return m;
    }
}
