using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;

namespace Waves;

/// <summary>
/// The frozen look of an enemy: the frost colour in the emission of its body's materials, the base map's offset
/// slid to the frost offset, and ice shards for the length of the freeze.
/// </summary>
[Serializable]
public sealed class FreezeVisualizer
{
    private static readonly int EmissionId = Material.PropertyToId(Material.EmissionColorProperty);
    private static readonly int BaseMapId = Material.PropertyToId(Material.BaseMapProperty);

    /// <summary>The body's renderers; each gets a material of its own.</summary>
    public List<MeshRenderer> renderers = new();
    public ParticleSystem? freezeParticle;
    private EnemyConfig? config;
    private Action<float>? setOffset;
    private Vector2 offset;
    private Vector2 offsetFrom;
    private Vector2 offsetTo;

    public bool IsFrozenLook { get; private set; }
    public Vector2 Offset => offset;

    public void Init(EnemyConfig config)
    {
        this.config = config;
        setOffset ??= k =>
        {
            offset = Vector2.Lerp(offsetFrom, offsetTo, k);
            for (var i = 0; i < renderers.Count; i++)
            {
                if (renderers[i].Exists()) renderers[i].OwnMaterial(0).SetVector(BaseMapId, new Vector4(1f, 1f, offset.X, offset.Y));
            }
        };
    }

    public void Freeze(float duration)
    {
        if (config == null) return;
        IsFrozenLook = true;
        if (freezeParticle.Exists())
        {
            freezeParticle!.StartLifetime = duration;
            freezeParticle.Play();
        }
        SetEmission(config.FreezeColor);
        SlideTo(config.FreezeOffsetVector);
    }

    public void Unfreeze()
    {
        if (config == null) return;
        IsFrozenLook = false;
        SlideTo(Vector2.Zero);
        SetEmission(new Color(0f, 0f, 0f, 1f));
    }

    private void SlideTo(Vector2 to)
    {
        offsetFrom = offset;
        offsetTo = to;
        if (config!.FreezeOffsetDuration <= 0f)
        {
            setOffset!(1f);
            return;
        }
        Tweens.Value(0f, 1f, config.FreezeOffsetDuration, setOffset!).SetEase(Ease.Linear);
    }

    private void SetEmission(Color c)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Exists()) renderers[i].OwnMaterial(0).SetColor(EmissionId, c);
        }
    }
}
