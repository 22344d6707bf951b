/*
 * Exercises two ways of letting a body collapse: a switch that swaps an animated body for a
 * separate ragdoll object, and a kinematic variant that frees the body's own limbs. Build
 * assembles body and ragdoll from a callback that shapes both hierarchies, and Bone adds the
 * limbs. The fault cases check that a bad setup logs its warning and that GoRagdoll then refuses
 * to act, while the working case follows motion from the moving body into the ragdoll and back
 * through a reset. Every test resets the shared World first, because objects, ticks and the
 * current loop live there.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Physics;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Skiing;

public class RagdollTests
{
    /// <summary>A body and a ragdoll built in one batch, as a template would, so the switch sets itself up seeing both.</summary>
    private static SimpleRagdoll_SR Build(Action<GameObject, GameObject> shape)
    {
        World.Reset();
        SimpleRagdoll_SR? result = null;
        GameObject.Instantiate(new ObjectTemplate("Pair", () =>
        {
            var root = new GameObject("Pair");
            var body = new GameObject("Body");
            body.transform.SetParent(root.transform, false);
            var ragdoll = new GameObject("BodyRagdoll");
            ragdoll.transform.SetParent(root.transform, false);
            shape(body, ragdoll);
            // The switch is added after the shape callback has run, so both hierarchies are
            // complete by then and the callback has no access to the switch itself.
            result = body.AddComponent<SimpleRagdoll_SR>();
            // The name "none" is a signal from the callback: it leaves the field null, which is
            // how the "no ragdoll" case gets an unassigned reference.
            result.ragdoll = ragdoll.name == "none" ? null : ragdoll;
            return root;
        }));
        return result!;
    }

    /// <summary>
    /// Hangs a named bone under a parent at its local origin. The joint added here gets no
    /// connected body, so a caller that needs a linked limb must set that itself.
    /// </summary>
    private static GameObject Bone(GameObject parent, string name, bool body, bool joint)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        if (body)
        {
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
        }
        if (joint) go.AddComponent<CharacterJoint>();
        return go;
    }

    /// <summary>
    /// The first value picks a branch of the switch in the test below and must match its label; the
    /// second is the text searched for in the log.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "no ragdoll", "ragdoll not assigned in SimpleRagdoll script on Body" },
        { "counts", "Body does not have a valid ragdoll.\nRagdoll transform count does not equal master transform count." },
        { "unjointed", "Rigidbody Leg on BodyRagdoll is not connected to a character joint" },
        { "no joints", "There are no character joints on the ragdoll BodyRagdoll" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_invalid_setup_warns_and_leaves_the_switch_unusable(string fault, string warning)
    {
        var ragdollSwitch = Build((body, ragdoll) =>
        {
            Bone(body, "Hips", false, false);
            Bone(body, "Leg", false, false);
            switch (fault)
            {
                case "no ragdoll":
                    ragdoll.name = "none";
                    break;
                // The body has two bones under its root and the ragdoll gets one, so the transform
                // counts differ.
                case "counts":
                    Bone(ragdoll, "Hips", true, false);
                    break;
                // The counts match here, but Leg has a rigidbody without a joint. Hips lacks a
                // joint as well, yet the warning expected is the one naming Leg.
                case "unjointed":
                    Bone(ragdoll, "Hips", true, false);
                    Bone(ragdoll, "Leg", true, false);
                    break;
                case "no joints":
                    Bone(ragdoll, "Hips", true, false);
                    Bone(ragdoll, "Leg", false, false);
                    break;
            }
        });
        Assert.True(ragdollSwitch.userNeedsToAssignStuff);
        // A count of one also catches a setup check that reports the same fault twice.
        Assert.Equal(1, Log.Memory.CountContaining(warning));
        Assert.False(ragdollSwitch.GoRagdoll());
        Assert.True(ragdollSwitch.gameObject.activeSelf);
    }

    [Fact]
    public void The_switch_hands_the_body_its_motion_and_a_reset_hides_the_ragdoll_again()
    {
        var ragdollSwitch = Build((body, ragdoll) =>
        {
            Bone(body, "Hips", false, false);
            Bone(body, "Leg", false, false);
            Bone(ragdoll, "Hips", true, false);
            // Child 0 is Hips because it was added first, so the leg's joint links to the hip's
            // rigidbody.
            Bone(ragdoll, "Leg", true, true).GetComponent<CharacterJoint>()!.connectedBody = ragdoll.transform.GetChild(0).gameObject.GetComponent<Rigidbody>();
            ragdoll.SetActive(false);
        });
        Assert.False(ragdollSwitch.userNeedsToAssignStuff);
        var body = ragdollSwitch.gameObject;
        // Move the body steadily for a while so the tracked velocity settles.
        for (var i = 0; i < 60; i++)
        {
            // Each tick moves the body by 10 units per second times the fixed step, so the tracked
            // forward speed should settle at 10.
            body.transform.position += new Vector3(0f, 0f, 10f * Time.fixedDeltaTime);
            World.Current.Loop.Tick(Time.fixedDeltaTime);
        }
        Assert.True(ragdollSwitch.GoRagdoll());
        Assert.False(body.activeSelf);
        Assert.True(ragdollSwitch.ragdoll!.activeSelf);
        var hips = ragdollSwitch.ragdoll.transform.GetChild(0).gameObject.GetComponent<Rigidbody>()!;
        // Zero decimals means both values are rounded to whole numbers before comparing, which
        // tolerates small tracking error.
        Assert.Equal(10f, hips.velocity.Z, 0);
        ragdollSwitch.ResetGame();
        Assert.False(ragdollSwitch.ragdoll.activeSelf);
        // The flag stays true after the reset even though the ragdoll is hidden, so it can't be
        // read as "the ragdoll is showing".
        Assert.True(ragdollSwitch.ragdolled);
    }

    [Fact]
    public void The_kinematic_variant_stops_the_movement_and_the_animator_and_lets_the_limbs_fall()
    {
        World.Reset();
        var body = new GameObject("Body");
        var animator = body.AddComponent<Downhill.Engine.Animation.Animator>();
        var mover = body.AddComponent<SimpleCharacterController>();
        var leg = Bone(body, "Leg", true, false).GetComponent<Rigidbody>()!;
        // Starting kinematic makes the final check meaningful: the limb can be non-kinematic at
        // the end just because GoRagdoll released it.
        leg.isKinematic = true;
        var variant = body.AddComponent<KinematicRagdoll_SR>();
        variant.movement = mover;
        variant.rigidbodies = new[] { leg };
        World.Current.Loop.Tick(1f / 60f);

        variant.GoRagdoll();

        Assert.True(variant.ragdolled);
        Assert.False(mover.enabled);
        Assert.False(animator.enabled);
        Assert.False(leg.isKinematic);
    }
}
