namespace Downhill.Engine.Messaging;

/// <summary>Whether a message that nothing on its object handles is worth a warning.</summary>
public enum SendMessageOptions
{
    /// <summary>Nothing handling it is a wiring mistake: a warning is logged.</summary>
    RequireReceiver = 0,

    /// <summary>Objects that do not care about the message simply ignore it.</summary>
    DontRequireReceiver = 1,
}
