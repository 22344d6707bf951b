using System.Numerics;
using Downhill.Engine.Physics;
using Downhill.Engine.Terrain;

namespace Downhill.Engine.Tests.Physics;

using Terrain = Downhill.Engine.Terrain.Terrain;

public class RagdollTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public RagdollTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    private const float Slope = 0.2679492f; // tan 15 degrees: the ground falls along +z

    private static float Ground(float x, float z) => 40f - Slope * z + 0.25f * MathF.Sin(x * 0.9f) * MathF.Sin(z * 0.7f);

    private static TerrainCollider BumpySlope()
    {
        const int res = 97;
        var data = new TerrainData { heightmapResolution = res, size = new Vector3(48f, 60f, 96f) };
        var heights = new float[res, res];
        for (var z = 0; z < res; z++)
        {
            for (var x = 0; x < res; x++) heights[z, x] = Ground(x * 0.5f - 24f, z * 1f) / 60f;
        }
        data.SetHeights(0, 0, heights);
        var go = Terrain.CreateTerrainGameObject(data);
        go.transform.position = new Vector3(-24f, 0f, 0f);
        return go.GetComponent<TerrainCollider>()!;
    }

    /// <summary>The same slope as a ground mesh (as the levels made of mesh pieces use).</summary>
    private static MeshCollider BumpyMesh()
    {
        const int nx = 49, nz = 97;
        var vertices = new Vector3[nx * nz];
        for (var z = 0; z < nz; z++)
        {
            for (var x = 0; x < nx; x++)
            {
                var wx = x - 24f;
                vertices[z * nx + x] = new Vector3(wx, Ground(wx, z), z);
            }
        }
        var triangles = new int[(nx - 1) * (nz - 1) * 6];
        var k = 0;
        for (var z = 0; z < nz - 1; z++)
        {
            for (var x = 0; x < nx - 1; x++)
            {
                var a = z * nx + x;
                triangles[k++] = a; triangles[k++] = a + nx + 1; triangles[k++] = a + 1;
                triangles[k++] = a; triangles[k++] = a + nx; triangles[k++] = a + nx + 1;
            }
        }
        var go = new GameObject("ground mesh");
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = new Downhill.Engine.Rendering.Mesh { vertices = vertices, triangles = triangles };
        return collider;
    }

    private static Rigidbody Bone(string name, Transform parent, Vector3 worldPos, float mass, float drag, float angularDrag)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        go.transform.position = worldPos;
        var body = go.AddComponent<Rigidbody>();
        body.mass = mass;
        body.drag = drag;
        body.angularDrag = angularDrag;
        return body;
    }

    private static void Capsule(Rigidbody bone, float radius, float height, int direction)
    {
        var c = bone.gameObject.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = direction;
    }

    private static void Box(Rigidbody bone, Vector3 size) => bone.gameObject.AddComponent<BoxCollider>().size = size;

    private static T Join<T>(Rigidbody child, Rigidbody parent, Vector3 anchor, Vector3 axis) where T : Joint, new()
    {
        var j = child.gameObject.AddComponent<T>();
        j.connectedBody = parent;
        j.anchor = anchor;
        j.axis = axis;
        return j;
    }

    /// <summary>Twelve bones in a T pose: pelvis, spine, chest, head, arms and forearms, thighs and shins.</summary>
    private static List<Rigidbody> MakeRagdoll(Vector3 pelvisAt, float drag, float angularDrag)
    {
        var root = new GameObject("ragdoll");
        root.SetActive(false);
        var bones = new List<Rigidbody>();
        Rigidbody Add(string name, Transform parent, Vector3 offset, float mass)
        {
            var b = Bone(name, parent, pelvisAt + offset, mass, drag, angularDrag);
            bones.Add(b);
            return b;
        }
        var pelvis = Add("pelvis", root.transform, Vector3.Zero, 10f);
        Box(pelvis, new Vector3(0.32f, 0.2f, 0.2f));
        var spine = Add("spine", pelvis.transform, new Vector3(0f, 0.22f, 0f), 8f);
        Box(spine, new Vector3(0.28f, 0.2f, 0.18f));
        Join<CharacterJoint>(spine, pelvis, new Vector3(0f, -0.11f, 0f), Vector3.UnitY);
        var chest = Add("chest", spine.transform, new Vector3(0f, 0.46f, 0f), 12f);
        Box(chest, new Vector3(0.36f, 0.28f, 0.2f));
        Join<CharacterJoint>(chest, spine, new Vector3(0f, -0.13f, 0f), Vector3.UnitY);
        var head = Add("head", chest.transform, new Vector3(0f, 0.75f, 0f), 4f);
        head.gameObject.AddComponent<SphereCollider>().radius = 0.11f;
        Join<CharacterJoint>(head, chest, new Vector3(0f, -0.14f, 0f), Vector3.UnitY);
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = Add(side < 0 ? "armL" : "armR", chest.transform, new Vector3(side * 0.35f, 0.52f, 0f), 2f);
            Capsule(arm, 0.05f, 0.32f, 0);
            Join<CharacterJoint>(arm, chest, new Vector3(-side * 0.16f, 0f, 0f), Vector3.UnitX * side);
            var forearm = Add(side < 0 ? "forearmL" : "forearmR", arm.transform, new Vector3(side * 0.66f, 0.52f, 0f), 1.5f);
            Capsule(forearm, 0.045f, 0.3f, 0);
            var elbow = Join<HingeJoint>(forearm, arm, new Vector3(-side * 0.15f, 0f, 0f), Vector3.UnitY);
            elbow.useLimits = true;
            elbow.limits = new JointLimits(side < 0 ? 0f : -120f, side < 0 ? 120f : 0f);
            var thigh = Add(side < 0 ? "thighL" : "thighR", pelvis.transform, new Vector3(side * 0.1f, -0.33f, 0f), 6f);
            Capsule(thigh, 0.07f, 0.46f, 1);
            Join<CharacterJoint>(thigh, pelvis, new Vector3(0f, 0.23f, 0f), -Vector3.UnitY);
            var shin = Add(side < 0 ? "shinL" : "shinR", thigh.transform, new Vector3(side * 0.1f, -0.8f, 0f), 4f);
            Capsule(shin, 0.055f, 0.44f, 1);
            var knee = Join<HingeJoint>(shin, thigh, new Vector3(0f, 0.23f, 0f), Vector3.UnitX);
            knee.useLimits = true;
            knee.limits = new JointLimits(-140f, 0f);
        }
        return bones;
    }

    private static float DeepestBelowGround(List<Rigidbody> bones)
    {
        var worst = float.MinValue;
        foreach (var b in bones)
        {
            foreach (var c in b.GetComponentsInChildren<Collider>())
            {
                var lowest = c.bounds.min.Y;
                var centre = c.bounds.center;
                // The lowest point of the shape against the ground beneath it (the bumps are gentle).
                var below = Ground(centre.X, centre.Z) - lowest;
                if (c is CapsuleCollider or SphereCollider) worst = MathF.Max(worst, below);
                else worst = MathF.Max(worst, below - 0.02f);
            }
        }
        return worst;
    }

    [Theory]
    [InlineData(false, 0.5f, 30f)]   // the damping the crash switch gives its bodies
    [InlineData(false, 0.05f, 0.5f)] // hardly damped: the joints and contacts alone must calm it
    [InlineData(true, 0.5f, 30f)]    // on ground made of a mesh instead of a height field
    public void ATwelveBodyRagdollSettlesOnABumpySlope(bool meshGround, float drag, float angularDrag)
    {
        World.Reset();
        if (meshGround) BumpyMesh();
        else BumpySlope();
        var bones = MakeRagdoll(new Vector3(0.3f, Ground(0.3f, 12f) + 1.6f, 12f), drag, angularDrag);
        foreach (var b in bones)
        {
            b.velocity = new Vector3(1f, -1f, 8f);
            b.angularVelocity = new Vector3(3f, 0.5f, 1.5f);
        }
        bones[0].transform.root.gameObject.SetActive(true);

        var worstBelow = float.MinValue;
        var settledAt = -1f;
        long allocated = 0;
        var sw = new System.Diagnostics.Stopwatch();
        for (var step = 0; step < 400; step++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            World.Current.Loop.Tick(Time.fixedDeltaTime);
            sw.Stop();
            if (step >= 50) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            var fastest = 0f;
            foreach (var b in bones)
            {
                var p = b.transform.position;
                Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z), $"{b.name} became NaN at step {step}");
                fastest = MathF.Max(fastest, b.velocity.Length());
            }
            worstBelow = MathF.Max(worstBelow, DeepestBelowGround(bones));
            if (fastest < 0.1f && settledAt < 0f) settledAt = (step + 1) * Time.fixedDeltaTime;
            if (fastest >= 0.1f) settledAt = -1f;
        }

        output.WriteLine($"allocated after warm-up {allocated} B, {sw.Elapsed.TotalMilliseconds / 400:0.000} ms per step");
        output.WriteLine($"settled at {settledAt} s, deepest {worstBelow:0.000} m, pelvis {bones[0].transform.position}, ground {Ground(bones[0].transform.position.X, bones[0].transform.position.Z)}");
        Assert.True(settledAt > 0f, "the ragdoll was still moving after 8 s");
        Assert.True(worstBelow < 0.05f, $"a limb sank {worstBelow:0.000} m into the ground");
        // It slid and tumbled downhill, and stayed in one piece (no joint came apart).
        Assert.True(bones[0].transform.position.Z > 12.5f);
        foreach (var b in bones) Assert.True(Vector3.Distance(b.transform.position, bones[0].transform.position) < 1.6f, $"{b.name} came off");
    }

    /// <summary>
    /// A crash switches the same ragdoll on after every reset: its simulation bodies and joints are kept while it
    /// is off. Its second life must be its first again, and while it is off it must be nowhere.
    /// </summary>
    [Fact]
    public void ARagdollSwitchedOffAndOnAgainFallsAsItDidTheFirstTimeAndIsNotThereWhileOff()
    {
        World.Reset();
        BumpySlope();
        var bones = MakeRagdoll(new Vector3(0.3f, Ground(0.3f, 12f) + 1.6f, 12f), 0.5f, 30f);
        var root = bones[0].transform.root.gameObject;
        var pose = bones.Select(b => (b.transform.position, b.transform.rotation)).ToArray();

        Vector3[] Life()
        {
            for (var i = 0; i < bones.Count; i++)
            {
                bones[i].transform.SetPositionAndRotation(pose[i].position, pose[i].rotation);
                bones[i].velocity = new Vector3(1f, -1f, 8f);
                bones[i].angularVelocity = new Vector3(3f, 0.5f, 1.5f);
            }
            root.SetActive(true);
            for (var step = 0; step < 20; step++) World.Current.Loop.Tick(Time.fixedDeltaTime);
            var at = bones.Select(b => b.transform.position).ToArray();
            root.SetActive(false);
            return at;
        }

        var first = Life();
        // Off: a box dropped through where the bones were falls on to the ground.
        var box = new GameObject("box");
        box.transform.position = first[0] + new Vector3(0f, 1f, 0f);
        box.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.3f, 0.6f);
        box.AddComponent<Rigidbody>();
        for (var step = 0; step < 150; step++) World.Current.Loop.Tick(Time.fixedDeltaTime);
        var boxAt = box.transform.position;
        Assert.True(boxAt.Y - Ground(boxAt.X, boxAt.Z) < 0.4f, $"the box stopped at {boxAt}, above the ground at {Ground(boxAt.X, boxAt.Z)}");
        box.SetActive(false);

        var second = Life();
        for (var i = 0; i < bones.Count; i++)
        {
            Assert.True(Vector3.Distance(first[i], second[i]) < 0.02f, $"{bones[i].name}: {first[i]} the first time, {second[i]} the second");
        }
    }

    /// <summary>
    /// A ragdoll pre-built while the level loads: the frame that switches it on makes no simulation bodies or joints,
    /// and it falls exactly as one built in that frame would.
    /// </summary>
    [Fact]
    public void APrebuiltRagdollBuildsNothingWhenSwitchedOnAndFallsLikeOneBuiltThen()
    {
        Vector3[] Fall(bool prebuild, out List<string> switchFrame)
        {
            World.Reset();
            BumpySlope();
            var bones = MakeRagdoll(new Vector3(0.3f, Ground(0.3f, 12f) + 1.6f, 12f), 0.5f, 30f);
            var root = bones[0].transform.root.gameObject;
            World.Current.Loop.Tick(Time.fixedDeltaTime);
            if (prebuild) Assert.Equal(bones.Count, Downhill.Engine.Physics.Physics.PrebuildBodies(root));
            foreach (var b in bones)
            {
                b.velocity = new Vector3(1f, -1f, 8f);
                b.angularVelocity = new Vector3(3f, 0.5f, 1.5f);
            }
            var activity = World.Current.Activity;
            activity.BeginFrame();
            root.SetActive(true);
            World.Current.Loop.Tick(Time.fixedDeltaTime);
            switchFrame = Enumerable.Range(0, activity.Count).Select(i => activity[i]).ToList();
            for (var step = 0; step < 30; step++) World.Current.Loop.Tick(Time.fixedDeltaTime);
            return bones.Select(b => b.transform.position).ToArray();
        }

        var built = Fall(prebuild: false, out var builtFrame);
        var prebuilt = Fall(prebuild: true, out var prebuiltFrame);

        Assert.Contains("physics: body built", builtFrame);
        Assert.Contains("physics: joint built", builtFrame);
        Assert.DoesNotContain("physics: body built", prebuiltFrame);
        Assert.DoesNotContain("physics: joint built", prebuiltFrame);
        // The pre-built bodies rehearsed a landing while loading, which leaves the library's contact records in
        // another order: a tumbling ragdoll then takes a slightly different path, as any change of solving order
        // makes it. The fall is the same fall: every bone within a hand's breadth after half a second.
        var worst = Enumerable.Range(0, built.Length).Max(i => Vector3.Distance(built[i], prebuilt[i]));
        Assert.True(worst < 0.15f, $"a bone ended {worst} m from where it did without pre-building");
    }

    /// <summary>
    /// The first crash of a level: a pre-built ragdoll switched on over a field of rocks tumbles down the slope, over and
    /// between them, and its steps allocate (next to) nothing: the library's contact sets, pair and island tables and
    /// the engine's own lists were grown while the level loaded (before, these steps allocated about 1.8 KB).
    /// </summary>
    [Fact]
    public void APrebuiltRagdollTumblingOverRocksAllocatesNextToNothingInTheFirstCrashOfAWorld()
    {
        World.Reset();
        BumpySlope();
        for (var i = 0; i < 12; i++)
        {
            var rock = new GameObject("rock");
            var x = -1.5f + i % 4;
            var z = 13f + i / 4 * 1.2f;
            rock.transform.position = new Vector3(x, Ground(x, z) + 0.2f, z);
            rock.AddComponent<BoxCollider>().size = new Vector3(0.7f, 0.5f, 0.7f);
        }
        var bones = MakeRagdoll(new Vector3(0.3f, Ground(0.3f, 12f) + 1.6f, 12f), 0.5f, 30f);
        var root = bones[0].transform.root.gameObject;
        World.Current.Loop.Tick(Time.fixedDeltaTime);
        Assert.Equal(bones.Count, Downhill.Engine.Physics.Physics.PrebuildBodies(root));
        for (var i = 0; i < 5; i++) World.Current.Loop.Tick(Time.fixedDeltaTime);
        foreach (var b in bones)
        {
            b.velocity = new Vector3(1f, -1f, 8f);
            b.angularVelocity = new Vector3(3f, 0.5f, 1.5f);
        }
        // Switching the tree on is left out: here it is this test's first activation of anything, which makes the
        // engine's activation lists; in a level those exist long before the first crash.
        root.SetActive(true);
        var touchedRocks = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var step = 0; step < 150; step++)
        {
            World.Current.Loop.Tick(Time.fixedDeltaTime);
            touchedRocks = Math.Max(touchedRocks, World.Current.Physics.Dynamics.StaticCount);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(touchedRocks > 0, "the ragdoll never came near a rock");
        // One small table of the library (88 bytes) is still made by the first step after the switch.
        Assert.True(allocated <= 128, $"the first crash allocated {allocated} bytes");
    }

    /// <summary>
    /// The rocks a ragdoll falls on keep their simulation bodies between crashes, and a pooled rock placed again at
    /// another size has its body scaled to fit, not made again: a crate dropped on it rests on its new top.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARockKeepsItsSimulationBodyBetweenVisitsAndFollowsANewSize(bool meshRock)
    {
        World.Reset();
        var data = new TerrainData { heightmapResolution = 17, size = new Vector3(32f, 10f, 32f) };
        Terrain.CreateTerrainGameObject(data).transform.position = new Vector3(-16f, 0f, -16f);
        var rock = new GameObject("rock");
        rock.transform.position = new Vector3(0f, 0.5f, 0f);
        if (meshRock) rock.AddComponent<MeshCollider>().sharedMesh = Block(new Vector3(1f, 0.5f, 1f));
        else rock.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 2f);
        var crateObject = new GameObject("crate");
        crateObject.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var crate = crateObject.AddComponent<Rigidbody>();
        var activity = World.Current.Activity;
        var noted = new List<string>();

        float DropCrate()
        {
            crateObject.SetActive(false);
            crate.transform.position = new Vector3(0.2f, 4f, 0.1f);
            crate.velocity = Vector3.Zero;
            crateObject.SetActive(true);
            for (var i = 0; i < 150; i++)
            {
                activity.BeginFrame();
                World.Current.Loop.Tick(Time.fixedDeltaTime);
                for (var k = 0; k < activity.Count; k++) noted.Add(activity[k]);
            }
            var y = crate.transform.position.Y;
            crateObject.SetActive(false);
            // Long enough off for the rock to leave the simulation.
            for (var i = 0; i < 60; i++) World.Current.Loop.Tick(Time.fixedDeltaTime);
            return y;
        }

        Assert.Equal(1.25f, DropCrate(), 0.03f);
        Assert.Equal(1, noted.Count(n => n == "physics: static built"));
        noted.Clear();

        Assert.Equal(1.25f, DropCrate(), 0.03f);
        // Placed again twice as tall: its top is now at 1.5.
        rock.transform.localScale = new Vector3(1f, 2f, 1f);
        Assert.Equal(1.75f, DropCrate(), 0.03f);
        Assert.DoesNotContain(noted, n => n.StartsWith("physics: static", StringComparison.Ordinal));
    }

    [Fact]
    public void ADynamicBoxComesToRestOnAStaticRockAndOnTheGround()
    {
        World.Reset();
        var data = new TerrainData { heightmapResolution = 17, size = new Vector3(32f, 10f, 32f) };
        Terrain.CreateTerrainGameObject(data).transform.position = new Vector3(-16f, 0f, -16f);
        var rock = new GameObject("rock");
        rock.transform.position = new Vector3(0f, 0.5f, 0f);
        rock.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 2f);

        var onRock = new GameObject("crate");
        onRock.transform.position = new Vector3(0f, 3f, 0f);
        onRock.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var crate = onRock.AddComponent<Rigidbody>();
        // A rock made of a mesh (a 2 x 1 x 2 block): solid to the dynamics as its hull.
        var meshRock = new GameObject("mesh rock");
        meshRock.transform.position = new Vector3(-6f, 0.5f, 0f);
        meshRock.AddComponent<MeshCollider>().sharedMesh = Block(new Vector3(1f, 0.5f, 1f));
        var onMeshObject = new GameObject("crate on mesh");
        onMeshObject.transform.position = new Vector3(-6f, 2.5f, 0f);
        onMeshObject.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var onMesh = onMeshObject.AddComponent<Rigidbody>();
        var ballObject = new GameObject("ball");
        ballObject.transform.position = new Vector3(5f, 2f, 5f);
        ballObject.AddComponent<SphereCollider>().radius = 0.3f;
        var ball = ballObject.AddComponent<Rigidbody>();

        for (var i = 0; i < 150; i++) World.Current.Loop.Tick(Time.fixedDeltaTime);

        Assert.Equal(1.25f, crate.transform.position.Y, 0.03f);
        Assert.Equal(1.25f, onMesh.transform.position.Y, 0.03f);
        Assert.Equal(0.3f, ball.transform.position.Y, 0.03f);
        Assert.True(crate.velocity.Length() < 0.05f && ball.velocity.Length() < 0.05f);

        // Kinematic again: the body stops being simulated and reports the motion it is given.
        crate.isKinematic = true;
        World.Current.Loop.Tick(Time.fixedDeltaTime);
        crate.transform.position += new Vector3(0.1f, 0f, 0f);
        World.Current.Loop.Tick(Time.fixedDeltaTime);
        Assert.Equal(0.1f / Time.fixedDeltaTime, crate.velocity.X, 0.01f);
        Assert.Equal(1.25f, crate.transform.position.Y, 0.03f);
    }

    private static Downhill.Engine.Rendering.Mesh Block(Vector3 h)
    {
        var v = new Vector3[8];
        for (var i = 0; i < 8; i++) v[i] = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        var t = new[] { 0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3 };
        var mesh = new Downhill.Engine.Rendering.Mesh { vertices = v, triangles = t };
        mesh.RecalculateBounds();
        return mesh;
    }

    [Fact]
    public void ForcesAndImpulsesMoveADynamicBody()
    {
        World.Reset();
        var go = new GameObject("part");
        go.AddComponent<SphereCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.mass = 2f;
        body.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
        World.Current.Loop.Tick(Time.fixedDeltaTime);
        Assert.Equal(2f, body.velocity.X, 0.02f);

        body.AddExplosionForce(10f, go.transform.position - new Vector3(0f, 0f, 1f), 5f, 0f, ForceMode.VelocityChange);
        World.Current.Loop.Tick(Time.fixedDeltaTime);
        Assert.True(body.velocity.Z > 5f, $"velocity {body.velocity}");

        // Gravity and frozen axes are read every step: switched on a live body they act at once.
        var y = go.transform.position.Y;
        body.constraints = RigidbodyConstraints.FreezePositionY;
        body.useGravity = true;
        for (var i = 0; i < 20; i++) World.Current.Loop.Tick(Time.fixedDeltaTime);
        Assert.Equal(y, go.transform.position.Y, 1e-3f);
        body.constraints = RigidbodyConstraints.None;
        for (var i = 0; i < 20; i++) World.Current.Loop.Tick(Time.fixedDeltaTime);
        Assert.True(go.transform.position.Y < y - 0.5f);
    }
}
