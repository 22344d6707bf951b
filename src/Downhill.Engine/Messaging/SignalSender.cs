using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Messaging;

/// <summary>
/// A list of message receivers wired in scene data (what happens on damage, on death, ...). Sending
/// posts each receiver's message after its delay; a sender marked <see cref="onlyOnce"/> fires the
/// first time only. A receiver whose object is gone is reported once and skipped.
/// </summary>
public sealed class SignalSender
{
    public bool onlyOnce;
    public readonly List<SignalReceiver> receivers = new();

    private bool hasFired;
    private bool missingReported;

    /// <summary>True once the sender has fired.</summary>
    public bool HasFired => hasFired;

    public SignalSender Add(GameObject? receiver, string action = SignalReceiver.DefaultAction, float delay = 0f)
    {
        receivers.Add(new SignalReceiver(receiver, action, delay));
        World.Current.Messages.Declare(action);
        return this;
    }

    /// <summary>Sends every receiver its message; <paramref name="sender"/> only names the source in the log.</summary>
    public void SendSignals(Component? sender)
    {
        if (onlyOnce && hasFired) return;
        hasFired = true;
        var messages = World.Current.Messages;
        for (var i = 0; i < receivers.Count; i++)
        {
            var r = receivers[i];
            if (r.receiver is null || r.receiver.isDestroyed)
            {
                if (!missingReported)
                {
                    missingReported = true;
                    Log.Warning($"SignalSender: no receiver for signal '{r.action}' sent by '{sender?.gameObject.name ?? "(none)"}'");
                }
                continue;
            }
            messages.SendDelayed(r.receiver, r.action, r.delay);
        }
    }

    /// <summary>Lets a sender marked <see cref="onlyOnce"/> fire again (a pooled owner starting a new life).</summary>
    public void Rearm() => hasFired = false;
}
