/*
 * Checks how messages sent by name reach component methods, and how a SignalSender passes them on
 * after delays. The tests put small receiver components on fresh objects, send through the object
 * or through World.Current.Messages, and read the fields the handlers wrote. Several tests compare
 * the thread's allocated bytes around a send; there the handler lookup has to happen before the
 * first reading, through an earlier send, Declare or Prepare.
 */
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Messaging;

namespace Downhill.Engine.Tests.Messaging;

public sealed class MessagingTests
{
    public MessagingTests() => World.Reset();

    private class Receiver : Component
    {
        public float damage;
        /// <summary>
        /// Starts at -1 so that a delivered index, even 0, can be told from no call at all.
        /// </summary>
        public int arm = -1;
        public int signals;
        public string? text;
        public bool flag;
        public int deaths;

        public void ApplyDamage(float force) => damage += force;
        /// <summary>
        /// Plain reflection on DerivedReceiver would not return this private method of its base, so
        /// the lookup has to visit the base type as well; the first test checks that through b.arm.
        /// </summary>
        private void OpenDropPodArm(int index) => arm = index;
        public void OnSignal() => signals++;
        public void OnDie() => deaths++;
        public void Say(string? value) => text = value;
        public void Toggle(bool value) => flag = value;
    }

    // Handlers declared on a base type reach the derived component too.
    private sealed class DerivedReceiver : Receiver
    {
    }

    private sealed class Bystander : Component
    {
    }

    /// <summary>
    /// Matches a fragment of the text at Warning level, so the exact counts the tests expect hold
    /// only while no other warning contains that fragment.
    /// </summary>
    private static int Warnings(string part) => Log.Memory.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(part));

    [Fact]
    public void A_message_reaches_every_handler_by_name_with_its_argument_and_disabled_components_too()
    {
        var go = new GameObject("enemy");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<DerivedReceiver>();
        go.AddComponent<Bystander>();
        b.enabled = false;

        Assert.Equal(2, go.SendMessage("ApplyDamage", 30f));
        Assert.Equal(2, go.SendMessage("OpenDropPodArm", 5));
        // An int argument is widened for the float handler: 30 + 2 gives the 32 checked below.
        go.SendMessage("ApplyDamage", 2);
        go.SendMessage("Say", "hello");
        go.SendMessage("Toggle", true);

        Assert.Equal((32f, 32f), (a.damage, b.damage));
        Assert.Equal((5, 5), (a.arm, b.arm));
        Assert.Equal("hello", b.text);
        Assert.True(a.flag);
    }

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, 1)]
    [InlineData(SendMessageOptions.DontRequireReceiver, 0)]
    public void A_message_nobody_handles_warns_once_only_when_a_receiver_is_required(SendMessageOptions options, int warnings)
    {
        var rock = new GameObject("rock");
        rock.AddComponent<Bystander>();

        // Each of the five sends returns 0. With RequireReceiver they all add to the unhandled
        // count but only one warning is logged, giving 5 and 1; with DontRequireReceiver both stay
        // 0.
        for (var i = 0; i < 5; i++) Assert.Equal(0, rock.SendMessage("ApplyDamage", 10f, options));

        Assert.Equal(warnings, Warnings("ApplyDamage"));
        Assert.Equal(warnings * 5, World.Current.Messages.UnhandledCount("ApplyDamage"));
    }

    [Fact]
    public void Inactive_or_destroyed_objects_receive_nothing_and_a_wrong_argument_is_reported_not_thrown()
    {
        var go = new GameObject("pooled");
        var r = go.AddComponent<Receiver>();
        go.SetActive(false);
        go.SendMessage("ApplyDamage", 10f, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(0f, r.damage);

        go.SetActive(true);
        go.SendMessage("ApplyDamage", "not a number");
        Assert.Equal(0f, r.damage);
        Assert.Equal(1, Warnings("does not fit"));

        GameObject.DestroyImmediate(go);
        Assert.Equal(0, World.Current.Messages.Send(go, "ApplyDamage", 10f, SendMessageOptions.DontRequireReceiver));
    }

    [Fact]
    public void Sending_a_float_message_allocates_nothing_once_its_handler_is_known()
    {
        var go = new GameObject("enemy");
        var r = go.AddComponent<Receiver>();
        var scenery = new GameObject("tree");
        // Both warm-up sends are needed: this one finds the handler and the next learns that the
        // tree has none, so neither lookup falls inside the measured loop. It also adds the 1 that
        // makes the final damage 1001.
        go.SendMessage("ApplyDamage", 1f);
        scenery.SendMessage("ApplyDamage", 1f, SendMessageOptions.DontRequireReceiver);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            go.SendMessage("ApplyDamage", 1f, SendMessageOptions.DontRequireReceiver);
            scenery.SendMessage("ApplyDamage", 1f, SendMessageOptions.DontRequireReceiver);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1001f, r.damage);
    }

    [Fact]
    public void A_declared_message_is_looked_up_when_objects_are_made_so_even_its_first_send_allocates_nothing()
    {
        // Has to come before the objects are made, since that is when the lookup takes place; no
        // warm-up send follows to do it instead.
        World.Current.Messages.Declare("ApplyDamage");
        var enemy = new GameObject("enemy");
        var r = enemy.AddComponent<DerivedReceiver>();
        var tree = new GameObject("tree");
        tree.AddComponent<Bystander>();

        var before = GC.GetAllocatedBytesForCurrentThread();
        enemy.SendMessage("ApplyDamage", 5f, SendMessageOptions.DontRequireReceiver);
        tree.SendMessage("ApplyDamage", 5f, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5f, r.damage);
    }

    [Fact]
    public void Signals_reach_their_receivers_after_their_delays_and_a_send_once_sender_fires_once()
    {
        var target = new GameObject("door");
        var r = target.AddComponent<Receiver>();
        // The first entry names neither method nor delay and arrives as OnSignal during
        // SendSignals itself, which is why signals is already 1 before any tick. A second round
        // that was not held back would make it 2.
        var sender = new SignalSender { onlyOnce = true }
            .Add(target)
            .Add(target, "OnSignal", 0.5f)
            .Add(target, "OnDie", 1f);
        var loop = World.Current.Loop;

        sender.SendSignals(null);
        sender.SendSignals(null);
        Assert.Equal(1, r.signals);

        var seenAt = new List<(int signals, int deaths)>();
        for (var frame = 1; frame <= 70; frame++)
        {
            loop.Tick(1f / 60f);
            // The samples fall between the due times: frame 20 is 0.33 s, before the signal at 0.5
            // s; frame 40 is 0.67 s, after it; frame 70 is 1.17 s, past OnDie at 1 s.
            if (frame is 20 or 40 or 70) seenAt.Add((r.signals, r.deaths));
        }
        Assert.Equal(new List<(int, int)> { (1, 0), (2, 0), (2, 1) }, seenAt);
        Assert.True(sender.HasFired);
    }

    [Fact]
    public void A_signal_to_a_missing_receiver_is_reported_once_and_the_rest_still_go_out()
    {
        var gone = new GameObject("gone");
        var target = new GameObject("target");
        var r = target.AddComponent<Receiver>();
        var sender = new SignalSender().Add(null).Add(gone).Add(target);
        // Destroyed only after it was added, so the sender holds a dead object as well as a null.
        // Both come before target, so a send that gave up at either would never reach it.
        GameObject.DestroyImmediate(gone);

        sender.SendSignals(null);
        sender.SendSignals(null);

        Assert.Equal(2, r.signals);
        Assert.Equal(1, Warnings("SignalSender"));
    }

    [Fact]
    public void Handlers_looked_up_while_loading_make_the_first_message_to_a_new_kind_of_object_cost_nothing()
    {
        var messages = World.Current.Messages;
        var rock = new GameObject("rock");
        rock.AddComponent<Bystander>();
        var part = new GameObject("part");
        part.transform.SetParent(rock.transform, false);
        part.AddComponent<DerivedReceiver>();
        part.SetActive(false);
        var lone = new GameObject("lone");
        var loneReceiver = lone.AddComponent<Receiver>();

        // The part is still inactive here and is woken only afterwards, so preparing has to take
        // in inactive objects too. The three objects carry three different component types, and
        // the first send to each falls inside the measurement.
        messages.Prepare(rock, "ApplyDamage");
        messages.PrepareAll(World.Current.Objects, "ApplyDamage");
        part.SetActive(true);

        var before = GC.GetAllocatedBytesForCurrentThread();
        messages.Send(part, "ApplyDamage", 2f, SendMessageOptions.DontRequireReceiver);
        messages.Send(lone, "ApplyDamage", 3f, SendMessageOptions.DontRequireReceiver);
        messages.Send(rock, "ApplyDamage", 1f, SendMessageOptions.DontRequireReceiver);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(2f, part.GetComponent<DerivedReceiver>()!.damage);
        Assert.Equal(3f, loneReceiver.damage);
    }
}
