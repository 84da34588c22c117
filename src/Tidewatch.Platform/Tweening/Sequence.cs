namespace Tidewatch.Platform.Tweening;

/// <summary>
/// A timeline of tweens, nested sequences and callbacks placed at times. It moves its children to its own position
/// every frame, so children start (read their start values) when the timeline first reaches them, a long frame
/// finishes every child it passes, and a yoyo loop plays them backwards.
/// </summary>
internal sealed class Sequence : Tween
{
    internal struct Item
    {
        public Tween? Child;
        public Action? Callback;
        public float Start;
    }

    // Room for a sequence's usual few steps from its making: one taken from a reserve adds no garbage when filled.
    internal readonly List<Item> items = new(4);
    internal float lastAppendStart;
    private int lastLoop = -1;
    private double lastPos = -1;

    internal void Add(Tween? child, Action? callback, float at, bool fromAppend)
    {
        var itemDuration = 0f;
        if (child != null)
        {
            if (child.loops < 0) child.loops = 1; // an endless child would make the sequence endless
            child.parent = this;
            itemDuration = (float)child.FullDuration;
        }
        items.Add(new Item { Child = child, Callback = callback, Start = at });
        if (fromAppend || child != null) lastAppendStart = at;
        duration = Math.Max(duration, at + itemDuration);
    }

    internal override bool TargetsAlive()
    {
        if (!LinkAlive() || !Alive(target)) return false;
        foreach (var item in items)
        {
            if (item.Child is { active: true } c && !c.TargetsAlive()) return false;
        }
        return true;
    }

    internal override bool HasTarget(object what)
    {
        if (ReferenceEquals(target, what)) return true;
        foreach (var item in items)
        {
            if (item.Child != null && item.Child.HasTarget(what)) return true;
        }
        return false;
    }

    internal override void Startup()
    {
    }

    internal override void Apply(int loop, double progress)
    {
        var backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        var local = progress * duration;
        var pos = backward ? duration - local : local;
        if (lastLoop >= 0 && loop != lastLoop)
        {
            // Finish the loop we were in, then start the new one from its beginning.
            var wasBackward = loopType == LoopType.Yoyo && (lastLoop & 1) == 1;
            Move(wasBackward ? 0 : duration);
            if (!active) return;
            if (loopType != LoopType.Yoyo)
            {
                RewindChildren();
                lastPos = -1;
            }
        }
        lastLoop = loop;
        Move(pos);
    }

    private void Move(double pos)
    {
        var forward = pos >= lastPos;
        var n = items.Count;
        for (var k = 0; k < n; k++)
        {
            var item = items[forward ? k : n - 1 - k];
            if (item.Callback != null)
            {
                var fires = forward ? lastPos < item.Start && item.Start <= pos : pos <= item.Start && item.Start < lastPos;
                if (fires) engine.Invoke(item.Callback);
            }
            else if (item.Child is { active: true } child)
            {
                var local = pos - item.Start;
                // Going forward, a child not reached yet in this loop keeps still (it may share its property with an earlier one).
                if (local < 0 && (forward || !child.started)) continue;
                local = Math.Clamp(local, 0, child.FullDuration);
                if (local == child.lastTime) continue;
                child.Render(local);
            }
            if (!active) return;
        }
        lastPos = pos;
    }

    private void RewindChildren()
    {
        for (var k = items.Count - 1; k >= 0; k--)
        {
            if (items[k].Child is { active: true } child) child.Rewind();
        }
    }

    internal override void Rewind()
    {
        RewindChildren();
        lastLoop = -1;
        lastPos = -1;
        stepsFired = 0;
        completeFired = false;
        lastTime = -1;
    }

    internal override void Clear()
    {
        base.Clear();
        items.Clear();
        lastAppendStart = 0f;
        lastLoop = -1;
        lastPos = -1;
    }
}
