using System.Collections;
using System.Numerics;
using Tidewatch.Platform.Routines;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using Tidewatch.Platform.UI;
using VelmorHelpers.Springs;

namespace VelmorHelpers;

/// <summary>An emission glow of a material: up along one curve, then back along another, on game time.</summary>
public sealed class ColorGlower : ProtectedSceneSingleton<ColorGlower>
{
    public Curve increaseCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public Curve decreaseCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public Color sourceEmission = new(0f, 0f, 0f, 1f);
    public Color targetEmission = new(1f, 0.9f, 0.5f, 1f);
    public float flickDuration = 0.4f;

    /// <summary>The share of the duration spent rising.</summary>
    public float ratio = 0.3f;

    /// <summary>Glows the material once; nothing happens without a glower in the scenes.</summary>
    public static Routine? GlowMaterial(Material mat)
    {
        var glower = Instance;
        return glower == null ? null : glower.StartRoutine(glower.Glow(mat));
    }

    private IEnumerator Glow(Material mat)
    {
        var d1 = flickDuration * ratio;
        var t = 0f;
        while (t <= d1)
        {
            t += Time.DeltaTime;
            var k = Math.Clamp(increaseCurve.Evaluate(d1 > 0f ? t / d1 : 1f), 0f, 1f);
            mat.SetColor(Material.EmissionColorId, Lerp(sourceEmission, targetEmission, k));
            yield return null;
        }
        var d2 = flickDuration - flickDuration * ratio;
        t = 0f;
        while (t <= d2)
        {
            t += Time.DeltaTime;
            var k = Math.Clamp(decreaseCurve.Evaluate(d2 > 0f ? t / d2 : 1f), 0f, 1f);
            mat.SetColor(Material.EmissionColorId, Lerp(targetEmission, sourceEmission, k));
            yield return null;
        }
    }

    private static Color Lerp(Color a, Color b, float k) =>
        new(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k);
}

/// <summary>A punch of an object's scale; calls while it bounces are ignored.</summary>
public sealed class ScaleBouncer
{
    public Transform? bounceObj;
    public Action? endBounceCallback;
    public bool isBouncing;

    public ScaleBouncer(Transform? bounceObj)
    {
        this.bounceObj = bounceObj;
        endBounceCallback = () => isBouncing = false;
    }

    public ScaleBouncer(Transform? bounceObj, float duration, float force) : this(bounceObj)
    {
        Duration = duration;
        Force = force;
    }

    public float Duration { get; set; } = 0.3f;
    public float Force { get; set; } = 0.2f;
    public int Vibrato { get; set; } = 1;

    public void Bounce()
    {
        if (isBouncing || !bounceObj.Exists()) return;
        isBouncing = true;
        bounceObj!.PunchScale(new Vector3(Force), Duration, Vibrato, 1f).OnComplete(endBounceCallback);
    }
}

/// <summary>
/// A pressable sprite on a collider: its body springs smaller while held and back when let go, a hold glow
/// fades in and out, a click is reported, and an error flash can be played. Owns its content's scale and the
/// two indication sprites' alpha.
/// </summary>
public sealed class TapReceiver : Component, IPointerPressReceiver, IPointerReleaseReceiver, IPointerClickReceiver
{
    public Transform? content;
    public Curve errorColorChange = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    public float errorPunchDuration = 0.35f;
    public float springPressedValue = 0.9f;
    public float scaleFrequency = 25f;
    public float scaleDamping = 0.25f;
    public MeshRenderer? holdIndicationSprite;
    public MeshRenderer? errorIndicationSprite;
    public float holdIndicationShowDuration = 0.12f;
    public float holdIndicationHideDuration = 0.2f;
    public bool isSelected;
    public bool isPunching;
    public float value = 1f;
    public float velocity;
    public float goalValue = 1f;
    private Action? onPunchEnd;
    private Action? onClick;

    public bool IsTappable { get; set; } = true;

    public event Action? OnClick { add => onClick += value; remove => onClick -= value; }

    /// <summary>Prepares the error flash; call before the first one.</summary>
    public void Init() => onPunchEnd = () => isPunching = false;

    protected override void LateFrame()
    {
        if (!content.Exists()) return;
        value = content!.LocalScale.X;
        Spring.Calc(ref value, ref velocity, goalValue, Time.DeltaTime, scaleFrequency, scaleDamping);
        content.LocalScale = new Vector3(value, value, value);
    }

    public void OnPointerPressed(ColliderPointerEvent e)
    {
        if (!IsTappable || isSelected) return;
        FadeHold(1f, holdIndicationShowDuration);
        goalValue = springPressedValue;
    }

    public void OnPointerReleased(ColliderPointerEvent e)
    {
        if (isSelected) return;
        FadeHold(0f, holdIndicationHideDuration);
        goalValue = 1f;
    }

    public void OnPointerClicked(ColliderPointerEvent e)
    {
        if (IsTappable) onClick?.Invoke();
    }

    public void Select()
    {
        isSelected = true;
        FadeHold(1f, holdIndicationShowDuration);
        goalValue = springPressedValue;
    }

    public void Unselect()
    {
        isSelected = false;
        FadeHold(0f, holdIndicationHideDuration);
        goalValue = 1f;
    }

    /// <summary>An error haptic and, unless one is running, a flash of the error sprite.</summary>
    public void ErrorEffect()
    {
        Vibrate.Error();
        // Reduced motion: the haptic alone, no flash on screen.
        if (ComfortOptions.Of(Game).ReduceMotion) return;
        if (isPunching || !errorIndicationSprite.Exists() || errorIndicationSprite!.MaterialCount == 0) return;
        isPunching = true;
        onPunchEnd ??= () => isPunching = false;
        errorIndicationSprite.Material.AlphaTo(1f, errorPunchDuration).SetEase(errorColorChange).LinkTo(errorIndicationSprite).OnComplete(onPunchEnd);
    }

    private void FadeHold(float alpha, float duration)
    {
        if (!holdIndicationSprite.Exists() || holdIndicationSprite!.MaterialCount == 0) return;
        var m = holdIndicationSprite.Material;
        TweenEngine.Of(Game).Kill(m);
        m.AlphaTo(alpha, duration).LinkTo(holdIndicationSprite);
    }
}
