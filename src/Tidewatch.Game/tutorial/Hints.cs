using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using Cameras;
using GameFlow;

namespace Tutorial;

/// <summary>
/// Plays the hint of the level being loaded and stops it at the player's first touch, click or key press, or when
/// an attack starts or a wave ends (started by a tool, the hint is no longer about the coming wave). A hint's
/// bubble whose only clear place is where the coming wave's list stands (the compact HUD of a large interface)
/// has the list step aside while it shows (<see cref="BubblePlacer.yieldTo"/>). Element n of
/// <see cref="tutorialItems"/> is the hint of saved level n (element 0 is never played; elements may be empty;
/// no hint past the end of the list). Touches while the level-load cover is still up do not count: the player
/// has not seen the hint yet. Lives in the main scene.
/// </summary>
public sealed class TutorialController : Component
{
    public List<TutorialItem?> tutorialItems = new();
    public int currentTutorialNumber;

    /// <summary>Whether the level-load cover is up; touches then stop nothing.</summary>
    public Func<bool> coverIsUp = static () => false;

    private Action<int>? onLevelStartLoading;
    private Action<int>? onAttackStart;
    private Action<bool>? onWaveEnd;
    private Action? onTouch;
    private InputSystem? input;

    /// <summary>The hint playing now, if any.</summary>
    public TutorialItem? Playing { get; private set; }

    protected override void FirstFrame()
    {
        onLevelStartLoading = StartHint;
        GameC.OnLevelStartLoading += onLevelStartLoading;
        GameC.OnAttackStart += onAttackStart ??= _ => EndHint();
        GameC.OnWaveEnd += onWaveEnd ??= _ => EndHint();
        onTouch = StopHint;
        input = InputSystem.Instance;
        if (input != null) input.OnTouch += onTouch;
        foreach (var item in tutorialItems) item?.Stop();
    }

    private void StartHint(int level)
    {
        // A hint nobody touched away on the level being left goes with it.
        Playing?.Stop();
        Playing = null;
        if (level < 0 || level >= tutorialItems.Count) return;
        currentTutorialNumber = level;
        var item = tutorialItems[level];
        if (item == null) return;
        item.Play();
        Playing = item;
    }

    /// <summary>A touch: a press anywhere on the screen (buttons too), or the camera area's own touch.</summary>
    private void StopHint()
    {
        if (tutorialItems.Count == 0 || coverIsUp()) return;
        if (currentTutorialNumber < 0 || currentTutorialNumber >= tutorialItems.Count) return;
        tutorialItems[currentTutorialNumber]?.Stop();
        Playing = null;
    }

    /// <summary>The hint ends with its planning phase, whoever started the attack.</summary>
    private void EndHint()
    {
        Playing?.Stop();
        Playing = null;
    }

    protected override void Frame()
    {
        if (Playing == null) return;
        // A key press stops it as a touch does: a keyboard player would keep the bubble through the fight otherwise.
        var input = Game.Input;
        if (input.GetMouseButtonDown(Tidewatch.Platform.Input.MouseButton.Left) || input.TouchCount > 0 || input.AnyKeyDown) StopHint();
    }

    protected override void Destroyed()
    {
        if (input.Exists() && onTouch != null) input!.OnTouch -= onTouch;
        if (onLevelStartLoading != null) GameC.OnLevelStartLoading -= onLevelStartLoading;
        if (onAttackStart != null) GameC.OnAttackStart -= onAttackStart;
        if (onWaveEnd != null) GameC.OnWaveEnd -= onWaveEnd;
    }
}

/// <summary>One animated hint. <see cref="Play"/> switches its object on and starts its animation; <see cref="Stop"/> switches it off, which ends it.</summary>
public abstract class TutorialItem : Component
{
    /// <summary>Seconds of game time since <see cref="Play"/>.</summary>
    protected float elapsed;

    public bool IsPlaying => SceneObject.ActiveSelf;

    public virtual void Play()
    {
        SceneObject.SetActive(true);
        elapsed = 0f;
    }

    public virtual void Stop() => SceneObject.SetActive(false);

    protected override void Frame()
    {
        elapsed += Game.Time.DeltaTime;
        Animate(elapsed);
    }

    protected abstract void Animate(float t);

    /// <summary>The ease-in-out curve with flat ends.</summary>
    public static float Smooth(float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        return p * p * (3f - 2f * p);
    }

    protected static float Lerp(float a, float b, float p) => a + (b - a) * p;
}

/// <summary>A hand tapping, with a ring flashing under it, every 2·moveTime + interval seconds.</summary>
public sealed class Tutorial_TapToPlay : TutorialItem
{
    public UiRect? hand;
    public UiImage? circle;
    public float moveTime = 0.35f;
    public float interval = 0.8f;

    public override void Play()
    {
        base.Play();
        if (circle != null) circle.Color = Color.White with { A = 0f };
        Animate(0f);
    }

    protected override void Animate(float t)
    {
        var m = Math.Max(0.01f, moveTime);
        var c = t % (2f * m + interval);
        var scale = c < m ? Lerp(1f, 0.9f, Smooth(c / m)) : c < 2f * m ? Lerp(0.9f, 1f, Smooth((c - m) / m)) : 1f;
        if (hand != null) hand.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (circle == null) return;
        var w = 0.65f * m;
        var f = 0.35f * m;
        circle.Alpha = c < w ? 0f : c < w + f ? Smooth((c - w) / f) : c < w + 2f * f ? 1f - Smooth((c - w - f) / f) : 0f;
    }
}

/// <summary>A hand pressing, sweeping left and right and letting go, every 2·pressTime + 2·moveTime + interval seconds.</summary>
public sealed class Tutorial_HoldToMove : TutorialItem
{
    public UiRect? hand;
    public float moveTime = 1f;
    public float pressTime = 0.25f;
    public float interval = 0.6f;

    protected override void Animate(float t)
    {
        if (hand == null) return;
        var m = Math.Max(0.01f, moveTime);
        var p = Math.Max(0.01f, pressTime);
        var c = t % (2f * p + 2f * m + interval);
        float scale = 1f, x = 0.5f;
        if (c < p) scale = Lerp(1f, 0.8f, c / p);
        else if (c < p + 2f * m)
        {
            scale = 0.8f;
            var s = c - p;
            x = s < 0.5f * m ? Lerp(0.5f, 0f, Smooth(s / (0.5f * m)))
                : s < 1.5f * m ? Lerp(0f, 1f, Smooth((s - 0.5f * m) / m))
                : Lerp(1f, 0.5f, Smooth((s - 1.5f * m) / (0.5f * m)));
        }
        else if (c < 2f * p + 2f * m) scale = Lerp(0.8f, 1f, (c - p - 2f * m) / p);
        hand.Transform.LocalScale = new Vector3(scale, scale, 1f);
        hand.Pivot = new Vector2(x, 0.5f);
    }
}

/// <summary>A hand swiping out to either side and fading, every moveTime seconds.</summary>
public sealed class Tutorial_Swipe : TutorialItem
{
    public UiImage? hand;
    public float moveTime = 1.2f;

    protected override void Animate(float t)
    {
        if (hand == null) return;
        var m = Math.Max(0.01f, moveTime);
        var c = t % m;
        var rect = hand.Rect;
        if (c < 0.5f * m)
        {
            var v = 1f - Smooth(c / (0.5f * m));
            rect.Pivot = new Vector2(0.5f * v, 0.5f);
            hand.Alpha = v;
        }
        else
        {
            var v = Smooth((c - 0.5f * m) / (0.5f * m));
            rect.Pivot = new Vector2(0.5f + 0.5f * v, 0.5f);
            hand.Alpha = 1f - v;
        }
    }
}

/// <summary>How <see cref="Tutorial_TypeText.time"/> is read.</summary>
public enum TimeType
{
    TimeForEachChar = 0,
    FullTime = 1,
}

/// <summary>A caption typed out character by character, once per <see cref="Play"/>.</summary>
public sealed class Tutorial_TypeText : TutorialItem
{
    public UiText? text;
    public float time = 0.05f;
    public TimeType timeType = TimeType.TimeForEachChar;
    private string full = "";
    private int typed;

    public override void Play()
    {
        if (text != null && full.Length == 0) full = text.Text;
        base.Play();
        typed = 0;
        if (text != null) text.Text = "";
    }

    protected override void Animate(float t)
    {
        if (text == null || full.Length == 0 || typed >= full.Length) return;
        var wait = timeType == TimeType.FullTime ? time / full.Length : time;
        var due = wait <= 0f ? full.Length : Math.Min(full.Length, (int)MathF.Floor(t / wait + 1e-4f));
        if (due == typed) return;
        typed = due;
        text.Text = full[..typed];
    }
}

/// <summary>A hand tracing a figure-eight about its starting place, one lap every moveTime seconds.</summary>
public sealed class Tutorial_DragToMove : TutorialItem
{
    public UiRect? hand;
    public UiRect? leftInfinityCenter;
    public UiRect? rightInfinityCenter;
    public float moveTime = 3f;
    private List<Vector2>? points;
    private Vector2 start;
    private bool hasStart;
    // Where the lap now running started from, and when: the first lap leaves from where the hand stands, every
    // later one from the end of the lap before it, after the one frame the hand rests there.
    private Vector2 lapFrom;
    private float lapStart;
    private bool resting;

    public override void Play()
    {
        base.Play();
        if (hand == null) return;
        if (!hasStart)
        {
            start = hand.AnchoredPosition;
            hasStart = true;
        }
        var h = leftInfinityCenter != null && rightInfinityCenter != null
            ? Vector2.Distance(leftInfinityCenter.AnchoredPosition, rightInfinityCenter.AnchoredPosition) * 0.5f
            : 60f;
        points = BernoulliLemniscate.GeneratePoint(start, h);
        hand.AnchoredPosition = start;
        lapFrom = start;
        lapStart = 0f;
        resting = false;
    }

    public override void Stop()
    {
        base.Stop();
        if (hand != null && hasStart) hand.AnchoredPosition = start;
    }

    protected override void Animate(float t)
    {
        if (hand == null || points == null || points.Count == 0) return;
        var n = points.Count;
        if (resting)
        {
            // The frame's rest after a lap is over: the next lap starts now, from the last point.
            resting = false;
            lapFrom = points[n - 1];
            lapStart = t;
        }
        var step = Math.Max(0.001f, moveTime) / n;
        var lapTime = t - lapStart;
        var i = (int)(lapTime / step);
        if (i >= n)
        {
            hand.AnchoredPosition = points[n - 1];
            resting = true;
            return;
        }
        var from = i == 0 ? lapFrom : points[i - 1];
        var p = (lapTime - i * step) / step;
        hand.AnchoredPosition = Vector2.Lerp(from, points[i], Math.Clamp(p, 0f, 1f));
    }
}

/// <summary>The points of the figure-eight whose foci lie h to either side of the centre.</summary>
public static class BernoulliLemniscate
{
    public const float maxRotateAngle = 6.21f;
    public const float accuracy = 0.1f;

    public static List<Vector2> GeneratePoint(Vector2 centre, float h)
    {
        var a = h * 1.4142135f;
        var list = new List<Vector2>(64);
        for (var t = 0f; t < maxRotateAngle; t += accuracy)
        {
            var s = MathF.Sin(t);
            var c = MathF.Cos(t);
            var d = 1f + s * s;
            list.Add(new Vector2(centre.X + a * c / d, centre.Y + a * s * c / d));
        }
        return list;
    }
}
