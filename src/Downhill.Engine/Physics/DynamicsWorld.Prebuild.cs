using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Downhill.Engine.Physics;

/// <summary>Pre-building: the library bodies and joints of a body tree that is still switched off, made while a level loads.</summary>
internal sealed partial class DynamicsWorld
{
    private readonly List<Rigidbody> prebuildBodies = new();
    private readonly List<Joint> prebuildJoints = new();
    private readonly List<Collider> prepareScratch = new();
    // Set by the first pre-build: from then on every solid static collider gets its library body when it comes on,
    // which in a playing scene is while the level loads and its pools warm up.
    private bool preparesStatics;

    /// <summary>
    /// Makes the library bodies, shapes and joint constraints of every dynamic body under <paramref name="root"/> (an
    /// inactive tree, such as a hidden ragdoll) and parks them at once, so that switching the tree on later (a crash)
    /// only wakes them: no library objects are made, and nothing is allocated, in that frame. Returns how many bodies
    /// were made; bodies already known are left alone.
    /// </summary>
    public int Prebuild(GameObject root)
    {
        var w = EnsureWorld();
        prebuildBodies.Clear();
        prebuildJoints.Clear();
        root.GetComponentsInChildren(prebuildBodies, includeInactive: true);
        root.GetComponentsInChildren(prebuildJoints, includeInactive: true);
        var made = 0;
        for (var i = 0; i < prebuildBodies.Count; i++)
        {
            var body = prebuildBodies[i];
            if (body.isDestroyed || body.isKinematic || body.isActiveAndEnabled || byBody.ContainsKey(body) || parked.ContainsKey(body)) continue;
            Link(w, body, inactive: true);
            made++;
        }
        // The joints are made between the fresh bodies as they would be when the tree comes on, then switched off
        // with their bodies.
        var added = joints.Count;
        for (var i = 0; i < prebuildJoints.Count; i++)
        {
            var joint = prebuildJoints[i];
            if (!joint.isActiveAndEnabled && !joints.Contains(joint)) joints.Add(joint);
        }
        BuildJoints(w);
        for (var i = joints.Count - 1; i >= added; i--)
        {
            if (!prebuildJoints.Contains(joints[i])) continue;
            var joint = joints[i];
            joints.RemoveAt(i);
            if (joint.builtIn == this) Suspend(joint);
        }
        for (var i = 0; i < prebuildBodies.Count; i++)
        {
            var body = prebuildBodies[i];
            if (!body.isActiveAndEnabled) Park(body);
        }
        prebuildBodies.Clear();
        prebuildJoints.Clear();
        preparesStatics = true;
        // Every solid static collider already made, switched on or not (the despawner switches them by distance).
        var objects = World.Current.Objects;
        for (var i = 0; i < objects.Count; i++) PrepareOwn(w, objects[i]);
        return made;
    }

    /// <summary>A pooled instance was made: once statics are made ahead of time, its colliders get theirs now.</summary>
    public void PrepareStatics(GameObject root)
    {
        if (!preparesStatics || world is null) return;
        prepareScratch.Clear();
        root.GetComponentsInChildren(prepareScratch, includeInactive: true);
        for (var i = 0; i < prepareScratch.Count; i++) statics.Prepare(world, prepareScratch[i]);
        prepareScratch.Clear();
    }

    private void PrepareOwn(JWorld w, GameObject obj)
    {
        prepareScratch.Clear();
        obj.GetComponents(prepareScratch);
        for (var i = 0; i < prepareScratch.Count; i++) statics.Prepare(w, prepareScratch[i]);
        prepareScratch.Clear();
    }
}
