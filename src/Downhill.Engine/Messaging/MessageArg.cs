namespace Downhill.Engine.Messaging;

/// <summary>
/// The one argument of a message, held by value: a number or a flag travels without boxing, so a
/// projectile's damage message costs nothing on the heap.
/// </summary>
public readonly struct MessageArg
{
    private readonly float number;
    private readonly int integer;
    private readonly object? reference;

    private MessageArg(MessageArgKind kind, float number, int integer, object? reference)
    {
        Kind = kind;
        this.number = number;
        this.integer = integer;
        this.reference = reference;
    }

    public MessageArgKind Kind { get; }

    public static MessageArg None => default;

    public static MessageArg From(float value) => new(MessageArgKind.Float, value, 0, null);
    public static MessageArg From(int value) => new(MessageArgKind.Int, 0f, value, null);
    public static MessageArg From(bool value) => new(MessageArgKind.Bool, 0f, value ? 1 : 0, null);
    public static MessageArg From(object? value) => value is null ? default : new(MessageArgKind.Reference, 0f, 0, value);

    public static implicit operator MessageArg(float value) => From(value);
    public static implicit operator MessageArg(int value) => From(value);
    public static implicit operator MessageArg(bool value) => From(value);
    public static implicit operator MessageArg(string? value) => From((object?)value);

    /// <summary>The value as a float; whole numbers widen, anything else does not fit.</summary>
    public bool TryGetFloat(out float value)
    {
        value = Kind switch
        {
            MessageArgKind.Float => number,
            MessageArgKind.Int => integer,
            _ => 0f,
        };
        return Kind is MessageArgKind.Float or MessageArgKind.Int;
    }

    /// <summary>The value as a whole number; a float is cut towards zero.</summary>
    public bool TryGetInt(out int value)
    {
        value = Kind switch
        {
            MessageArgKind.Int => integer,
            MessageArgKind.Float => (int)number,
            _ => 0,
        };
        return Kind is MessageArgKind.Float or MessageArgKind.Int;
    }

    public bool TryGetBool(out bool value)
    {
        value = integer != 0;
        return Kind == MessageArgKind.Bool;
    }

    /// <summary>The value for a parameter of reference type <typeparamref name="T"/>; no argument reads as null.</summary>
    public bool TryGetReference<T>(out T? value) where T : class
    {
        switch (Kind)
        {
            case MessageArgKind.None:
                value = null;
                return true;
            case MessageArgKind.Reference when reference is T t:
                value = t;
                return true;
            default:
                value = null;
                return false;
        }
    }

    /// <summary>The value boxed, for a handler that takes <see cref="object"/> (the only path that allocates).</summary>
    public object? Boxed() => Kind switch
    {
        MessageArgKind.Float => number,
        MessageArgKind.Int => integer,
        MessageArgKind.Bool => integer != 0,
        MessageArgKind.Reference => reference,
        _ => null,
    };

    public override string ToString() => Boxed()?.ToString() ?? "none";
}
