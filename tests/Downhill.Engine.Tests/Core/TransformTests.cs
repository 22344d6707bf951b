/*
 * Checks that positions, rotations, directions and matrices agree through a parent and child,
 * under yaw, pitch and scale together. Chain builds the pair that the tests share in shape, and
 * Near compares vectors by distance, since the trigonometry leaves small float errors.
 */
using System.Numerics;

namespace Downhill.Engine.Tests.Core;

public sealed class TransformTests
{
    public TransformTests() => World.Reset();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static Transform Chain()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 2, 5);
        parent.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        // With false the child keeps its local values; the reparenting test leaves the argument
        // out and gets the world pose kept instead.
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        child.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        return child;
    }

    [Fact]
    public void World_rotation_position_and_matrix_agree_down_a_chain()
    {
        var child = Chain();

        // Parent yaw of +90 degrees turns its forward (+z) to +x; scale 2 doubles the offset.
        Near(new Vector3(12, 2, 5), child.position);
        // The child pitches up (-90 about x: forward to +y) before the parent's yaw, which leaves +y alone.
        Near(Vector3.UnitY, child.forward);
        // The matrix carries the parent's scale of 2, so a direction comes out with length 2 and
        // has to be normalized before the comparison.
        Near(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.localToWorldMatrix)), child.forward);
        Near(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, child.localToWorldMatrix)), child.up);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, child.parent!.rotation));
    }

    [Fact]
    public void Point_conversions_round_trip_and_reparenting_keeps_the_world_pose()
    {
        var child = Chain();
        var p = new Vector3(1, 2, 3);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));

        // Taken before the move, because reparenting rewrites the local values to hold this pose
        // under a parent with another position and rotation.
        var before = child.position;
        var forward = child.forward;
        var newParent = new GameObject("other").transform;
        newParent.position = new Vector3(-4, 0, 0);
        newParent.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        child.SetParent(newParent);

        Near(before, child.position);
        Near(forward, child.forward);
        // The child now hangs under newParent, so this call would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => newParent.SetParent(child));
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_and_look_at_points_forward_at_the_target()
    {
        var child = Chain();
        var before = child.position;
        child.parent!.position += new Vector3(0, 0, 100);
        Near(before + new Vector3(0, 0, 100), child.position);

        var looker = new GameObject("camera").transform;
        looker.position = new Vector3(0, 10, -10);
        looker.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -10, 10)), looker.forward);
        // Forward alone would also fit a camera that is rolled or upside down; up and right rule
        // that out.
        Assert.True(looker.up.Y > 0f);
        Near(Vector3.UnitX, looker.right);
    }
}
