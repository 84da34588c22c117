using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;

namespace Units;

/// <summary>
/// A health bar floating over a fighter or a building: a filled bar that slides to the new health, shown once
/// the owner has been hurt (or always, for buildings), hidden at death and at the end of a wave.
/// </summary>
public sealed class HPBar : Component, IUnitHealthBar
{
    public Billboard? bar;

    /// <summary>Designer value: show the bar at full health too.</summary>
    public bool alwaysShown;

    /// <summary>Seconds the fill takes to reach a new value.</summary>
    public float slideTime = 0.25f;

    private float shown = 1f;
    private float target = 1f;
    private bool hidden;

    public float Fill => target;
    public bool IsVisible => bar.Exists() && bar!.Enabled;

    public void Init()
    {
        shown = target = 1f;
        hidden = false;
        Apply();
    }

    public void SetHealth(int hp, int maxHp)
    {
        target = maxHp <= 0 ? 0f : Math.Clamp(hp / (float)maxHp, 0f, 1f);
        hidden = false;
        Apply();
    }

    public void Hide()
    {
        hidden = true;
        Apply();
    }

    private void Apply()
    {
        if (!bar.Exists()) return;
        bar!.Enabled = !hidden && (alwaysShown || target < 1f || shown < 1f);
        bar.FillAmount = shown;
        bar.Color = ColorOf(shown);
    }

    private static Color ColorOf(float k) => k > 0.5f ? new Color(0.35f, 0.85f, 0.3f) : k > 0.25f ? new Color(0.95f, 0.75f, 0.2f) : new Color(0.9f, 0.25f, 0.2f);

    protected override void Frame()
    {
        if (shown == target) return;
        var step = Time.DeltaTime / MathF.Max(slideTime, 1e-3f);
        shown = shown > target ? MathF.Max(target, shown - step) : MathF.Min(target, shown + step);
        Apply();
    }

    /// <summary>A bar of the given width at the given height over its owner.</summary>
    public static HPBar Create(Game game, Transform owner, float height, float width, bool alwaysShown = false)
    {
        var o = new SceneObject(game, "HP Bar", owner);
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        var b = o.AddComponent<Billboard>();
        b.Size = new Vector2(width, width * 0.14f);
        b.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 0.85f);
        b.BorderColor = new Color(0f, 0f, 0f, 0.9f);
        var hp = o.AddComponent<HPBar>();
        hp.bar = b;
        hp.alwaysShown = alwaysShown;
        hp.Apply();
        return hp;
    }
}
