namespace Downhill.Engine.Tests.Core;

public sealed class HandlerListTests
{
    [Fact]
    public void Handlers_run_in_subscription_order_and_a_removal_while_raising_takes_effect_at_once()
    {
        var list = new HandlerList<int>();
        var calls = new List<string>();
        Action<int>? second = null;
        Action<int> late = v => calls.Add("late " + v);
        list.Add(v =>
        {
            calls.Add("first " + v);
            list.Remove(second);
            list.Add(late);
        });
        second = v => calls.Add("second " + v);
        list.Add(second);

        list.Invoke(1);
        list.Invoke(2);

        // The second handler was removed before its turn; the late one runs from the next event on.
        Assert.Equal(["first 1", "first 2", "late 2"], calls);
        // The first handler added the late one twice.
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void Subscribing_and_unsubscribing_the_same_delegate_again_and_again_allocates_nothing()
    {
        var list = new HandlerList<int, int>();
        var total = 0;
        var left = 0;
        Action<int, int> handler = (a, b) => total += a + b;
        Action<int, int>? leaving = null;
        leaving = (_, _) =>
        {
            left++;
            list.Remove(leaving);
        };
        for (var i = 0; i < 4; i++) list.Add((_, _) => { });
        list.Add(handler);
        list.Remove(handler);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            list.Add(handler);
            // One that unsubscribes while it is called leaves a hole that is closed once the event is over:
            // the very first time included.
            list.Add(leaving);
            list.Invoke(1, 2);
            list.Remove(handler);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3000, total);
        Assert.Equal(1000, left);
        Assert.Equal(4, list.Count);
    }
}
