using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;

namespace VelmorHelpers.MaterialFlickers;

/// <summary>A flick: to a colour and back, each way with its duration and ease.</summary>
[Serializable]
public sealed class FlickParams
{
    public Color targetColor = new(1f, 0.25f, 0.2f, 1f);
    public float inDuration = 0.06f;
    public EaseSpec inEase = Ease.OutQuad;
    public float outDuration = 0.14f;
    public EaseSpec outEase = Ease.InQuad;
}

/// <summary>
/// A colour flicker of a renderer's own material, played on a hit. A hit during a flicker does not restart it;
/// after <see cref="Break"/> (a death) the running flicker finishes without its completion.
/// Owns one colour property of the renderer's own material while it flickers.
/// </summary>
[Serializable]
public abstract class MaterialFlicker
{
    public MeshRenderer? Renderer;
    public FlickParams Params = new();
    protected Action? OnFlickComplete;
    protected Action? Callback;
    protected Material? Material;
    public bool IsFlicking { get; protected set; }
    public bool Stopped { get; protected set; }

    /// <summary>Takes the renderer's own material; call once when the owner is set up.</summary>
    public virtual void Init()
    {
        if (Renderer.Exists() && Renderer!.MaterialCount > 0) Material = Renderer.Material;
        OnFlickComplete = OnComplete;
    }

    public void Flick(Action? onComplete)
    {
        if (IsFlicking || Material == null || !Renderer.Exists()) return;
        IsFlicking = true;
        Stopped = false;
        Callback = onComplete;
        DoFlick();
    }

    protected abstract void DoFlick();

    protected virtual void OnComplete()
    {
        IsFlicking = false;
        if (Stopped) return;
        if (Renderer.Exists() && Material != null) Renderer!.Material = Material;
        Callback?.Invoke();
    }

    /// <summary>The flicker finishes its tweens but does nothing more when they end.</summary>
    public virtual void Break() => Stopped = true;
}

/// <summary>Flickers the main colour ("_BaseColor").</summary>
[Serializable]
public sealed class BaseColorMaterialFlicker : MaterialFlicker
{
    protected override void DoFlick()
    {
        var m = Material!;
        var c = m.Color;
        TweenEngine.Of(Renderer!.Game).Sequence()
            .Append(m.ColorTo(Params.targetColor, Params.inDuration).SetEase(Params.inEase))
            .Append(m.ColorTo(c, Params.outDuration).SetEase(Params.outEase))
            .LinkTo(Renderer)
            .OnComplete(OnFlickComplete);
    }
}

/// <summary>Flickers the emission colour ("_EmissionColor"), read and written through the material's properties.</summary>
[Serializable]
public sealed class EmissionMaterialFlicker : MaterialFlicker
{
    private Func<Color>? getter;
    private Action<Color>? setter;

    public override void Init()
    {
        base.Init();
        getter = () => Material!.GetColor(Material.EmissionColorId);
        setter = c => Material!.SetColor(Material.EmissionColorId, c);
    }

    protected override void DoFlick()
    {
        var engine = TweenEngine.Of(Renderer!.Game);
        var c = getter!();
        engine.Sequence()
            .Append(engine.To(getter!, setter!, Params.targetColor, Params.inDuration).SetEase(Params.inEase))
            .Append(engine.To(getter!, setter!, c, Params.outDuration).SetEase(Params.outEase))
            .LinkTo(Renderer)
            .OnComplete(OnFlickComplete);
    }
}
