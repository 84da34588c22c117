using System.Numerics;

namespace Tidewatch.Platform.Tweening;

/// <summary>
/// The game's tweens: makes them (from a pool), advances every running one in one pass at the tween stage of the
/// frame (step 7: game-time tweens by the scaled frame time, unscaled ones by the real frame time), and recycles
/// finished ones. A tween whose target (or linked) component or scene object is destroyed ends silently: no
/// callback runs after its target is gone. A deactivated target keeps its tweens running; components that want
/// them stopped kill them when disabled.
/// Owns: the tween pool and the list of running tweens. Reads: the game's clocks.
/// </summary>
public sealed class TweenEngine : IGameService, IFrameStageHandler
{
    private readonly Stack<Tweener> tweenerPool = new();
    private readonly Stack<Sequence> sequencePool = new();
    private readonly List<Tween> running = new(256);
    private readonly List<Tween> added = new(64);
    private bool updating;
    private Game game = null!;

    /// <summary>The ease of tweens that were given none (or <see cref="Ease.Default"/>).</summary>
    public EaseSpec DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens and sequences that are running or waiting for their delay, outside sequences.</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var t in running)
            {
                if (t.active && t.parent == null) n++;
            }
            foreach (var t in added)
            {
                if (t.active && t.parent == null) n++;
            }
            return n;
        }
    }

    public Game Game => game;

    public void Attach(Game g)
    {
        game = g;
        g.AddStageHandler(FrameStage.Tweens, this, StageOrder.Tweens);
    }

    /// <summary>The engine of a game (made on first use).</summary>
    public static TweenEngine Of(Game game) => game.Service<TweenEngine>();

    /// <summary>Makes this many tweens ahead so that the first busy frames allocate nothing.</summary>
    public void Reserve(int tweens, int sequences = 0)
    {
        while (tweenerPool.Count < tweens) tweenerPool.Push(new Tweener());
        while (sequencePool.Count < sequences) sequencePool.Push(new Sequence());
        if (running.Capacity < tweens + sequences) running.Capacity = tweens + sequences;
    }

    public void RunStage(FrameStage stage, float deltaTime)
    {
        var scaled = deltaTime;
        var real = game.Time.UnscaledDeltaTime;
        var ui = game.Time.InterfaceDeltaTime;
        updating = true;
        // The list is compacted only on frames where a tween ended, was adopted by a sequence or was added.
        var ended = false;
        try
        {
            var n = running.Count;
            for (var i = 0; i < n; i++)
            {
                var t = running[i];
                if (!t.active || t.parent != null)
                {
                    ended = true;
                    continue;
                }
                if (!t.TargetsAlive())
                {
                    t.active = false; // its target is gone: no callbacks
                    ended = true;
                    continue;
                }
                if (t.paused) continue;
                t.elapsed += t.unscaled ? real : t.interfaceTime ? ui : scaled;
                if (t.Render(t.elapsed) && t.active)
                {
                    t.active = false;
                    Invoke(t.onKill);
                }
                if (!t.active || t.parent != null) ended = true;
            }
        }
        finally
        {
            updating = false;
            if (ended || added.Count > 0) Compact();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < running.Count; read++)
        {
            var t = running[read];
            if (t.parent != null) continue; // owned by a sequence now
            if (!t.active)
            {
                Recycle(t);
                continue;
            }
            running[write++] = t;
        }
        running.RemoveRange(write, running.Count - write);
        if (added.Count > 0)
        {
            foreach (var t in added)
            {
                if (t.parent != null) continue;
                if (t.active) running.Add(t);
                else Recycle(t);
            }
            added.Clear();
        }
    }

    private void Recycle(Tween t)
    {
        if (t.pooled) return;
        t.pooled = true;
        if (t is Sequence s)
        {
            // Children go back with their sequence (nested sequences recurse into their own lists).
            foreach (var item in s.items)
            {
                if (item.Child == null) continue;
                item.Child.parent = null;
                item.Child.active = false;
                Recycle(item.Child);
            }
            s.Clear();
            sequencePool.Push(s);
            return;
        }
        var tw = (Tweener)t;
        tw.Clear();
        tweenerPool.Push(tw);
    }

    internal void Invoke(Action? callback)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e) when (!game.Options.RethrowHookExceptions)
        {
            game.Log.Error($"a tween callback failed: {e}");
        }
    }

    private void Register(Tween t)
    {
        t.engine = this;
        t.active = true;
        if (updating) added.Add(t);
        else running.Add(t);
    }

    internal Tweener NewTweener(TweenKind kind, object? target, float duration)
    {
        var t = tweenerPool.Count > 0 ? tweenerPool.Pop() : new Tweener();
        t.pooled = false;
        t.kind = kind;
        t.target = target;
        t.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        Register(t);
        return t;
    }

    /// <summary>An empty sequence; add to it with Append, Join, Insert and their callback and interval forms.</summary>
    public SequenceHandle Sequence()
    {
        var s = sequencePool.Count > 0 ? sequencePool.Pop() : new Sequence();
        s.pooled = false;
        Register(s);
        return new SequenceHandle(s);
    }

    /// <summary>Ends every tween and sequence that animates <paramref name="target"/>; with <paramref name="complete"/> they jump to their end first (completion callbacks run). Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = KillIn(running, target, complete);
        n += KillIn(added, target, complete);
        return n;
    }

    private static int KillIn(List<Tween> list, object target, bool complete)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.active || t.parent != null || !t.HasTarget(target)) continue;
            KillTween(t, complete);
            n++;
        }
        return n;
    }

    /// <summary>True when a running tween or sequence animates <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in running)
        {
            if (t.active && t.parent == null && t.HasTarget(target)) return true;
        }
        foreach (var t in added)
        {
            if (t.active && t.parent == null && t.HasTarget(target)) return true;
        }
        return false;
    }

    /// <summary>Ends every tween of the game; with <paramref name="complete"/> they jump to their end first.</summary>
    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].active && running[i].parent == null) KillTween(running[i], complete);
        }
        for (var i = 0; i < added.Count; i++)
        {
            if (added[i].active && added[i].parent == null) KillTween(added[i], complete);
        }
    }

    internal static void KillTween(Tween t, bool complete)
    {
        if (!t.active) return;
        if (complete && t.TargetsAlive()) t.CompleteNow();
        if (!t.active) return;
        t.active = false;
        t.engine.Invoke(t.onKill);
    }

    // ---- value tweens ----

    public TweenHandle To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Value(TweenKind.FloatValue, getter, setter, new Vector4(end, 0, 0, 0), duration);

    public TweenHandle To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Value(TweenKind.IntValue, getter, setter, new Vector4(end, 0, 0, 0), duration);

    public TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Value(TweenKind.Vector2Value, getter, setter, new Vector4(end, 0, 0), duration);

    public TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Value(TweenKind.Vector3Value, getter, setter, new Vector4(end, 0), duration);

    public TweenHandle To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Value(TweenKind.ColorValue, getter, setter, end.ToVector4(), duration);

    /// <summary>A value running from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public TweenHandle Value(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var t = NewTweener(TweenKind.FloatFromTo, null, duration);
        t.fromValue = new Vector4(from, 0, 0, 0);
        t.input = new Vector4(to, 0, 0, 0);
        t.setter = onValue;
        return new TweenHandle(t);
    }

    /// <summary>A tween that only waits: its callbacks run after <paramref name="seconds"/>.</summary>
    public TweenHandle Delay(float seconds) => Value(0f, 1f, seconds, static _ => { });

    private TweenHandle Value(TweenKind kind, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = NewTweener(kind, null, duration);
        t.getter = getter;
        t.setter = setter;
        t.input = end;
        return new TweenHandle(t);
    }
}
