namespace Tidewatch.Platform;

/// <summary>
/// A class-wide value (an event, a singleton reference, a counter) that belongs to the game running on this
/// thread, so that two games in one process never see each other's state and a finished game leaves nothing.
/// Declare it as a static readonly field; read and write <see cref="Value"/>.
/// </summary>
public sealed class ClassWide<T>
{
    private readonly int slot;
    private readonly Func<T>? initial;

    public ClassWide(Func<T>? initial = null)
    {
        slot = ClassWideStore.NewSlot();
        this.initial = initial;
    }

    public T Value
    {
        get => Box(Game.Current).Value;
        set => Box(Game.Current).Value = value;
    }

    /// <summary>The value in a given game.</summary>
    public T Get(Game game) => Box(game).Value;

    public void Set(Game game, T value) => Box(game).Value = value;

    private StrongBox<T> Box(Game game)
    {
        var store = game.Statics;
        if (store.TryGet(slot, out var boxed)) return (StrongBox<T>)boxed;
        var box = new StrongBox<T>(initial == null ? default! : initial());
        store.Put(slot, box);
        return box;
    }

    private sealed class StrongBox<TValue>(TValue value)
    {
        public TValue Value = value;
    }
}

/// <summary>The slots of one game's class-wide values.</summary>
public sealed class ClassWideStore
{
    private static int nextSlot;
    private object?[] slots = new object?[64];

    internal static int NewSlot() => Interlocked.Increment(ref nextSlot) - 1;

    internal bool TryGet(int slot, out object value)
    {
        if (slot < slots.Length && slots[slot] is { } v)
        {
            value = v;
            return true;
        }
        value = null!;
        return false;
    }

    internal void Put(int slot, object value)
    {
        if (slot >= slots.Length) Array.Resize(ref slots, Math.Max(slot + 1, slots.Length * 2));
        slots[slot] = value;
    }

    /// <summary>Forgets every class-wide value of this game.</summary>
    public void Clear() => Array.Clear(slots);
}
