/*
 * Pins down which lifecycle calls the engine makes on components, in what order and how often.
 * Probes append "label.Method" to the static Calls list; a test builds objects, drives frames
 * through Tick and compares the list with the expected calls. The constructor resets the world and
 * empties the list first, because xUnit makes a new instance for each test while the static list
 * outlives them all. Several tests clear the list halfway, so that only the calls after that point
 * are compared.
 */
namespace Downhill.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Static so that the nested components can write to it without a reference to the test
    /// instance. This relies on xUnit running the tests of one class one after another.
    /// </summary>
    private static readonly List<string> Calls = new();

    public LifecycleTests()
    {
        World.Reset();
        Calls.Clear();
    }

    private sealed class Probe : Component
    {
        public string label = "";
        protected internal override void Awake() => Calls.Add(label + ".Awake");
        protected internal override void OnEnable() => Calls.Add(label + ".OnEnable");
        protected internal override void Start() => Calls.Add(label + ".Start");
        protected internal override void FixedUpdate() => Calls.Add(label + ".FixedUpdate");
        protected internal override void Update() => Calls.Add(label + ".Update");
        protected internal override void LateUpdate() => Calls.Add(label + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(label + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(label + ".OnDestroy");
    }

    /// <summary>Reads in Awake what its builder set, the way templates and scene layouts configure components.</summary>
    private sealed class Configured : Component
    {
        public int speed;
        /// <summary>
        /// Starts at -1 so that a missing Awake (-1) can be told from an Awake that ran before the
        /// builder set the speed (0).
        /// </summary>
        public int speedSeenInAwake = -1;
        public Probe? siblingSeenInAwake;
        protected internal override void Awake()
        {
            speedSeenInAwake = speed;
            siblingSeenInAwake = GetComponent<Probe>();
        }
    }

    /// <summary>Switches its own object off in Awake.</summary>
    private sealed class SelfDisabler : Component
    {
        protected internal override void Awake() => gameObject.SetActive(false);
    }

    /// <summary>An object with a labelled probe, built as a template so the label is set before Awake.</summary>
    private static Probe Make(string label, GameObject? parent = null)
    {
        var template = new ObjectTemplate(label, () =>
        {
            var go = new GameObject(label);
            go.AddComponent<Probe>().label = label;
            return go;
        });
        // The parent is handed to Instantiate rather than set afterwards, so an object made under
        // an inactive parent is never active in between and gets no early Awake.
        var made = parent is null ? GameObject.Instantiate(template) : GameObject.Instantiate(template, parent.transform);
        return made.GetComponent<Probe>()!;
    }

    private static void Tick(int frames = 1)
    {
        // A frame of 0.02 s matches the default fixed step, so each one brings exactly one
        // FixedUpdate. Another length would change the expected lists.
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(0.02f);
    }

    [Fact]
    public void A_frame_runs_start_fixed_update_late_in_that_order_and_awake_once()
    {
        Make("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Calls);
        Tick(2);

        // Awake and OnEnable came from Instantiate, before any frame. Start then appears once,
        // ahead of the first FixedUpdate, and the second frame repeats only the three per-frame
        // calls.
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"],
            Calls);
    }

    [Fact]
    public void Components_built_by_a_template_see_their_fields_and_siblings_in_awake()
    {
        var template = new ObjectTemplate("skier", () =>
        {
            var go = new GameObject("skier");
            var c = go.AddComponent<Configured>();
            c.speed = 20;
            go.AddComponent<Probe>().label = "sibling";
            return go;
        });

        var instance = GameObject.Instantiate(template);

        var configured = instance.GetComponent<Configured>()!;
        Assert.Equal(20, configured.speedSeenInAwake);
        // Configured is added before the Probe and still finds it, which only works if Awake waits
        // until the builder has returned the finished object.
        Assert.NotNull(configured.siblingSeenInAwake);
        // A single pair of calls also shows that the building itself wakes nothing extra.
        Assert.Equal(["sibling.Awake", "sibling.OnEnable"], Calls);
    }

    [Fact]
    public void Set_active_cascades_disable_and_enable_and_start_comes_once_before_the_first_update()
    {
        var parent = Make("p");
        var child = Make("c", parent.gameObject);
        Tick();
        Calls.Clear();

        parent.gameObject.SetActive(false);
        // The calls arrive within SetActive, without a frame, and the parent comes before its
        // child.
        Assert.Equal(["p.OnDisable", "c.OnDisable"], Calls);
        // The child's own switch stays on; only the state combined with its parents goes off. That
        // is why it comes back with the parent without being switched on itself.
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);
        Calls.Clear();
        Tick();
        Assert.Empty(Calls);

        parent.gameObject.SetActive(true);
        Tick();
        // Neither Awake nor Start is repeated after reactivation. The fixed steps are filtered
        // out, since only the order of the other calls matters here.
        Assert.Equal(["p.OnEnable", "c.OnEnable", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], Calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void An_object_made_inactive_wakes_on_first_activation_and_starts_before_its_first_update()
    {
        var parent = new GameObject("parent");
        // Has to happen before Make, or the probe would wake as soon as it is made.
        parent.SetActive(false);
        Make("late", parent);
        Tick();
        Assert.Empty(Calls);

        parent.SetActive(true);
        Tick();
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "late.FixedUpdate", "late.Update", "late.LateUpdate"], Calls);
    }

    [Fact]
    public void Disabling_a_single_component_stops_its_calls_and_reenabling_does_not_start_it_again()
    {
        var p = Make("a");
        Tick();
        Calls.Clear();

        p.enabled = false;
        Tick();
        p.enabled = true;
        Tick();

        // The frame between the two switches adds nothing, and the frame after them has no second
        // Start.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Calls);
    }

    [Fact]
    public void A_destroyed_object_gets_disable_and_destroy_at_the_end_of_the_frame_then_no_more_calls()
    {
        var parent = Make("p");
        Make("c", parent.gameObject);
        Tick();
        Calls.Clear();

        // Destroy only marks the object: the list is still empty right after it, and the coming
        // frame still calls both probes as usual.
        GameObject.Destroy(parent.gameObject);
        Assert.Empty(Calls);
        Tick();
        // Teardown runs from the child up to the parent, the reverse of the SetActive order, and
        // each object gets OnDisable directly before its OnDestroy.
        Assert.Equal(["p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate",
            "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy"], Calls);
        Calls.Clear();
        Tick(3);
        Assert.Empty(Calls);
        Assert.True(parent.isDestroyed);
        Assert.Equal(0, World.Current.ObjectCount);
    }

    [Fact]
    public void An_awake_that_switches_its_object_off_keeps_the_later_components_asleep()
    {
        var template = new ObjectTemplate("t", () =>
        {
            var go = new GameObject("t");
            // Must be added before the probe: its Awake has to switch the object off while the
            // probe's Awake is still to come.
            go.AddComponent<SelfDisabler>();
            go.AddComponent<Probe>().label = "after";
            return go;
        });

        var go = GameObject.Instantiate(template);
        Tick();

        Assert.False(go.activeInHierarchy);
        Assert.Empty(Calls);
        // This activation lasts because the SelfDisabler has already had its Awake; a second one
        // would switch the object off again. No frame follows, so no Start is expected.
        go.SetActive(true);
        Assert.Equal(["after.Awake", "after.OnEnable"], Calls);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        new GameObject("bad").AddComponent<Thrower>();
        Make("good");
        Tick();

        Assert.Contains("good.Update", Calls);
        // One frame gives one failure and so one entry. The count can be exact because the world
        // reset also empties the memory log.
        Assert.Equal(1, Downhill.Engine.Diagnostics.Log.Memory.CountContaining("Thrower.Update on 'bad' failed"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
