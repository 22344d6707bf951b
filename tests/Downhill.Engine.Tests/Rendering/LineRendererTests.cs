/*
 * Checks how a line renderer places and blends its points, and which lines the static
 * `activeLines` list holds. xUnit builds the class anew for each test, so the constructor's reset
 * starts every test with none of the last one's objects.
 */
using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Tests.Rendering;

public sealed class LineRendererTests
{
    public LineRendererTests() => World.Reset();

    [Fact]
    public void A_local_line_follows_its_object_and_blends_width_and_colour_from_start_to_end()
    {
        var go = new GameObject("Sight");
        go.transform.position = new Vector3(1f, 2f, 3f);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 20f) });
        line.SetWidth(0.1f, 0.3f);
        line.SetColors(new Color(1f, 0f, 0f, 1f), new Color(0f, 0f, 1f, 0f));

        Assert.Equal(3, line.positionCount);
        // The quarter turn about Y carries +Z to +X, so local (0, 0, 20) becomes (20, 0, 0), and
        // the object's position (1, 2, 3) makes it (21, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(21f, 2f, 3f), line.WorldPosition(2)) < 1e-4f);
        Assert.Equal(0.2f, line.WidthAt(0.5f), 5);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), line.ColorAt(0.5f));
        // Index 7 is past the three points: zero comes back, not an exception.
        Assert.Equal(Vector3.Zero, line.GetPosition(7));
    }

    [Fact]
    public void Only_enabled_lines_are_offered_to_the_host()
    {
        var a = new GameObject("A").AddComponent<LineRenderer>();
        var b = new GameObject("B").AddComponent<LineRenderer>();
        b.enabled = false;
        Assert.Equal(new[] { a }, LineRenderer.activeLines);
        // This takes `a` out through its object; its own `enabled` is not touched.
        a.gameObject.SetActive(false);
        b.enabled = true;
        Assert.Equal(new[] { b }, LineRenderer.activeLines);
    }
}
