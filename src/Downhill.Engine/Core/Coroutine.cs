using System.Collections;

namespace Downhill.Engine;

/// <summary>Handle of a running timed routine.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component owner = null!;
    internal object? wait;
    internal float waitUntil;
    internal bool realtime;
    internal bool finished;
    /// <summary>Frame in which the routine last ran, so a routine started during a frame never resumes in that same frame.</summary>
    internal int steppedFrame = -1;

    public bool IsFinished => finished;
}

/// <summary>Yield this to resume after the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this to resume after the given seconds of real time (ignores the time scale).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this to resume on the first frame the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}
