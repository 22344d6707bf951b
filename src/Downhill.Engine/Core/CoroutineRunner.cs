/*
 * Keeps the started routines in one list and moves each forward with Step, first from Start and
 * then from Tick once its wait is over. Each routine holds a stack of iterators, with the
 * innermost nested one on top, and the value it last yielded as its wait. Stopping, failing and
 * running to the end only set the finished flag; Tick removes flagged routines after its loop.
 */
using System.Collections;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine;

/// <summary>
/// Runs timed routines once per frame after Update. A routine yields null (next frame),
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
/// another <see cref="Coroutine"/> (wait for it) or a nested IEnumerator (run it inline).
/// A routine stops when its component is disabled or destroyed.
/// </summary>
public sealed class CoroutineRunner
{
    private static readonly Predicate<Coroutine> Finished = static c => c.finished;
    private readonly List<Coroutine> running = new();

    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { owner = owner };
        co.stack.Push(routine);
        if (!owner.isActiveAndEnabled)
        {
            Log.Warning($"Coroutine couldn't be started because '{owner.gameObject.name}' is inactive.");
            co.finished = true;
            return co;
        }
        running.Add(co);
        Step(co);
        return co;
    }

    internal void Stop(Coroutine co) => co.finished = true;

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].owner == owner) running[i].finished = true;
        }
    }

    /// <summary>Resumes every routine whose wait is over; called once per frame by the frame loop.</summary>
    internal void Tick()
    {
        // Steps may start routines, which append to the list. The count taken here leaves those
        // for the next Tick, and removal waits until after the loop so the indices stay valid.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.finished) continue;
            if (!co.owner.isActiveAndEnabled)
            {
                co.finished = true;
                continue;
            }
            if (co.steppedFrame == Time.frameCount || IsWaiting(co)) continue;
            Step(co);
        }
        running.RemoveAll(Finished);
    }

    private static bool IsWaiting(Coroutine co)
    {
        switch (co.wait)
        {
            case null:
                return false;
            case WaitForSeconds:
                return Time.time < co.waitUntil;
            case WaitForSecondsRealtime:
                return Time.realtimeSinceStartup < co.waitUntil;
            case WaitUntil until:
                return !until.Condition();
            // Finished is also set when the other routine is stopped or fails, so the waiting one
            // resumes then too.
            case Coroutine other:
                return !other.finished;
            default:
                return false;
        }
    }

    private static void Step(Coroutine co)
    {
        co.wait = null;
        co.steppedFrame = Time.frameCount;
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Coroutine on '{co.owner.gameObject.name}' ({co.owner.GetType().Name}) failed: {e}");
                co.finished = true;
                return;
            }
            // The code run by MoveNext may have stopped this very routine, so its yielded value is
            // then ignored.
            if (co.finished) return;
            if (!moved)
            {
                // A nested iterator has ended; its parent resumes at once, within the same frame.
                co.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.wait = w;
                    // At time 10, a wait of 0.5 gives 10.5, and the first Tick at or past that
                    // resumes the routine.
                    co.waitUntil = Time.time + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.wait = r;
                    co.waitUntil = Time.realtimeSinceStartup + r.Seconds;
                    return;
                // Null, WaitUntil and Coroutine are kept for IsWaiting to judge; an unrecognised
                // value acts like null and resumes next frame.
                default:
                    co.wait = top.Current;
                    return;
            }
        }
        co.finished = true;
    }
}
