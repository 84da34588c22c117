using System.Numerics;
using Tidewatch.Platform;
using GameFlow;

namespace Spells;

/// <summary>Aims one spell type while the player drags it over the battlefield and casts it on release.</summary>
public abstract class SpellLauncher : Component
{
    private Action<bool>? onWaveEnd;
    private bool subscribed;

    public SpellsHolder? Holder { get; private set; }

    /// <summary>The spell's values (designer data; read-only for the game).</summary>
    public SpellConfig Config { get; set; } = null!;

    public virtual void Init(SpellsHolder holder)
    {
        Holder = holder;
        if (subscribed) return;
        onWaveEnd ??= _ => HidePreview();
        GameC.OnWaveEnd += onWaveEnd;
        subscribed = true;
    }

    public abstract void ShowPreview(Vector2 mousePos);

    public abstract void HidePreview();

    public abstract void DragPreview(Vector2 mousePos);

    /// <summary>Hides the preview and casts at the last allowed point: true when a spell was created.</summary>
    public abstract bool Launch();

    protected override void Destroyed()
    {
        if (!subscribed || onWaveEnd == null) return;
        subscribed = false;
        if (GameC.Instance != null) GameC.OnWaveEnd -= onWaveEnd;
    }
}
