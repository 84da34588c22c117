using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;

namespace Units;

/// <summary>
/// A health bar floating over a fighter or a building: a bar that slides to the new share of health with the
/// health number over it, which gives a punch when it changes. A hit shows the bar (it pops in) and the bar hides
/// again <see cref="hideDelay"/> seconds after it appeared, however many hits come in between; the next hit
/// shows it again. At full health nothing shows. Buildings keep theirs shown. The fill's colour runs from a light
/// green through amber to a dark red, growing darker as it empties, so it reads without telling red from green.
/// </summary>
public sealed class HPBar : Component, IUnitHealthBar
{
    private static readonly string[] Numbers = BuildNumbers(1000);

    // Large health reads in thousands ("12k"), from a table made once, so no hit ever formats a number.
    private static readonly string[] Thousands = BuildThousands(1000);

    public Billboard? slider;
    public WorldText? hpText;

    /// <summary>Designer value: a building's bar, shown at full health too and never hidden by its timer.</summary>
    public bool alwaysShown;

    public DoAnimationParams<EaseSpec> animationParams = new(0.25f, Ease.OutQuad);
    public DoPunchParams<float> punchParams = new(0.45f, 0.25f, 6, 0.5f);
    public float hideDelay = 1.6f;
    public float appearDuration = 0.15f;
    public float hideDuration = 0.2f;
    public EaseSpec appearEase = Ease.OutBack;
    public EaseSpec hideEase = Ease.InQuad;

    private Vector2 barSize;
    private float textSize;
    private bool shown;
    private bool isPunch;
    private float punchClock;
    private float sliderFrom = 1f;
    private float sliderTo = 1f;
    private float sliderValue = 1f;
    private float sliderClock = -1f;
    private float scale;
    private float scaleFrom;
    private float scaleTo;
    private float scaleClock = -1f;
    private double hideAt = -1;

    public float Fill => sliderTo;
    public float Shown => sliderValue;
    public bool IsShown => shown;

    /// <summary>Whether any of it is on screen (shown, or still shrinking away).</summary>
    public bool IsVisible => slider.Exists() && slider!.Enabled;

    public string Number => hpText?.Text ?? "";

    public void Init()
    {
        if (slider != null && barSize == Vector2.Zero) barSize = slider.Size;
        if (hpText != null && textSize == 0f) textSize = hpText.Size;
        sliderFrom = sliderTo = sliderValue = 1f;
        sliderClock = -1f;
        isPunch = false;
        shown = false;
        hideAt = -1;
        scale = 0f;
        scaleClock = -1f;
        if (alwaysShown) Show();
        Apply();
    }

    /// <summary>The health a bar shows: <paramref name="hp"/> of <paramref name="full"/>, slid to smoothly; below full health it shows the bar.</summary>
    public void SmoothSetHP(int hp, int full)
    {
        if (hpText != null) hpText.Text = NumberOf(hp);
        if (!isPunch)
        {
            isPunch = true;
            punchClock = 0f;
        }
        sliderFrom = sliderValue;
        sliderTo = full <= 0 ? 0f : Math.Clamp(hp / (float)full, 0f, 1f);
        sliderClock = 0f;
        // Full health (a repair, a heal, a new soldier) is not a hit: the bar stays as it is.
        if (hp < full) Show();
        Apply();
    }

    public void SetHealth(int hp, int maxHp) => SmoothSetHP(hp, maxHp);

    public void Show()
    {
        if (shown) return;
        shown = true;
        StartScale(1f, appearDuration);
        hideAt = alwaysShown ? -1 : Time.Time + hideDelay;
    }

    public void Hide()
    {
        if (!shown) return;
        shown = false;
        hideAt = -1;
        StartScale(0f, hideDuration);
    }

    private void StartScale(float to, float duration)
    {
        scaleFrom = scale;
        scaleTo = to;
        scaleClock = duration <= 0f ? -1f : 0f;
        if (scaleClock < 0f) scale = to;
    }

    private int shownPalette = -1;

    protected override void Frame()
    {
        var dt = Time.DeltaTime;
        if (hideAt >= 0 && Time.Time >= hideAt) Hide();
        // A new colour-vision palette recolours the bar at once.
        var changed = (int)VelmorHelpers.ComfortOptions.Of(Game).ColourVision != shownPalette;
        if (sliderClock >= 0f)
        {
            sliderClock += dt;
            var k = Math.Clamp(sliderClock / MathF.Max(animationParams.Duration, 1e-4f), 0f, 1f);
            sliderValue = sliderFrom + (sliderTo - sliderFrom) * animationParams.Ease.Evaluate(k);
            if (k >= 1f) sliderClock = -1f;
            changed = true;
        }
        if (scaleClock >= 0f)
        {
            scaleClock += dt;
            var duration = scaleTo > scaleFrom ? appearDuration : hideDuration;
            var k = Math.Clamp(scaleClock / MathF.Max(duration, 1e-4f), 0f, 1f);
            var e = (scaleTo > scaleFrom ? appearEase : hideEase).Evaluate(k);
            scale = scaleFrom + (scaleTo - scaleFrom) * e;
            if (k >= 1f)
            {
                scale = scaleTo;
                scaleClock = -1f;
            }
            changed = true;
        }
        if (isPunch)
        {
            punchClock += dt;
            if (punchClock >= punchParams.Duration) isPunch = false;
            changed = true;
        }
        if (changed) Apply();
    }

    private void Apply()
    {
        var visible = scale > 0.001f;
        if (slider.Exists())
        {
            slider!.Enabled = visible;
            slider.FillAmount = sliderValue;
            var palette = VelmorHelpers.ComfortOptions.Of(Game).ColourVision;
            shownPalette = (int)palette;
            slider.Color = VelmorHelpers.StatePalette.Health(palette, sliderValue);
            slider.Size = barSize * scale;
        }
        if (hpText.Exists())
        {
            hpText!.Enabled = visible;
            var punch = 1f;
            if (isPunch)
            {
                // A decaying wobble: up by the punch's scale, then back with the given springiness.
                var k = Math.Clamp(punchClock / MathF.Max(punchParams.Duration, 1e-4f), 0f, 1f);
                punch = 1f + punchParams.Scale * (1f - k) * MathF.Cos(k * MathF.PI * Math.Max(1, punchParams.Vibrato) * 0.5f) * (k < 0.2f ? k / 0.2f : 1f);
            }
            hpText.Size = textSize * scale * punch;
        }
    }

    /// <summary>
    /// The fill colour for a share of health: light green when full, amber at half, orange, then a dark red when
    /// nearly empty. Its lightness falls all the way, so the ramp reads for a player who cannot tell red from green.
    /// </summary>
    public static Color ColorOf(float k) => VelmorHelpers.StatePalette.Health(VelmorHelpers.ColourVision.Normal, k);

    /// <summary>Relative lightness of a linear colour (0 black, 1 white).</summary>
    public static float Lightness(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>The health as the bar writes it: whole up to 999, then in thousands, "999k+" beyond.</summary>
    public static string NumberOf(int hp) =>
        hp < 0 ? Numbers[0]
        : hp < Numbers.Length ? Numbers[hp]
        : hp / 1000 < Thousands.Length ? Thousands[hp / 1000]
        : "999k+";

    private static string[] BuildThousands(int n)
    {
        var table = new string[n];
        for (var i = 0; i < n; i++) table[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "k";
        return table;
    }

    private static string[] BuildNumbers(int n)
    {
        var a = new string[n];
        for (var i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>A bar of the given width at the given height over its owner, with its number over it.</summary>
    public static HPBar Create(Game game, Transform owner, float height, float width, bool alwaysShown = false)
    {
        var o = new SceneObject(game, "HP Bar", owner);
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        var b = o.AddComponent<Billboard>();
        b.Size = new Vector2(width, width * 0.16f);
        b.BackgroundColor = new Color(0.08f, 0.08f, 0.1f, 0.9f);
        b.BorderColor = new Color(0f, 0f, 0f, 1f);
        b.BorderPixels = 2f;
        var label = new SceneObject(game, "HP Number", o.Transform);
        label.Transform.LocalPosition = new Vector3(0, width * 0.26f, 0);
        var t = label.AddComponent<WorldText>();
        t.Size = MathF.Min(0.5f, width * 0.45f);
        t.Color = Color.White;
        t.OutlineColor = new Color(0.05f, 0.05f, 0.08f, 1f);
        var hp = o.AddComponent<HPBar>();
        hp.slider = b;
        hp.hpText = t;
        hp.alwaysShown = alwaysShown;
        hp.Init();
        return hp;
    }
}
