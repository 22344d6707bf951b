namespace Downhill.Engine;

/// <summary>
/// One published object per type, kept by a world: managers put their <c>Instance</c> here, so a
/// new world starts without the managers of the old one and nothing has to be cleared by hand.
/// </summary>
public sealed class InstanceSlots
{
    private readonly Dictionary<Type, object> slots = new();

    /// <summary>The object published for <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => slots.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Publishes <paramref name="value"/> for <typeparamref name="T"/>; null takes it back.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) slots.Remove(typeof(T));
        else slots[typeof(T)] = value;
    }

    /// <summary>The object for <typeparamref name="T"/>, made on first use (plain state a world keeps for one type).</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (slots.TryGetValue(typeof(T), out var value)) return (T)value;
        var made = new T();
        slots[typeof(T)] = made;
        return made;
    }
}
