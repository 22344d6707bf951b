using System.Numerics;
using Downhill.Engine.Physics;

namespace Downhill.Engine.Tests.Physics;

using Physics = Downhill.Engine.Physics.Physics;
using Terrain = Downhill.Engine.Terrain.Terrain;

public class TriggerTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();

        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.name);

        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.name);
    }

    private sealed class SwitchOffOnEnter : Component
    {
        public Collider? target;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (target is not null) target.enabled = false;
        }
    }

    // A kinematic skier whose sphere is a child of the body, and a static trigger box in its path.
    private static (Rigidbody body, SphereCollider probe, BoxCollider gate, Recorder onBody, Recorder onProbe, Recorder onGate) Setup(bool probeIsTrigger = false, bool gateIsTrigger = true)
    {
        var skier = new GameObject("skier");
        var body = skier.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var onBody = skier.AddComponent<Recorder>();
        var child = new GameObject("probe");
        child.transform.SetParent(skier.transform);
        var probe = child.AddComponent<SphereCollider>();
        probe.radius = 0.5f;
        probe.isTrigger = probeIsTrigger;
        var onProbe = child.AddComponent<Recorder>();

        var gateObject = new GameObject("gate");
        gateObject.transform.position = new Vector3(0f, 0f, 5f);
        var gate = gateObject.AddComponent<BoxCollider>();
        gate.isTrigger = gateIsTrigger;
        var onGate = gateObject.AddComponent<Recorder>();
        return (body, probe, gate, onBody, onProbe, onGate);
    }

    private static void Ski(Transform skier, float fromZ, float toZ, float speed = 10f)
    {
        skier.position = new Vector3(0f, 0f, fromZ);
        var steps = (int)MathF.Ceiling((toZ - fromZ) / (speed * Time.fixedDeltaTime));
        for (var i = 0; i < steps; i++)
        {
            skier.position += new Vector3(0f, 0f, speed * Time.fixedDeltaTime);
            World.Current.Loop.Tick(Time.fixedDeltaTime);
        }
    }

    [Theory]
    [InlineData(false, true)]   // solid body collider into a trigger
    [InlineData(true, false)]   // the body's trigger into a solid obstacle
    [InlineData(true, true)]
    public void AContactRaisesEnterOnceOnBothSidesAndExitOnceWhenItEnds(bool probeIsTrigger, bool gateIsTrigger)
    {
        World.Reset();
        var (body, _, _, onBody, onProbe, onGate) = Setup(probeIsTrigger, gateIsTrigger);

        Ski(body.transform, 0f, 12f);

        Assert.Equal(new[] { "enter probe", "exit probe" }, onGate.Events);
        Assert.Equal(new[] { "enter gate", "exit gate" }, onProbe.Events);
        // The rigid body's own object hears its child's contacts too.
        Assert.Equal(new[] { "enter gate", "exit gate" }, onBody.Events);
    }

    [Fact]
    public void TheKinematicBodyReportsTheVelocityOfItsMotion()
    {
        World.Reset();
        var (body, _, _, _, _, _) = Setup();
        Ski(body.transform, 0f, 4f, speed: 20f);
        Assert.Equal(20f, body.velocity.Z, 1e-2f);
        Assert.Equal(0f, body.velocity.X, 1e-4f);

        // Turning at 90 degrees a second about y, standing still.
        for (var i = 0; i < 5; i++)
        {
            body.transform.Rotate(new Vector3(0f, 90f * Time.fixedDeltaTime, 0f));
            World.Current.Loop.Tick(Time.fixedDeltaTime);
        }
        Assert.Equal(0f, body.velocity.Length(), 1e-3f);
        Assert.Equal(MathF.PI / 2f, body.angularVelocity.Y, 1e-3f);
    }

    [Fact]
    public void ASwitchedOffColliderRaisesNothingAndItsContactEndsSilently()
    {
        World.Reset();
        var (body, probe, gate, _, onProbe, onGate) = Setup();
        gate.enabled = false;
        Ski(body.transform, 0f, 5f);
        Assert.Empty(onGate.Events);
        Assert.Empty(onProbe.Events);

        // Switched on while touching: a new contact. Switched off during it: no exit.
        gate.enabled = true;
        World.Current.Loop.Tick(Time.fixedDeltaTime);
        Assert.Equal(new[] { "enter probe" }, onGate.Events);
        gate.enabled = false;
        World.Current.Loop.Tick(Time.fixedDeltaTime);
        Assert.Equal(new[] { "enter probe" }, onGate.Events);

        // On again in the same place: entered again.
        gate.enabled = true;
        World.Current.Loop.Tick(Time.fixedDeltaTime);
        Assert.Equal(new[] { "enter probe", "enter probe" }, onGate.Events);

        // An object switched inactive behaves the same.
        probe.gameObject.SetActive(false);
        World.Current.Loop.Tick(Time.fixedDeltaTime);
        Assert.Equal(new[] { "enter gate", "enter gate" }, onProbe.Events);
    }

    [Fact]
    public void AHandlerThatSwitchesTheOtherSideOffStopsItsEnter()
    {
        World.Reset();
        var (body, probe, gate, _, onProbe, onGate) = Setup();
        // The gate side is told first (it is the trigger); it switches the probe off at once.
        gate.gameObject.AddComponent<SwitchOffOnEnter>().target = probe;
        Ski(body.transform, 0f, 5f);
        Assert.Equal(new[] { "enter probe" }, onGate.Events);
        Assert.Empty(onProbe.Events);
    }

    [Fact]
    public void AHandlerThatSwitchesItsOwnSideOffStillLetsTheOtherSideHear()
    {
        World.Reset();
        var (body, probe, gate, _, onProbe, onGate) = Setup();
        // The gate side is told first; switching itself off must not hide the contact from the probe.
        gate.gameObject.AddComponent<SwitchOffOnEnter>().target = gate;
        Ski(body.transform, 0f, 5f);
        Assert.Equal(new[] { "enter probe" }, onGate.Events);
        Assert.Equal(new[] { "enter gate" }, onProbe.Events);
    }

    [Fact]
    public void CollidersWithoutABodyOrTwoSolidsRaiseNothing()
    {
        World.Reset();
        var a = new GameObject("a");
        a.AddComponent<SphereCollider>().isTrigger = true;
        var recorder = a.AddComponent<Recorder>();
        var b = new GameObject("b");
        b.AddComponent<BoxCollider>();
        World.Current.Loop.Tick(Time.fixedDeltaTime);
        Assert.Empty(recorder.Events);

        // A body whose colliders are all solid against a solid obstacle: no trigger contact either.
        World.Reset();
        var (body, _, _, onBody, _, _) = Setup(probeIsTrigger: false, gateIsTrigger: false);
        Ski(body.transform, 0f, 5f);
        Assert.Empty(onBody.Events);
    }
}
