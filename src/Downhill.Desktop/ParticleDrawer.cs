/*
 * Turns the live particles of the emitters a camera can see into camera-facing quads and draws
 * them together in one call. Draw runs per camera: it sets up the effect, fills the shared vertex
 * array from the start, submits it, then puts blending, depth and sampler states back for later
 * drawing. BeginFrame resets the draw call count, so it belongs before the frame's first Draw. The
 * effect and the flake texture live as long as this object and are released by Dispose.
 */
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineCamera = Downhill.Engine.Rendering.Camera;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Downhill.Desktop;

/// <summary>
/// Draws the world's particle emitters as soft round flakes facing the camera, in the camera's pass
/// after the opaque scene: alpha blended, reading but not writing depth, fogged like the world. The
/// flake picture is made once at start-up; the quads of a frame share one reused vertex array.
/// </summary>
internal sealed class ParticleDrawer : IDisposable
{
    private const int FlakeSize = 32;

    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private readonly XnaTexture flake;
    /// <summary>
    /// Room for 256 flakes at six vertices each; Draw enlarges it when needed and it never shrinks.
    /// </summary>
    private VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[6 * 256];

    public ParticleDrawer(GraphicsDevice device)
    {
        this.device = device;
        flake = MakeFlake(device);
        effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = true, Texture = flake };
    }

    public int DrawCallsLastFrame { get; private set; }

    public void BeginFrame() => DrawCallsLastFrame = 0;

    public void Draw(EngineCamera cam, Matrix view, Matrix projection)
    {
        var emitters = World.Current.Effects.Emitters;
        if (emitters.Count == 0) return;
        effect.View = view;
        effect.Projection = projection;
        effect.World = Matrix.Identity;
        TrailDrawer.FogOf(effect);
        // Set after FogOf, so the engine's fog switch has the last word.
        effect.FogEnabled = RenderSettings.fog;
        // The camera's right and up in the world: the rows of the view's rotation.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        var eye = cam.transform.position;
        // Squared once here, so that the distance test per emitter needs no square root.
        var far2 = cam.farClipPlane * cam.farClipPlane;
        // The number of vertices written so far, over all emitters; what lies beyond it in the
        // array is left from earlier draws and is not submitted.
        var v = 0;
        for (var e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            // The culling mask holds one bit per layer: an emitter on layer 3 is drawn only if bit
            // 3 is set.
            if (!emitter.isActiveAndEnabled || emitter.particleCount == 0 || (cam.cullingMask & (1 << emitter.gameObject.layer)) == 0) continue;
            // Measured to the emitter's own position, so its particles are kept or dropped
            // together, wherever they have drifted.
            if (System.Numerics.Vector3.DistanceSquared(emitter.transform.position, eye) > far2) continue;
            var need = v + emitter.particleCount * 6;
            // Resize keeps the vertices already written by earlier emitters. Doubling the need
            // leaves room to grow: with 1200 written and 100 particles to come, 1800 exceeds 1536
            // and the array becomes 3600 long.
            if (vertices.Length < need) Array.Resize(ref vertices, need * 2);
            for (var i = 0; i < emitter.particleCount; i++)
            {
                emitter.GetParticle(i, out var p, out var size, out var c);
                var centre = new Vector3(p.X, p.Y, p.Z);
                var r = right * (size * 0.5f);
                var u = up * (size * 0.5f);
                var colour = new XnaColor(c.r, c.g, c.b, c.a);
                var a = new VertexPositionColorTexture(centre - r - u, colour, new Vector2(0f, 1f));
                var b = new VertexPositionColorTexture(centre + r - u, colour, new Vector2(1f, 1f));
                var d = new VertexPositionColorTexture(centre + r + u, colour, new Vector2(1f, 0f));
                var f = new VertexPositionColorTexture(centre - r + u, colour, new Vector2(0f, 0f));
                // Two triangles, a-b-d and a-d-f, share the diagonal from bottom left to top
                // right. The list has no index buffer, so a and d are written twice.
                vertices[v++] = a;
                vertices[v++] = b;
                vertices[v++] = d;
                vertices[v++] = a;
                vertices[v++] = d;
                vertices[v++] = f;
            }
        }
        if (v == 0) return;
        // The flake's pixels are plain white with a separate alpha, so the blend state has to
        // multiply colour by alpha itself.
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        effect.CurrentTechnique.Passes[0].Apply();
        // Only the first v vertices are drawn, three to a triangle, so one flake gives two
        // primitives.
        device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, v / 3);
        DrawCallsLastFrame++;
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.SamplerStates[0] = WorldSampling.Repeat;
    }

    /// <summary>A white disc whose alpha falls off smoothly toward the rim.</summary>
    private static XnaTexture MakeFlake(GraphicsDevice device)
    {
        var pixels = new XnaColor[FlakeSize * FlakeSize];
        for (var y = 0; y < FlakeSize; y++)
        {
            for (var x = 0; x < FlakeSize; x++)
            {
                // Measures from the pixel's centre, scaled to -1..1: column 0 gives -0.96875 and
                // column 31 gives 0.96875, so the disc is symmetrical.
                var dx = (x + 0.5f) / FlakeSize * 2f - 1f;
                var dy = (y + 0.5f) / FlakeSize * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // In the corners the distance exceeds 1; the clamp makes them fully transparent.
                var a = Math.Clamp(1f - d, 0f, 1f);
                // Flattens the slope at the centre and the rim: 0.5 stays 0.5, while 0.25 falls to
                // about 0.16.
                a = a * a * (3f - 2f * a);
                pixels[y * FlakeSize + x] = new XnaColor(1f, 1f, 1f, a);
            }
        }
        var texture = new XnaTexture(device, FlakeSize, FlakeSize);
        texture.SetData(pixels);
        return texture;
    }

    /// <summary>
    /// The effect only refers to the flake texture, so the texture needs its own Dispose.
    /// </summary>
    public void Dispose()
    {
        effect.Dispose();
        flake.Dispose();
    }
}
