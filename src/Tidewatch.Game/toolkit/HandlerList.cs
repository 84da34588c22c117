namespace VelmorHelpers;

/// <summary>
/// The handlers of an event with many short-lived listeners (every raider of a wave): adding and removing
/// allocate nothing once the list has grown, unlike a combined delegate that copies its whole list each time.
/// Delivered in subscription order; a handler added while the event is being raised first hears the next
/// raising, one removed meanwhile hears nothing more.
/// </summary>
public sealed class HandlerList<T>
{
    private readonly List<Action<T>?> handlers = new();
    private int raising;
    private bool holes;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var h in handlers) if (h != null) n++;
            return n;
        }
    }

    public void Add(Action<T>? handler)
    {
        if (handler != null) handlers.Add(handler);
    }

    /// <summary>Removes the last subscription of <paramref name="handler"/>, as removing from an event does.</summary>
    public void Remove(Action<T>? handler)
    {
        if (handler == null) return;
        for (var i = handlers.Count - 1; i >= 0; i--)
        {
            if (!Equals(handlers[i], handler)) continue;
            if (raising > 0)
            {
                handlers[i] = null;
                holes = true;
            }
            else handlers.RemoveAt(i);
            return;
        }
    }

    public void Invoke(T arg)
    {
        var n = handlers.Count;
        raising++;
        try
        {
            for (var i = 0; i < n && i < handlers.Count; i++) handlers[i]?.Invoke(arg);
        }
        finally
        {
            raising--;
            if (raising == 0 && holes)
            {
                holes = false;
                handlers.RemoveAll(static h => h == null);
            }
        }
    }
}
