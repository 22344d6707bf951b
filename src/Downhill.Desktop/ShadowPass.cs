using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTerrain = Downhill.Engine.Terrain.Terrain;

namespace Downhill.Desktop;

/// <summary>
/// Real-time shadows for the quality levels that ask for them: every nearby shadow-casting mesh is
/// drawn again, flattened along the sun's rays onto the ground under it, as a dark translucent
/// film. The ground is found by a ray straight down onto the layers that carry ground: height
/// fields, big meshes that take shadows without casting any, and surfaces made of mesh colliders
/// (what one rides on), never the caster's own colliders so a ramp does not shade its own top. The
/// stencil buffer lets each pixel darken once, however many flattened triangles overlap there.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    /// <summary>Casters farther from the eye than this draw no shadow; fog has nearly swallowed them there.</summary>
    public const float MaxDistance = 60f;
    /// <summary>At most this many casters, the nearest, draw their shadows in one view.</summary>
    public const int MaxCasters = 240;
    /// <summary>Meshes wider than this (metres across) are ground or scenery, not casters.</summary>
    public const float MaxCasterSize = 30f;
    /// <summary>Ground-like receivers are at least this wide.</summary>
    private const float MinGroundSize = 8f;
    /// <summary>The shadow film floats this far above the ground so it never fights the snow for depth.</summary>
    public const float PlaneLift = 0.03f;
    public const float Opacity = 0.38f;
    /// <summary>
    /// Casters farther than this cast the shadow of their coarse version, when they have one: a flattened
    /// silhouette a few pixels across that looks the same with a quarter fewer sides.
    /// </summary>
    public const float CoarseDistance = 25f;
    /// <summary>How far below a caster the ground is assumed to be at most when judging, before looking, whether its shadow may show.</summary>
    private const float GuessedDrop = 4f;

    private static readonly DepthStencilState FilmDepth = new()
    {
        Name = "ShadowFilm",
        DepthBufferEnable = true,
        DepthBufferWriteEnable = false,
        DepthBufferFunction = CompareFunction.LessEqual,
        StencilEnable = true,
        ReferenceStencil = 1,
        StencilFunction = CompareFunction.NotEqual,
        StencilPass = StencilOperation.Replace,
        StencilFail = StencilOperation.Keep,
        StencilDepthBufferFail = StencilOperation.Keep,
        StencilMask = 0xff,
        StencilWriteMask = 0xff,
    };

    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private readonly BoundingFrustum frustum = new(Matrix.Identity);
    private readonly ShadowGround ground = new();
    // The films merge up to about 4,100 vertices in a frame (scene 4's level 5), 1,100 to 1,200 on the
    // start screen, whose first crossing of 1,024 came at any moment, long after it had settled.
    private readonly PositionMerge merged = new(8192);
    private Caster[] casters = new Caster[256];
    private float[] distanceKeys = new float[256];
    private int[] meshKeys = new int[256];
    private int casterCount;
    private Vector3 lightTravel;
    private Vector3 eye;
    private bool enabledThisFrame;
    private bool decidedOnce;
    private int groundMask;

    public ShadowPass(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device)
        {
            LightingEnabled = false,
            VertexColorEnabled = false,
            TextureEnabled = false,
            DiffuseColor = Vector3.Zero,
            EmissiveColor = Vector3.Zero,
            Alpha = Opacity,
        };
    }

    /// <summary>Whether this frame draws shadows at all: the quality level allows them and the sun casts them downwards.</summary>
    public bool Enabled => enabledThisFrame;

    public int DrawCallsLastFrame { get; private set; }

    public int TrianglesLastFrame { get; private set; }

    /// <summary>Casters whose shadows were drawn in the last frame (all cameras).</summary>
    public int CastersLastFrame { get; private set; }

    /// <summary>Read once per frame, so a change of quality level or of the sun shows at once.</summary>
    public void BeginFrame()
    {
        DrawCallsLastFrame = 0;
        TrianglesLastFrame = 0;
        CastersLastFrame = 0;
        var was = enabledThisFrame;
        Decide();
        if (enabledThisFrame != was || !decidedOnce) Log.Info(enabledThisFrame ? "Host: real-time shadows on" : "Host: real-time shadows off");
        decidedOnce = true;
    }

    private void Decide()
    {
        enabledThisFrame = false;
        groundMask = 0;
        if (!QualitySettings.shadows) return;
        var sun = Sun();
        if (sun is null || sun.shadows == LightShadows.None) return;
        var f = sun.transform.forward;
        var travel = new Vector3(f.X, f.Y, f.Z);
        if (!(travel.LengthSquared() > 1e-8f)) return;
        travel.Normalize();
        // A sun at or under the horizon throws no shadow onto the ground.
        if (travel.Y > -ShadowMath.MinimumIncidence) return;
        lightTravel = travel;
        enabledThisFrame = true;
        var terrains = EngineTerrain.activeTerrains;
        for (var i = 0; i < terrains.Count; i++)
        {
            var t = terrains[i];
            if (t.isActiveAndEnabled) groundMask |= 1 << t.gameObject.layer;
        }
    }

    /// <summary>The light the scene is lit by: the first enabled one, as the lit materials use.</summary>
    private static Light? Sun()
    {
        var lights = Light.allLights;
        for (var i = 0; i < lights.Count; i++)
        {
            if (lights[i].isActiveAndEnabled) return lights[i];
        }
        return null;
    }

    /// <summary>Shown every drawable renderer of the frame: wide receivers that cast nothing are ground to throw shadows on.</summary>
    public void NoteRenderer(MeshRenderer renderer, int layer, Vector3 min, Vector3 max)
    {
        if (!enabledThisFrame || renderer.shadowCasting != ShadowCasting.Off || !renderer.receiveShadows) return;
        if (max.X - min.X >= MinGroundSize || max.Z - min.Z >= MinGroundSize) groundMask |= 1 << layer;
    }

    /// <summary>Shown the layer of every solid mesh collider of the frame: a surface to ride on, so shadows fall on it too.</summary>
    public void NoteGroundSurface(int layer)
    {
        if (enabledThisFrame) groundMask |= 1 << layer;
    }

    /// <summary>Starts one camera's view: clears the stencil the films are counted in.</summary>
    public void BeginCamera(BasicEffect lit, Matrix viewProjection, Vector3 eyePosition)
    {
        casterCount = 0;
        eye = eyePosition;
        frustum.Matrix = viewProjection;
        effect.View = lit.View;
        effect.Projection = lit.Projection;
        effect.FogEnabled = RenderSettings.fog;
        effect.FogStart = lit.FogStart;
        effect.FogEnd = lit.FogEnd;
        effect.FogColor = lit.FogColor;
    }

    /// <summary>Whether a renderer casts a shadow worth drawing from here (before its mesh is fetched).</summary>
    public bool Casts(MeshRenderer renderer, Material material, Vector3 min, Vector3 max)
    {
        if (renderer.shadowCasting != ShadowCasting.On || material.transparent) return false;
        if (max.X - min.X > MaxCasterSize || max.Z - min.Z > MaxCasterSize) return false;
        var nearest = Vector3.Clamp(eye, min, max);
        if (Vector3.DistanceSquared(nearest, eye) > MaxDistance * MaxDistance) return false;
        // Before any ground is looked for: could the shadow be in view if the ground were a little below the caster?
        return InView(min, max, min.Y - GuessedDrop);
    }

    /// <summary>Whether the region the shadow of the box falls in, on ground near <paramref name="groundY"/>, touches the view.</summary>
    private bool InView(Vector3 min, Vector3 max, float groundY)
    {
        // The shadow lies between the caster's foot and where the light carries its top.
        var reach = (max.Y - MathF.Min(groundY, min.Y)) / -lightTravel.Y;
        var offset = lightTravel * reach;
        var lo = Vector3.Min(min, min + offset);
        var hi = Vector3.Max(max, max + offset);
        // On a slope the film climbs or falls with the ground.
        lo.Y = MathF.Min(min.Y, groundY) - reach;
        hi.Y = MathF.Max(max.Y, groundY + reach);
        var box = new BoundingBox(lo, hi);
        frustum.Intersects(ref box, out bool inView);
        return inView;
    }

    /// <summary>Finds the ground under the caster, flattens it there and keeps it when its shadow can be seen.</summary>
    public void Add(MeshRenderer renderer, GpuMesh mesh, in Matrix world, Vector3 min, Vector3 max)
    {
        ground.Under(renderer.transform, min, max, groundMask, out var groundPoint, out var groundNormal);
        if (!ShadowMath.TryCasterProjection(lightTravel, groundPoint, groundNormal, min.Y, PlaneLift, out var flatten)) return;
        if (!InView(min, max, groundPoint.Y)) return;

        if (casterCount == casters.Length)
        {
            Array.Resize(ref casters, casters.Length * 2);
            Array.Resize(ref distanceKeys, distanceKeys.Length * 2);
            Array.Resize(ref meshKeys, meshKeys.Length * 2);
        }
        var distanceSquared = ViewMath.DistanceSquaredToBox(eye, min, max);
        distanceKeys[casterCount] = distanceSquared;
        casters[casterCount++] = new Caster
        {
            Mesh = mesh,
            World = world * flatten,
            Coarse = mesh.CoarsePrimitiveCount > 0 && distanceSquared > CoarseDistance * CoarseDistance,
        };
    }

    /// <summary>Draws the kept films over the opaque scene, nearest casters first when there are too many.</summary>
    public void Draw()
    {
        if (casterCount == 0) return;
        var count = casterCount;
        if (count > MaxCasters)
        {
            Array.Sort(distanceKeys, casters, 0, count);
            count = MaxCasters;
        }
        // Casters too big to merge are drawn one by one, fewer buffer changes when sorted by mesh.
        for (var i = 0; i < count; i++) meshKeys[i] = casters[i].Mesh.Id;
        if (count > 1) Array.Sort(meshKeys, casters, 0, count);

        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = FilmDepth;
        device.RasterizerState = RasterizerState.CullNone;
        merged.Clear();
        GpuMesh? current = null;
        for (var i = 0; i < count; i++)
        {
            ref var c = ref casters[i];
            if (c.Mesh.Mergeable)
            {
                merged.Add(c.Mesh.Copy, c.Coarse, c.World);
                continue;
            }
            if (!ReferenceEquals(c.Mesh, current))
            {
                current = c.Mesh;
                device.SetVertexBuffer(current.Vertices);
                device.Indices = current.Indices;
            }
            effect.World = c.World;
            effect.CurrentTechnique.Passes[0].Apply();
            var primitives = c.Coarse ? c.Mesh.CoarsePrimitiveCount : c.Mesh.PrimitiveCount;
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, c.Coarse ? c.Mesh.CoarseStartIndex : 0, primitives);
            DrawCallsLastFrame++;
            TrianglesLastFrame += primitives;
        }
        if (merged.PrimitiveCount > 0)
        {
            effect.World = Matrix.Identity;
            effect.CurrentTechnique.Passes[0].Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, merged.Vertices, 0, merged.VertexCount, merged.Indices, 0, merged.PrimitiveCount);
            DrawCallsLastFrame++;
            TrianglesLastFrame += merged.PrimitiveCount;
        }
        CastersLastFrame += count;
        casterCount = 0;
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
    }

    public void Dispose() => effect.Dispose();

    private struct Caster
    {
        public GpuMesh Mesh;
        public Matrix World;
        public bool Coarse;
    }
}
