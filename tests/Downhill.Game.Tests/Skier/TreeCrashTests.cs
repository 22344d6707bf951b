/*
 * Lets a fully built skier run into an obstacle and checks what both sides know afterwards. The
 * contact swaps the skier's object for its ragdoll in the middle of a physics event, yet the
 * obstacle must still receive that event.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Game.Scenes.Templates;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Skiing;

public class TreeCrashTests
{
    /// <summary>Stands in for an animal that knocks the skier down: it must hear the contact that crashed the skier.</summary>
    private sealed class ContactRecorder : Component
    {
        public readonly List<Collider> Entered = new();
        protected override void OnTriggerEnter(Collider other) => Entered.Add(other);
    }

    private static GameObject Tree() => GameObject.Instantiate(ItemTemplates.Trees[0]);

    private static GameObject EnemyLike()
    {
        var enemy = new GameObject("Enemy");
        var trigger = enemy.AddComponent<CapsuleCollider>();
        // A trigger reaching from the ground to 2 units up, with no shake, so it stands for a
        // creature and not a tree that tilts.
        trigger.isTrigger = true;
        trigger.radius = 0.5f;
        trigger.height = 2f;
        trigger.center = new Vector3(0f, 1f, 0f);
        enemy.AddComponent<SkierHit>().shakeDegrees = 0f;
        enemy.AddComponent<ContactRecorder>();
        return enemy;
    }

    [Theory]
    [InlineData("tree")]
    [InlineData("enemy")]
    public void Both_sides_hear_the_contact_that_turns_the_skier_into_a_ragdoll(string kind)
    {
        // The built skier is needed here: a bare component has no ski triggers and no ragdoll to
        // switch to.
        var rig = SkierRig.Create(built: true);
        var skier = rig.Skier;
        var obstacle = kind == "tree" ? Tree() : EnemyLike();
        var ahead = skier.transform.position + new Vector3(0f, 0f, 12f);
        // Height 0 is the top of the rig's ground, whatever height the skier starts at.
        obstacle.transform.position = new Vector3(ahead.X, 0f, ahead.Z);

        // Five seconds at most; from rest at 2 units/s² the 12 units take about 3.5.
        for (var i = 0; i < 300 && !skier.crashed; i++) rig.Tick();

        Assert.True(skier.crashed);
        Assert.False(skier.gameObject.activeSelf);
        Assert.True(skier.simpleRagdoll_SR!.ragdoll!.activeSelf);
        var hit = obstacle.GetComponent<SkierHit>()!;
        Assert.True(hit.Hit);
        Assert.True(hit.hitSpeed > 1f);
        if (kind == "tree") Assert.True(hit.currentDegrees > 0f);
        else
        {
            // The body or a ski, whichever touched first: a part of the skier that has just been switched off.
            var entered = obstacle.GetComponent<ContactRecorder>()!.Entered;
            Assert.NotEmpty(entered);
            Assert.All(entered, c => Assert.Same(skier.GetComponent<Rigidbody>(), c.attachedRigidbody));
        }
    }
}
