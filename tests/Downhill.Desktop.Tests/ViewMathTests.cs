/*
 * Checks that the matrices given to the graphics library show the world as the engine's camera
 * sees it. Most tests build a camera, send world points through view and projection to clip space,
 * and divide by W to get screen positions between -1 and 1. Those are compared with known sides,
 * depths and windings, or with the engine's own screen point. The remaining tests cover the pixel
 * viewport, the matrix conversion and the distance to a box.
 */
using System.Numerics;
using Downhill.Engine;
using EngineCamera = Downhill.Engine.Rendering.Camera;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;
using XnaVector4 = Microsoft.Xna.Framework.Vector4;

namespace Downhill.Desktop.Tests;

public sealed class ViewMathTests
{
    private static EngineCamera MakeCamera(Vector3 position, Vector3 eulerDegrees)
    {
        // World and Screen are shared static state, so they are set anew before the camera is
        // made. The size fixes the picture's shape at 16:9 and gives the pixel scale that the
        // screen point test uses.
        World.Reset();
        Screen.SetSize(1280, 720, false);
        var cam = new GameObject("camera").AddComponent<EngineCamera>();
        cam.transform.position = position;
        cam.transform.eulerAngles = eulerDegrees;
        return cam;
    }

    private static XnaVector4 Clip(EngineCamera cam, Vector3 world)
    {
        // This library multiplies a row vector from the left, so the view has to stand before the
        // projection.
        var m = ViewMath.View(cam) * ViewMath.Projection(cam, cam.aspect);
        return XnaVector4.Transform(new XnaVector4(world.X, world.Y, world.Z, 1f), m);
    }

    private static Vector2 Ndc(EngineCamera cam, Vector3 world)
    {
        // The division makes sense for points in front of the camera. Behind it W is negative and
        // both signs would flip, which is why the depth test looks at the undivided value.
        var c = Clip(cam, world);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    [Theory]
    [InlineData(3f, 0f, 20f, 1, 0)]
    [InlineData(-3f, 0f, 20f, -1, 0)]
    [InlineData(0f, 3f, 20f, 0, 1)]
    [InlineData(0f, -3f, 20f, 0, -1)]
    public void PointsAppearOnTheSideOfTheScreenTheyLieOn(float x, float y, float z, int sideX, int sideY)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);

        var ndc = Ndc(cam, new Vector3(x, y, z));

        // Rounding first turns tiny float noise on the centred axis into a true zero, for which
        // Sign gives 0.
        Assert.Equal(sideX, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(sideY, Math.Sign(MathF.Round(ndc.Y, 4)));
    }

    [Fact]
    public void DepthLiesBetweenTheClipPlanesOnlyInFront()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 100f;

        var inFront = Clip(cam, new Vector3(0f, 0f, 50f));
        var behind = Clip(cam, new Vector3(0f, 0f, -50f));
        var beyond = Clip(cam, new Vector3(0f, 0f, 150f));

        // Depth runs from 0 at the near plane to 1 at the far plane, so the point at 150, past the
        // far plane at 100, must come out above 1.
        Assert.InRange(inFront.Z / inFront.W, 0f, 1f);
        Assert.True(behind.W < 0f);
        Assert.True(beyond.Z / beyond.W > 1f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 35f, 0f)]
    [InlineData(-15f, 170f, 5f)]
    public void ProjectionAgreesWithTheEnginesOwnScreenPoint(float pitch, float yaw, float roll)
    {
        var cam = MakeCamera(new Vector3(5f, 3f, -2f), new Vector3(pitch, yaw, roll));
        // The point is given in the camera's own space, 12 units ahead, so it stays in view
        // however the camera is turned.
        var target = cam.transform.TransformPoint(new Vector3(1.5f, -0.8f, 12f));

        var ndc = Ndc(cam, target);
        var expected = cam.WorldToScreenPoint(target);

        // Maps -1..1 to pixels: 0 lands at 640 of 1280.
        Assert.Equal(expected.X, (ndc.X * 0.5f + 0.5f) * Screen.width, 1);
        // The vertical is turned over, since clip space counts upwards and the engine's screen
        // point counts down from the top: an Ndc y of 1 is pixel row 0.
        Assert.Equal(expected.Y, (1f - (ndc.Y * 0.5f + 0.5f)) * Screen.height, 1);
    }

    [Fact]
    public void AFaceTurnedToTheCameraIsClockwiseOnScreenSoBackFaceCullingKeepsIt()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Winding whose normal, Cross(b - a, c - a), points back at the camera: the front face.
        Vector3 a = new(0f, 1f, 10f), b = new(1f, 0f, 10f), c = new(-1f, 0f, 10f);
        // The camera looks along +Z, so a normal with negative Z points back at it. Here Z is 1 *
        // -1 - (-1 * -1) = -2.
        Assert.True(Vector3.Cross(b - a, c - a).Z < 0f);

        var pa = Ndc(cam, a);
        var pb = Ndc(cam, b);
        var pc = Ndc(cam, c);
        var signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);

        // Negative with y up is clockwise, the face the counter-clockwise cull keeps.
        Assert.True(signedArea < 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 1000, 800)]
    [InlineData(0f, 0f, 0.5f, 0.5f, 0, 400, 500, 400)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 500, 0, 500, 400)]
    [InlineData(0.8f, 0f, 0.5f, 1f, 800, 0, 200, 800)]
    public void ViewportRectIsMeasuredFromTheBottomLeft(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.rect = new Rect(x, y, w, h);

        // The camera's rect starts at the bottom left, the pixel viewport at the top left. A lower
        // half therefore starts at (1 - 0 - 0.5) * 800 = 400. A rect that runs off the screen is
        // cut: from 0.8 with width 0.5, 200 of 1000 pixels remain.
        var r = ViewMath.Viewport(cam, 1000, 800);

        Assert.Equal((px, py, pw, ph), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void MatricesKeepTheirElementsWhenConverted()
    {
        // Rotation and translation together make a matrix that differs from its transpose, so
        // swapped rows and columns would move the point elsewhere.
        var m = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(4f, 5f, 6f);

        var x = ViewMath.ToXna(m);
        var p = XnaVector3.Transform(new XnaVector3(1f, 2f, 3f), x);
        var expected = Vector3.Transform(new Vector3(1f, 2f, 3f), m);

        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
        Assert.Equal(expected.Z, p.Z, 4);
        Assert.Equal(XnaMatrix.Identity, ViewMath.ToXna(Matrix4x4.Identity));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)] // inside the box
    [InlineData(5f, 0f, 0f, 16f)] // beside a face: the distance to that face
    [InlineData(4f, 5f, 4f, 34f)] // past a corner: the distance to the corner
    public void TheDistanceToABoxIsToItsNearestPoint(float x, float y, float z, float expected)
    {
        var eye = new XnaVector3(x, y, z);
        // The nearest point is the eye clamped to the box on each axis. From (4, 5, 4) the gaps to
        // the corner are 3, 4 and 3, and 9 + 16 + 9 = 34.
        Assert.Equal(expected, ViewMath.DistanceSquaredToBox(eye, new XnaVector3(-1f, -1f, -1f), new XnaVector3(1f, 1f, 1f)), 4);
    }
}
