using Downhill.Engine;
using Downhill.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineCamera = Downhill.Engine.Rendering.Camera;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Downhill.Desktop;

/// <summary>
/// Draws the world's trail renderers as ribbons, in the camera's pass after the opaque scene: alpha
/// blended, reading but not writing depth, fogged like the world, pulled a little toward the eye so a
/// track pressed onto the snow does not fight with it. One strip per trail from a reused vertex array.
/// </summary>
internal sealed class TrailDrawer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private readonly RasterizerState onSurface = new()
    {
        CullMode = CullMode.None,
        DepthBias = -0.00005f,
        SlopeScaleDepthBias = -1f,
    };
    private VertexPositionColor[] vertices = new VertexPositionColor[512];

    public TrailDrawer(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
    }

    public int DrawCallsLastFrame { get; private set; }

    public void BeginFrame() => DrawCallsLastFrame = 0;

    public void Draw(EngineCamera cam, Matrix view, Matrix projection)
    {
        var trails = World.Current.Effects.Trails;
        if (trails.Count == 0) return;
        effect.View = view;
        effect.Projection = projection;
        effect.World = Matrix.Identity;
        FogOf(effect);
        var eye = cam.transform.position;
        var far2 = cam.farClipPlane * cam.farClipPlane;
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = onSurface;
        for (var t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            if (!trail.isActiveAndEnabled || (cam.cullingMask & (1 << trail.gameObject.layer)) == 0) continue;
            // Room for the trail's whole ring and its head from its first draw, not once it has filled up mid-run.
            if (vertices.Length < (trail.capacity + 1) * 2) vertices = new VertexPositionColor[(trail.capacity + 1) * 2];
            var count = trail.positionCount;
            if (count == 0) continue;
            effect.FogEnabled = RenderSettings.fog && (trail.material?.fog ?? true);
            // While the trail is being laid its ribbon reaches the transform itself.
            var head = trail.emitting && System.Numerics.Vector3.DistanceSquared(trail.transform.position, trail.GetPosition(count - 1)) > 1e-6f;
            var points = count + (head ? 1 : 0);
            var from = 0;
            for (var i = 1; i <= points; i++)
            {
                if (i < count && !trail.StartsRun(i)) continue;
                if (i == count && head) continue;
                DrawRun(trail, from, i, count, eye, far2);
                from = i;
            }
        }
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
    }

    /// <summary>One strip over the points [from, to) of a run, two vertices per point; the point <paramref name="count"/> is the head at the transform.</summary>
    private void DrawRun(TrailRenderer trail, int from, int to, int count, System.Numerics.Vector3 eye, float far2)
    {
        var points = to - from;
        if (points < 2) return;
        if (vertices.Length < points * 2) vertices = new VertexPositionColor[points * 2 * 2];
        var near = false;
        var v = 0;
        for (var i = from; i < to; i++)
        {
            var p = Point(trail, i, count);
            if (System.Numerics.Vector3.DistanceSquared(p, eye) < far2) near = true;
            var dir = Point(trail, Math.Min(i + 1, to - 1), count) - Point(trail, Math.Max(i - 1, from), count);
            var up = trail.alignment == TrailAlignment.Surface
                ? (i < count ? trail.GetNormal(i) : trail.transform.up)
                : eye - p;
            var side = System.Numerics.Vector3.Cross(up, dir);
            var len = side.Length();
            if (len < 1e-6f) side = System.Numerics.Vector3.UnitX;
            else side /= len;
            var age = i < count ? trail.GetAgeFraction(i) : 0f;
            var half = side * (trail.WidthAt(age) * 0.5f);
            var c = trail.ColorAt(age);
            var colour = new XnaColor(c.r, c.g, c.b, c.a);
            vertices[v++] = new VertexPositionColor(ToXna(p - half), colour);
            vertices[v++] = new VertexPositionColor(ToXna(p + half), colour);
        }
        if (!near) return;
        effect.CurrentTechnique.Passes[0].Apply();
        device.DrawUserPrimitives(PrimitiveType.TriangleStrip, vertices, 0, v - 2);
        DrawCallsLastFrame++;
    }

    private static System.Numerics.Vector3 Point(TrailRenderer trail, int i, int count) =>
        i < count ? trail.GetPosition(i) : trail.transform.position;

    private static Vector3 ToXna(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    internal static void FogOf(BasicEffect effect)
    {
        effect.FogStart = RenderSettings.fogStartDistance;
        effect.FogEnd = MathF.Max(RenderSettings.fogStartDistance + 0.01f, RenderSettings.fogEndDistance);
        var fog = RenderSettings.fogColor;
        effect.FogColor = new Vector3(fog.r, fog.g, fog.b);
    }

    public void Dispose()
    {
        effect.Dispose();
        onSurface.Dispose();
    }
}
