namespace Downhill.Engine.Messaging;

/// <summary>One addressee of a <see cref="SignalSender"/>: an object, the message it gets, and how long after the signal.</summary>
public sealed class SignalReceiver
{
    public const string DefaultAction = "OnSignal";

    public GameObject? receiver;
    public string action = DefaultAction;
    public float delay;

    public SignalReceiver()
    {
    }

    public SignalReceiver(GameObject? receiver, string action = DefaultAction, float delay = 0f)
    {
        this.receiver = receiver;
        this.action = action;
        this.delay = delay;
    }
}
