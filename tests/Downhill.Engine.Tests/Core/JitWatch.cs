using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Reflection.Emit;

namespace Downhill.Engine.Tests.Core;

/// <summary>
/// Hears the name of each method the runtime compiles, on any thread. The word comes late, from another
/// thread: <see cref="WaitUntilHeard"/> compiles a method of its own and waits for its word, and all that was
/// compiled before it has been heard by then.
/// </summary>
public sealed class JitWatch : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private readonly ConcurrentQueue<string> heard = new();
    private int probes;

    public IReadOnlyList<string> Compiled => heard.ToArray();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal)) return;
        if (e.Payload is not { Count: > 5 } payload) return;
        heard.Enqueue(payload[4] + "." + payload[5]);
    }

    public void WaitUntilHeard()
    {
        // The first probes may be compiled before the runtime's events reach this listener: try until one is heard.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < until)
        {
            var name = "jit-watch-probe-" + Interlocked.Increment(ref probes);
            var probe = new DynamicMethod(name, typeof(int), Type.EmptyTypes);
            var il = probe.GetILGenerator();
            il.Emit(OpCodes.Ldc_I4, probes);
            il.Emit(OpCodes.Ret);
            probe.CreateDelegate<Func<int>>()();
            for (var wait = 0; wait < 20; wait++)
            {
                if (heard.Any(n => n.EndsWith("." + name, StringComparison.Ordinal))) return;
                Thread.Sleep(10);
            }
        }
        throw new TimeoutException("the runtime's compile events never arrived");
    }
}
