namespace Save;

/// <summary>
/// One saved value that tells its listeners when it changes. Setting the value it already holds is silent;
/// otherwise the new value is stored first and then <see cref="OnValueChanged"/> is raised with it.
/// Listeners are never saved: a record read from the save file starts with none.
/// </summary>
public sealed class StoredValue<T>
{
    private T value;

    public StoredValue() => value = default!;

    public StoredValue(T value) => this.value = value;

    public event Action<T>? OnValueChanged;

    public T Value
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            this.value = value;
            OnValueChanged?.Invoke(value);
        }
    }

    public override string ToString() => value?.ToString() ?? "";
}
