using System.Numerics;

namespace Downhill.Engine.Rendering;

/// <summary>
/// A view of the world. The host draws the enabled camera with the lowest depth first and the
/// others over it. The projection is a vertical field of view in degrees.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.75f, 0.85f, 0.95f);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    /// <summary>Normalised viewport: x, y, width, height in 0..1 of the window.</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);
    public float depth;
    /// <summary>Layers this camera draws (all by default).</summary>
    public int cullingMask = -1;

    /// <summary>
    /// A point the picture must show, when set (the player a follow camera is looking at): small
    /// objects standing on the line from the camera to it are left out of the picture, so a tree or
    /// torch right in front of the lens does not hide what the player steers.
    /// </summary>
    public Vector3? keepInSight;

    /// <summary>Objects whose footprint is wider than this across or along (ground, hills) are never left out for <see cref="keepInSight"/>.</summary>
    public float keepInSightMaxObjectSize = 14f;

    /// <summary>
    /// Metres around the lens within which such small objects are left out too, while <see cref="keepInSight"/>
    /// is set: a tree the camera stops beside (after a crash, say) would fill half the picture with a few faces
    /// cut by the near plane.
    /// </summary>
    public float keepInSightLensRoom = 1.5f;

    public static IReadOnlyList<Camera> allCameras => World.Current.Render.Cameras;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in World.Current.Render.Cameras)
            {
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public float aspect => rect.width * Screen.width / MathF.Max(1f, rect.height * Screen.height);

    /// <summary>World to view, for a left-handed view looking along +z.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Screen pixel (from the top-left) and depth along the view of a world point; z is negative behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        var f = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        var z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        var ndcX = v.X * f / aspect / z;
        var ndcY = v.Y * f / z;
        var px = (rect.x + rect.width * (ndcX * 0.5f + 0.5f)) * Screen.width;
        var py = (1f - (rect.y + rect.height * (ndcY * 0.5f + 0.5f))) * Screen.height;
        return new Vector3(px, py, v.Z);
    }

    protected internal override void OnEnable() => World.Current.Render.Cameras.Add(this);
    protected internal override void OnDisable() => World.Current.Render.Cameras.Remove(this);
}
