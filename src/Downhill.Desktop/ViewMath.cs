using Downhill.Engine;
using EngineCamera = Downhill.Engine.Rendering.Camera;
using Microsoft.Xna.Framework;

namespace Downhill.Desktop;

/// <summary>
/// Turns the engine's left-handed world (+x right, +y up, +z forward) into the graphics library's
/// right-handed clip space. World and object matrices stay as they are (lighting and fog work in
/// world space); only the view flips z, so the picture is not mirrored and front faces keep their
/// clockwise winding on screen.
/// </summary>
internal static class ViewMath
{
    private static readonly Matrix FlipZ = Matrix.CreateScale(1f, 1f, -1f);

    public static Matrix ToXna(in System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static Matrix View(EngineCamera camera)
    {
        var engineView = camera.worldToCameraMatrix;
        return ToXna(engineView) * FlipZ;
    }

    public static Matrix Projection(EngineCamera camera, float aspect)
    {
        var near = MathF.Max(0.001f, camera.nearClipPlane);
        var far = MathF.Max(near * 1.001f, camera.farClipPlane);
        var fov = Math.Clamp(camera.fieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
        return Matrix.CreatePerspectiveFieldOfView(fov, MathF.Max(0.01f, aspect), near, far);
    }

    /// <summary>The camera's viewport in pixels from the top-left; the engine's rect is normalised from the bottom-left.</summary>
    public static Rectangle Viewport(EngineCamera camera, int width, int height)
    {
        var r = camera.rect;
        var x0 = Math.Clamp(r.x, 0f, 1f);
        var y0 = Math.Clamp(r.y, 0f, 1f);
        var x1 = Math.Clamp(r.x + r.width, 0f, 1f);
        var y1 = Math.Clamp(r.y + r.height, 0f, 1f);
        var left = (int)MathF.Round(x0 * width);
        var right = (int)MathF.Round(x1 * width);
        var top = (int)MathF.Round((1f - y1) * height);
        var bottom = (int)MathF.Round((1f - y0) * height);
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>The squared distance from the eye to the nearest point of a world box; 0 inside it.</summary>
    public static float DistanceSquaredToBox(Vector3 eye, Vector3 min, Vector3 max) => Vector3.DistanceSquared(Vector3.Clamp(eye, min, max), eye);

    /// <summary>Whether a world box is within <paramref name="far"/> of the eye (its nearest point) and touches the view.</summary>
    public static bool InSight(Vector3 min, Vector3 max, BoundingFrustum frustum, Vector3 eye, float far)
    {
        if (DistanceSquaredToBox(eye, min, max) > far * far) return false;
        var box = new BoundingBox(min, max);
        frustum.Intersects(ref box, out bool inView);
        return inView;
    }
}
