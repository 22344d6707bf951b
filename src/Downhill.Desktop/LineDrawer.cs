using Downhill.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Downhill.Desktop;

/// <summary>
/// Draws the enabled <see cref="LineRenderer"/>s in the world pass, after the see-through meshes: each
/// line becomes a band of quads turned toward the eye, coloured and sized from its start to its end.
/// Additive lines (beams) add their light and fade into the fog by dimming, since fog toward a colour
/// would brighten them instead. The vertex buffer is kept and grows only for a longer line.
/// </summary>
internal sealed class LineDrawer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly GpuTextureCache textures;
    private readonly BasicEffect effect;
    private VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[64];

    public LineDrawer(GraphicsDevice device, GpuTextureCache textures)
    {
        this.device = device;
        this.textures = textures;
        effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false };
    }

    public int DrawCallsLastFrame { get; private set; }

    public void Draw(Matrix view, Matrix projection, Vector3 eye, float far, int cullingMask)
    {
        DrawCallsLastFrame = 0;
        var lines = LineRenderer.activeLines;
        if (lines.Count == 0) return;
        effect.View = view;
        effect.Projection = projection;
        effect.World = Matrix.Identity;
        effect.FogStart = RenderSettings.fogStartDistance;
        effect.FogEnd = MathF.Max(RenderSettings.fogStartDistance + 0.01f, RenderSettings.fogEndDistance);
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = RasterizerState.CullNone;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.isActiveAndEnabled || line.positionCount < 2 || (cullingMask & (1 << line.gameObject.layer)) == 0) continue;
            DrawLine(line, eye, far);
        }
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
    }

    private void DrawLine(LineRenderer line, Vector3 eye, float far)
    {
        var n = line.positionCount;
        if (vertices.Length < n * 2) vertices = new VertexPositionColorTexture[Math.Max(n * 2, vertices.Length * 2)];
        var near = false;
        var last = n - 1;
        for (var i = 0; i < n; i++)
        {
            var p = ToXna(line.WorldPosition(i));
            if (Vector3.DistanceSquared(p, eye) < far * far) near = true;
            // The band's side is across both the line and the view, so it shows its full width.
            var prev = ToXna(line.WorldPosition(Math.Max(i - 1, 0)));
            var next = ToXna(line.WorldPosition(Math.Min(i + 1, last)));
            var along = next - prev;
            var side = Vector3.Cross(along, eye - p);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.Up);
            if (side.LengthSquared() > 1e-12f) side.Normalize();
            var t = i / (float)last;
            var half = line.WidthAt(t) * 0.5f;
            var c = line.ColorAt(t);
            var colour = new Microsoft.Xna.Framework.Color(c.r, c.g, c.b, c.a);
            vertices[2 * i] = new VertexPositionColorTexture(p - side * half, colour, new Vector2(t, 0f));
            vertices[2 * i + 1] = new VertexPositionColorTexture(p + side * half, colour, new Vector2(t, 1f));
        }
        if (!near) return;
        var material = line.material;
        var additive = material?.shader == ShaderKind.Additive;
        var tint = material?.color ?? Downhill.Engine.Rendering.Color.white;
        effect.DiffuseColor = new Vector3(tint.r, tint.g, tint.b);
        effect.Alpha = tint.a;
        effect.FogEnabled = RenderSettings.fog && (material?.fog ?? true);
        var fog = RenderSettings.fogColor;
        effect.FogColor = additive ? Vector3.Zero : new Vector3(fog.r, fog.g, fog.b);
        if (material?.mainTexture is { } tex)
        {
            effect.TextureEnabled = true;
            effect.Texture = textures.Get(tex);
            device.SamplerStates[0] = SamplerState.LinearClamp;
        }
        else
        {
            effect.TextureEnabled = false;
            effect.Texture = null;
        }
        device.BlendState = additive ? BlendState.Additive : BlendState.NonPremultiplied;
        effect.CurrentTechnique.Passes[0].Apply();
        device.DrawUserPrimitives(PrimitiveType.TriangleStrip, vertices, 0, 2 * n - 2);
        DrawCallsLastFrame++;
    }

    private static Vector3 ToXna(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public void Dispose() => effect.Dispose();
}
