/*
 * Checks two course items that adjust themselves when enabled: a fence that fits its poles and
 * boards to the ground, and a gate part that returns to its upright pose. The templates are built
 * in code with only the children these components need. Nothing is ticked to get the result;
 * instantiating, reactivating or spawning from the pool is enough, and the tests read the poses
 * straight afterwards.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Course;

namespace Downhill.Game.Tests.Items;

public class FenceAndGateTests
{
    /// <summary>
    /// The poles stand 4 apart along z, which is the fence's unstretched length. A part left out is
    /// null on the component, as the second test needs.
    /// </summary>
    private static ObjectTemplate FenceTemplate(bool withPole2 = true, bool withBoard2 = true) => new("Fence", () =>
    {
        var root = new GameObject("Fence");
        Transform Child(string name, Vector3 at)
        {
            var c = new GameObject(name);
            c.transform.SetParent(root.transform, false);
            c.transform.localPosition = at;
            return c.transform;
        }
        var place = root.AddComponent<FenceAutoPlace>();
        place.pole1 = Child("Pole1", new Vector3(0f, 0f, -2f));
        place.pole2 = withPole2 ? Child("Pole2", new Vector3(0f, 0f, 2f)) : null;
        place.board1 = Child("Board1", new Vector3(0f, 0.45f, 0f));
        place.board2 = withBoard2 ? Child("Board2", new Vector3(0f, 0.85f, 0f)) : null;
        return root;
    });

    /// <summary>Ground falling 3 units over the 4 between the poles of a fence standing at the origin.</summary>
    private static ItemsWorld Slope() => new(groundTilt: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(0.75f)));

    [Fact]
    public void PolesDropOntoTheSlopeAndBoardsSpanThem()
    {
        var w = Slope();
        var fence = GameObject.Instantiate(FenceTemplate(), Vector3.Zero, Quaternion.Identity).GetComponent<FenceAutoPlace>()!;
        Assert.Equal(4f, fence.fenceLength, 4);
        // A fall of 3 over a run of 4 makes a 3-4-5 triangle, so the poles end up 5 apart. The
        // first pole is at the smaller z and therefore higher.
        Assert.Equal(3f, fence.pole1Position.Y - fence.pole2Position.Y, 3);
        Assert.Equal(5f, Vector3.Distance(fence.pole1Position, fence.pole2Position), 3);
        Assert.Equal(-2f, fence.pole1!.position.Z, 4);
        Assert.Equal(2f, fence.pole2!.position.Z, 4);
        var middle = (fence.pole1Position + fence.pole2Position) * 0.5f;
        // Each board keeps its template height, 0.45 or 0.85, above the midpoint of the poles, and
        // is stretched by 5 / 4 = 1.25 to span the sloped distance.
        foreach (var (board, deltaY) in new[] { (fence.board1!, 0.45f), (fence.board2!, 0.85f) })
        {
            Assert.Equal(1.25f, board.localScale.X, 3);
            Assert.Equal(1.25f, board.localScale.Y, 3);
            Assert.Equal(middle.Y + deltaY, board.position.Y, 3);
            var slope = Vector3.Normalize(fence.pole2Position - fence.pole1Position);
            Assert.True(Vector3.Dot(board.forward, slope) > 0.999f, "the board points down the slope at the second pole");
        }
        // Back on flat ground after a trip through a pool, the fence is laid flat again.
        fence.gameObject.SetActive(false);
        // The ground is levelled while the fence is inactive, so only the reactivation can lay it
        // again.
        w.ground.transform.rotation = Quaternion.Identity;
        fence.gameObject.SetActive(true);
        // Back at exactly 1, which shows that the scale is worked out from the original length and
        // does not build up on the earlier 1.25.
        Assert.Equal(1f, fence.board1!.localScale.X, 3);
        Assert.Equal(fence.pole1Position.Y, fence.pole2Position.Y, 3);
    }

    [Fact]
    public void MissingPartsAreLeftAlone()
    {
        // The returned world is not needed; building it puts the sloped ground into the scene.
        Slope();
        var one = GameObject.Instantiate(FenceTemplate(withBoard2: false), Vector3.Zero, Quaternion.Identity).GetComponent<FenceAutoPlace>()!;
        Assert.Null(one.board2);
        // The remaining board is still stretched when its partner is missing.
        Assert.Equal(1.25f, one.board1!.localScale.X, 3);

        var lone = GameObject.Instantiate(FenceTemplate(withPole2: false), Vector3.Zero, Quaternion.Identity).GetComponent<FenceAutoPlace>()!;
        // The expected height is asked from the same ground at the pole's x and z, so a lone pole
        // is still dropped onto the terrain.
        Assert.Equal(SkiSpawner.Elevation(new Vector3(0f, 0f, -2f), SkiSpawner.LayerTerrain), lone.pole1!.position.Y, 4);
        Assert.True(lone.pole1.position.Y > 2f);
        // Without a second pole nothing is spanned: the boards keep their template pose.
        Assert.Equal(new Vector3(0f, 0.45f, 0f), lone.board1!.localPosition);
        Assert.Equal(Vector3.One, lone.board1.localScale);
    }

    [Fact]
    public void AKnockedOverGateComesBackUprightFromThePool()
    {
        var w = new ItemsWorld();
        var template = new ObjectTemplate("Gate", () =>
        {
            var root = new GameObject("Gate");
            root.AddComponent<SkiDespawn>();
            var body = new GameObject("Body");
            body.transform.SetParent(root.transform, false);
            body.transform.localPosition = new Vector3(0f, 0.1f, 0f);
            // The resetting component sits on the child that gets knocked over, while the root
            // carries the SkiDespawn that takes the gate back to the pool.
            body.AddComponent<OnEnableResetGate>();
            return root;
        });
        var gate = w.spawner.Spawn(template, new Vector3(5f, 1f, 40f), Quaternion.Identity, true)!;
        w.Tick();
        var body = gate.Find("Body")!;
        // Tips and shifts the body as a collision would, so both rotation and position have
        // something to restore.
        body.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
        body.localPosition = new Vector3(0.3f, -0.4f, 0.2f);
        gate.gameObject.GetComponent<SkiDespawn>()!.Despawn();
        // The second spawn uses another place on purpose: the body must regain its local pose
        // under the root, not its old world position.
        var again = w.spawner.Spawn(template, new Vector3(-3f, 1f, 90f), Quaternion.Identity, false)!;
        // Without the same instance, a newly built gate would be upright anyway and the test would
        // prove nothing.
        Assert.Same(gate, again);
        Assert.Equal(Quaternion.Identity, body.localRotation);
        Assert.Equal(new Vector3(0f, 0.1f, 0f), body.localPosition);
    }
}
