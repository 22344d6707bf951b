namespace Downhill.Engine.Messaging;

/// <summary>What a <see cref="MessageArg"/> carries.</summary>
public enum MessageArgKind
{
    None = 0,
    Float = 1,
    Int = 2,
    Bool = 3,
    Reference = 4,
}
