using Downhill.Engine;
using Downhill.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Downhill.Engine.Rendering.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Downhill.Desktop;

/// <summary>
/// Draws what the enabled cameras see: a clear (solid colour or sky gradient), the ground, the sky
/// dome behind it (or before the ground, when frames are drawn as fast as possible), then every
/// other active mesh renderer inside the camera's far plane and view, opaque ones sorted by
/// material and mesh so state changes are few, the shadows of nearby casters when the quality level
/// has them, then the transparent ones back to front. Nothing here allocates per frame.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Material DefaultMaterial = new("default");
    private static readonly RasterizerState CullBack = RasterizerState.CullCounterClockwise;

    /// <summary>
    /// Models whose nearest point is farther than this many metres are drawn from their coarse version: the
    /// view ends at about 120 m in fog, so three quarters of what it holds lies beyond.
    /// </summary>
    public const float CoarseModelDistance = 60f;

    /// <summary>
    /// Opaque models of at most this many triangles are moved into place here and drawn together with the others
    /// of their material (see <see cref="MeshMerge"/>): fence boards and poles, flags, the skier's limbs.
    /// </summary>
    public const int MergeTriangles = 64;

    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private readonly BasicEffect skyEffect;
    private readonly GpuMeshCache meshes;
    private readonly GpuTextureCache textures;
    private readonly TerrainDrawer terrain;
    private readonly ShadowPass shadows;
    private readonly SkyDrawer skyDrawer;
    private readonly TrailDrawer trails;
    private readonly ParticleDrawer particles;
    private readonly LineDrawer lines;
    private readonly RasterFlush pacer = new();
    private readonly PartRuns partRuns = new();
    // A busy frame merges a little over 4000 vertices in one batch (scene 2's fences and flags).
    private readonly LitMerge merged = new(8192);
    private bool mergedVertexColors;
    private bool mergedTextured;
    /// <summary>Whether the last merged draw left its flags on the effect, so the next single draw sets its own.</summary>
    private bool mergeSetFlags;
    private readonly LayerClock? clock;
    private SkyDome? skyDome;
    private readonly List<Camera> cameras = new();
    private readonly Dictionary<Material, int> materialIds = new();
    private readonly BoundingFrustum frustum = new(Matrix.Identity);
    private SightLine sight;
    private Vector3 viewEye;
    private float viewFar;
    private readonly VertexPositionColor[] skyVertices = new VertexPositionColor[6];
    private Candidate[] candidates = new Candidate[256];
    private int candidateCount;
    private DrawItem[] opaque = new DrawItem[256];
    private long[] opaqueKeys = new long[256];
    private int opaqueCount;
    /// <summary>How many of the opaque items, at the front of the sorted list, are ground.</summary>
    private int groundCount;
    private DrawItem[] transparent = new DrawItem[64];
    private float[] transparentKeys = new float[64];
    private int transparentCount;
    private int frame;
    private bool noCameraLogged;

    public SceneRenderer(GraphicsDevice device, LayerClock? clock = null)
    {
        this.device = device;
        this.clock = clock;
        effect = new BasicEffect(device) { PreferPerPixelLighting = false, SpecularColor = Vector3.Zero, SpecularPower = 16f };
        skyEffect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false, FogEnabled = false };
        meshes = new GpuMeshCache(device);
        textures = new GpuTextureCache(device);
        terrain = new TerrainDrawer(device);
        shadows = new ShadowPass(device);
        skyDrawer = new SkyDrawer(device);
        trails = new TrailDrawer(device);
        particles = new ParticleDrawer(device);
        lines = new LineDrawer(device, textures);
    }

    /// <summary>Draw calls issued in the last frame (all cameras).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles sent in the last frame (all cameras, terrain included).</summary>
    public int Triangles { get; private set; }

    /// <summary>Renderers that passed the culling in the last frame (all cameras).</summary>
    public int DrawnRenderers { get; private set; }

    public int UploadedMeshes => meshes.Count;

    /// <summary>Whether frames are drawn as fast as possible, not paced: they are then flushed in more pieces (see <see cref="RasterFlush"/>).</summary>
    public bool AsFastAsPossible
    {
        set => pacer.AsFastAsPossible = value;
    }

    /// <summary>Casters whose shadows were drawn in the last frame (all cameras); 0 when the quality level has none.</summary>
    public int ShadowCasters => shadows.CastersLastFrame;

    public void Draw(int width, int height)
    {
        frame++;
        DrawCalls = 0;
        DrawnRenderers = 0;
        Triangles = 0;
        pacer.BeginFrame();
        shadows.BeginFrame();
        trails.BeginFrame();
        particles.BeginFrame();
        CollectCandidates();
        terrain.BeginFrame();
        SortCameras();
        if (cameras.Count == 0)
        {
            device.Viewport = new Viewport(0, 0, width, height);
            device.Clear(ToXna(RenderSettings.skyHorizonColor));
            if (!noCameraLogged) Downhill.Engine.Diagnostics.Log.Info("Host: no camera is enabled; only the UI is drawn");
            noCameraLogged = true;
        }
        else
        {
            noCameraLogged = false;
        }
        for (var i = 0; i < cameras.Count; i++) DrawCamera(cameras[i], width, height);
        DrawCalls += terrain.DrawCallsLastFrame + shadows.DrawCallsLastFrame + trails.DrawCallsLastFrame + particles.DrawCallsLastFrame;
        Triangles += terrain.TrianglesLastFrame + shadows.TrianglesLastFrame;
        if (frame % 300 == 0) meshes.EvictUnused(frame);
    }

    private void CollectCandidates()
    {
        candidateCount = 0;
        var domes = SkyDome.activeDomes;
        skyDome = domes.Count > 0 ? domes[0] : null;
        var colliders = Downhill.Engine.Physics.MeshCollider.activeColliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (!colliders[i].isTrigger) shadows.NoteGroundSurface(colliders[i].gameObject.layer);
        }
        var renderers = MeshRenderer.activeRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.isDestroyed || r.mesh is null) continue;
            if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
            ref var c = ref candidates[candidateCount++];
            c.Renderer = r;
            var local = r.transform.localToWorldMatrix;
            c.World = ViewMath.ToXna(local);
            var b = r.mesh.bounds.Transformed(local);
            c.Min = new Vector3(b.min.X, b.min.Y, b.min.Z);
            c.Max = new Vector3(b.max.X, b.max.Y, b.max.Z);
            c.Layer = r.gameObject.layer;
            shadows.NoteRenderer(r, c.Layer, c.Min, c.Max);
        }
    }

    private void SortCameras()
    {
        cameras.Clear();
        var all = Camera.allCameras;
        for (var i = 0; i < all.Count; i++)
        {
            var cam = all[i];
            if (!cam.isActiveAndEnabled) continue;
            var at = cameras.Count;
            while (at > 0 && cameras[at - 1].depth > cam.depth) at--;
            cameras.Insert(at, cam);
        }
    }

    private void DrawCamera(Camera cam, int width, int height)
    {
        var rect = ViewMath.Viewport(cam, width, height);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        device.Viewport = new Viewport(rect.X, rect.Y, rect.Width, rect.Height, 0f, 1f);
        var view = ViewMath.View(cam);
        var projection = ViewMath.Projection(cam, rect.Width / (float)rect.Height);

        clock?.Begin(LayerClock.Layer.Clear);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, ToXna(cam.backgroundColor), 1f, 0);
                break;
            case CameraClearFlags.DepthOnly:
                device.Clear(ClearOptions.DepthBuffer | ClearOptions.Stencil, XnaColor.Black, 1f, 0);
                break;
            default:
                // A sky dome is drawn behind the ground once that is in.
                if (skyDome is not null) device.Clear(ClearOptions.Target, ToXna(skyDome.horizonColor), 1f, 0);
                else DrawSky(cam, view, projection);
                device.Clear(ClearOptions.DepthBuffer | ClearOptions.Stencil, XnaColor.Black, 1f, 0);
                break;
        }

        var hasDome = skyDome is not null && cam.clearFlags == CameraClearFlags.Skybox;
        // Drawn as fast as possible, the sky goes first and is handed over at once: the fill threads
        // would otherwise sit idle until the ground is described, and that wait costs more than filling
        // the sky the ground will cover (all but the dome's band below the horizon, which still goes
        // behind the ground). A paced frame is flushed once, so there the sky goes behind the ground,
        // where the ground hides most of it. The culling waits until the sky is handed over.
        var skyFirst = hasDome && pacer.AsFastAsPossible;
        if (skyFirst)
        {
            clock?.Begin(LayerClock.Layer.Sky);
            DrawSkyDome(cam, view, rect, SkyDrawer.Part.AboveLowBand);
            pacer.Break();
        }

        // Text drawing earlier in the frame leaves its own states behind.
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = CullBack;
        device.SamplerStates[0] = WorldSampling.Repeat;

        clock?.Begin(LayerClock.Layer.Cull);
        frustum.Matrix = view * projection;
        viewEye = new Vector3(cam.transform.position.X, cam.transform.position.Y, cam.transform.position.Z);
        viewFar = cam.farClipPlane;
        SetupLighting(view, projection);
        CullAndSort(cam);

        var eye = cam.transform.position;
        clock?.Begin(LayerClock.Layer.HeightFieldGround);
        var terrainBefore = terrain.TrianglesLastFrame;
        var terrainDrawsBefore = terrain.DrawCallsLastFrame;
        terrain.Draw(effect, frustum, new Vector3(eye.X, eye.Y, eye.Z), cam.farClipPlane, cam.cullingMask, pacer);
        clock?.Sent(terrain.TrianglesLastFrame - terrainBefore, terrain.DrawCallsLastFrame - terrainDrawsBefore);
        device.RasterizerState = CullBack;
        device.SamplerStates[0] = WorldSampling.Repeat;

        clock?.Begin(LayerClock.Layer.MeshGround);
        DrawList(opaque, 0, groundCount, merge: false);
        // Otherwise the sky goes in behind the ground, so its filling starts with the ground's instead of at
        // the end of the frame; the scenery drawn after covers the little of it that the ground did not.
        if (hasDome)
        {
            clock?.Begin(LayerClock.Layer.Sky);
            DrawSkyDome(cam, view, rect, skyFirst ? SkyDrawer.Part.LowBand : SkyDrawer.Part.Whole);
        }
        pacer.Break();
        clock?.Begin(LayerClock.Layer.Scenery);
        DrawList(opaque, groundCount, opaqueCount, merge: true);
        pacer.OpaqueWorldDone();
        clock?.Begin(LayerClock.Layer.Shadows);
        if (shadows.Enabled) DrawShadows(cam, view * projection, eye);
        clock?.Begin(LayerClock.Layer.Tracks);
        trails.Draw(cam, view, projection);
        clock?.Begin(LayerClock.Layer.Spray);
        particles.Draw(cam, view, projection);
        clock?.Begin(LayerClock.Layer.SeeThrough);
        device.RasterizerState = CullBack;
        if (transparentCount > 0)
        {
            device.BlendState = BlendState.NonPremultiplied;
            device.DepthStencilState = DepthStencilState.DepthRead;
            DrawList(transparent, 0, transparentCount, merge: false);
            device.BlendState = BlendState.Opaque;
            device.DepthStencilState = DepthStencilState.Default;
        }
        clock?.Begin(LayerClock.Layer.Lines);
        lines.Draw(view, projection, new Vector3(eye.X, eye.Y, eye.Z), cam.farClipPlane, cam.cullingMask);
        DrawCalls += lines.DrawCallsLastFrame;
        DrawnRenderers += opaqueCount + transparentCount;
        pacer.Break();
    }

    private void DrawSkyDome(Camera cam, Matrix view, Rectangle rect, SkyDrawer.Part part)
    {
        // The drawer puts back the sampler, blend, depth and culling states the world is drawn with.
        skyDrawer.Draw(skyDome!, view, cam.fieldOfView, rect.Width / (float)rect.Height, part);
        DrawCalls += skyDrawer.DrawCallsLastFrame;
    }

    /// <summary>After the opaque scene, so the films land on what is already there, and before the see-through things that sit over them.</summary>
    private void DrawShadows(Camera cam, Matrix viewProjection, System.Numerics.Vector3 eye)
    {
        shadows.BeginCamera(effect, viewProjection, new Vector3(eye.X, eye.Y, eye.Z));
        var mask = cam.cullingMask;
        for (var i = 0; i < candidateCount; i++)
        {
            ref var c = ref candidates[i];
            if ((mask & (1 << c.Layer)) == 0) continue;
            var r = c.Renderer;
            var material = r.material ?? DefaultMaterial;
            if (!shadows.Casts(r, material, c.Min, c.Max)) continue;
            var gpu = GpuMeshFor(r, material);
            if (gpu is null) continue;
            shadows.Add(r, gpu, c.World, c.Min, c.Max);
        }
        var trianglesBefore = shadows.TrianglesLastFrame;
        var drawsBefore = shadows.DrawCallsLastFrame;
        shadows.Draw();
        clock?.Sent(shadows.TrianglesLastFrame - trianglesBefore, shadows.DrawCallsLastFrame - drawsBefore);
        device.RasterizerState = CullBack;
    }

    private void SetupLighting(Matrix view, Matrix projection)
    {
        effect.View = view;
        effect.Projection = projection;
        var ambient = RenderSettings.ambientLight;
        effect.AmbientLightColor = new Vector3(ambient.r, ambient.g, ambient.b);
        var lights = Light.allLights;
        Light? sun = null;
        for (var i = 0; i < lights.Count; i++)
        {
            if (lights[i].isActiveAndEnabled)
            {
                sun = lights[i];
                break;
            }
        }
        var d0 = effect.DirectionalLight0;
        if (sun is not null)
        {
            var f = sun.transform.forward;
            var c = sun.color * sun.intensity;
            d0.Enabled = true;
            d0.Direction = Vector3.Normalize(new Vector3(f.X, f.Y, f.Z));
            d0.DiffuseColor = new Vector3(c.r, c.g, c.b);
            d0.SpecularColor = new Vector3(c.r, c.g, c.b);
        }
        else
        {
            d0.Enabled = false;
        }
        effect.DirectionalLight1.Enabled = false;
        effect.DirectionalLight2.Enabled = false;
        effect.FogStart = RenderSettings.fogStartDistance;
        effect.FogEnd = MathF.Max(RenderSettings.fogStartDistance + 0.01f, RenderSettings.fogEndDistance);
        var fog = RenderSettings.fogColor;
        effect.FogColor = new Vector3(fog.r, fog.g, fog.b);
    }

    private void CullAndSort(Camera cam)
    {
        opaqueCount = 0;
        groundCount = 0;
        transparentCount = 0;
        var p = cam.transform.position;
        var eye = new Vector3(p.X, p.Y, p.Z);
        var far = cam.farClipPlane;
        var mask = cam.cullingMask;
        sight.Set(eye, cam.keepInSight, cam.keepInSightMaxObjectSize, cam.keepInSightLensRoom);
        for (var i = 0; i < candidateCount; i++)
        {
            ref var c = ref candidates[i];
            if ((mask & (1 << c.Layer)) == 0) continue;
            if (!ViewMath.InSight(c.Min, c.Max, frustum, eye, far)) continue;
            if (sight.Blocks(c.Min, c.Max)) continue;

            var r = c.Renderer;
            var material = r.material ?? DefaultMaterial;
            var gpu = GpuMeshFor(r, material);
            if (gpu is null) continue;
            var item = new DrawItem { Mesh = gpu, Material = material, World = c.World };
            // A model far out in the fog is drawn from its coarse version, when it has one (cut meshes choose part by part).
            item.Coarse = gpu.CoarsePrimitiveCount > 0
                && ViewMath.DistanceSquaredToBox(eye, c.Min, c.Max) > CoarseModelDistance * CoarseModelDistance;
            if (material.transparent)
            {
                if (transparentCount == transparent.Length)
                {
                    Array.Resize(ref transparent, transparent.Length * 2);
                    Array.Resize(ref transparentKeys, transparentKeys.Length * 2);
                }
                var centre = (c.Min + c.Max) * 0.5f;
                transparentKeys[transparentCount] = -Vector3.DistanceSquared(centre, eye);
                transparent[transparentCount++] = item;
            }
            else
            {
                if (opaqueCount == opaque.Length)
                {
                    Array.Resize(ref opaque, opaque.Length * 2);
                    Array.Resize(ref opaqueKeys, opaqueKeys.Length * 2);
                }
                // Ground (cut meshes) first, so the sky can be drawn behind it before the rest of the world.
                opaqueKeys[opaqueCount] = (gpu.Parts is null ? 1L << 62 : 0L) | ((long)MaterialId(material) << 32) | (uint)gpu.Id;
                if (gpu.Parts is not null) groundCount++;
                opaque[opaqueCount++] = item;
            }
        }
        if (opaqueCount > 1) Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        if (transparentCount > 1) Array.Sort(transparentKeys, transparent, 0, transparentCount);
    }

    /// <summary>The renderer's mesh on the device; a texture's tiling is baked into the uploaded coordinates.</summary>
    private GpuMesh? GpuMeshFor(MeshRenderer r, Material material) =>
        meshes.Get(r.mesh!, material.mainTexture is null ? 1f : material.textureTiling, frame, !material.transparent);

    private int MaterialId(Material material)
    {
        if (!materialIds.TryGetValue(material, out var id))
        {
            id = materialIds.Count + 1;
            materialIds.Add(material, id);
        }
        return id;
    }

    /// <summary>
    /// Draws the items in their order, except that small opaque models (see <see cref="MergeTriangles"/>) of one
    /// material are gathered and drawn together when the material changes or the list ends.
    /// </summary>
    private void DrawList(DrawItem[] items, int from, int end, bool merge)
    {
        Material? currentMaterial = null;
        GpuMesh? currentMesh = null;
        for (var i = from; i < end; i++)
        {
            ref var item = ref items[i];
            var materialChanged = !ReferenceEquals(item.Material, currentMaterial);
            if (materialChanged)
            {
                if (merged.IndexCount > 0) DrawMerged();
                currentMaterial = item.Material;
                ApplyMaterial(currentMaterial);
            }
            var vertexColors = currentMaterial!.vertexColors && item.Mesh.HasColors;
            var textured = currentMaterial.mainTexture is not null && item.Mesh.HasUv;
            if (merge && !item.Coarse && item.Mesh.Mergeable && item.Mesh.PrimitiveCount <= MergeTriangles)
            {
                if (merged.IndexCount > 0 && (vertexColors != mergedVertexColors || textured != mergedTextured)) DrawMerged();
                mergedVertexColors = vertexColors;
                mergedTextured = textured;
                merged.Add(item.Mesh.Copy, item.World);
                continue;
            }
            var meshChanged = !ReferenceEquals(item.Mesh, currentMesh);
            if (meshChanged || materialChanged || mergeSetFlags)
            {
                mergeSetFlags = false;
                effect.VertexColorEnabled = vertexColors;
                effect.TextureEnabled = textured;
            }
            if (meshChanged)
            {
                currentMesh = item.Mesh;
                device.SetVertexBuffer(currentMesh.Vertices);
                device.Indices = currentMesh.Indices;
            }
            effect.World = item.World;
            effect.CurrentTechnique.Passes[0].Apply();
            if (item.Mesh.Parts is not null)
            {
                clock?.Begin(LayerClock.Layer.MeshGround);
                DrawParts(item.Mesh, item.World, currentMaterial!);
                clock?.Begin(LayerClock.Layer.Scenery);
                continue;
            }
            var start = item.Coarse ? item.Mesh.CoarseStartIndex : 0;
            var primitives = item.Coarse ? item.Mesh.CoarsePrimitiveCount : item.Mesh.PrimitiveCount;
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, start, primitives);
            Counted(primitives);
        }
        if (merged.IndexCount > 0) DrawMerged();
    }

    /// <summary>The gathered small models, with the material applied last and the flags they were gathered with.</summary>
    private void DrawMerged()
    {
        effect.VertexColorEnabled = mergedVertexColors;
        effect.TextureEnabled = mergedTextured;
        mergeSetFlags = true;
        effect.World = Matrix.Identity;
        effect.CurrentTechnique.Passes[0].Apply();
        var primitives = merged.PrimitiveCount;
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, merged.Vertices, 0, merged.VertexCount, merged.Indices, 0, primitives);
        merged.Clear();
        Counted(primitives);
    }

    /// <summary>Counts a draw of the world's models for the frame's figures, the flush and the layer clock.</summary>
    private void Counted(int primitives)
    {
        DrawCalls++;
        Triangles += primitives;
        pacer.Sent(primitives);
        clock?.Sent(primitives);
    }

    /// <summary>
    /// The parts of a cut mesh that are in sight, neighbours in the index buffer joined into one draw; far ones
    /// from their coarse cover when the mesh has one, and without the material's texture, tinted by its mean
    /// colour instead (see <see cref="PartRuns"/>).
    /// </summary>
    private void DrawParts(GpuMesh mesh, in Matrix world, Material material)
    {
        var parts = mesh.CutParts;
        partRuns.Sort(parts, world, frustum, viewEye, viewFar);
        var plainFar = effect.TextureEnabled && material.mainTexture is not null && partRuns.FarCount > 0;
        if (!plainFar && !mesh.HasCoarse)
        {
            DrawRuns(parts, PartRuns.InSight, false);
            return;
        }
        DrawRuns(parts, PartRuns.Near, false);
        if (partRuns.FarCount == 0) return;
        var diffuse = effect.DiffuseColor;
        if (plainFar)
        {
            effect.TextureEnabled = false;
            effect.DiffuseColor = diffuse * textures.Mean(material.mainTexture!);
            effect.CurrentTechnique.Passes[0].Apply();
        }
        DrawRuns(parts, PartRuns.Far, mesh.HasCoarse);
        if (!plainFar) return;
        effect.TextureEnabled = true;
        effect.DiffuseColor = diffuse;
    }

    private void DrawRuns(ReadOnlySpan<MeshPart> parts, byte kinds, bool coarse)
    {
        var cursor = 0;
        while (partRuns.NextRun(parts, kinds, ref cursor, out var start, out var primitives, coarse)) DrawRun(start, primitives);
    }

    private void DrawRun(int startIndex, int primitives)
    {
        if (primitives == 0) return;
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, startIndex, primitives);
        Counted(primitives);
    }

    private void ApplyMaterial(Material m)
    {
        var c = m.color;
        effect.DiffuseColor = new Vector3(c.r, c.g, c.b);
        effect.Alpha = c.a;
        var e = m.emission;
        effect.EmissiveColor = new Vector3(e.r, e.g, e.b);
        effect.LightingEnabled = m.shader == ShaderKind.Lit;
        var s = m.specular;
        var glossy = effect.LightingEnabled && (s.r > 0f || s.g > 0f || s.b > 0f);
        effect.SpecularColor = glossy ? new Vector3(s.r, s.g, s.b) : Vector3.Zero;
        effect.SpecularPower = MathF.Max(1f, m.specularPower);
        // Per pixel only where there is a highlight to shape: it costs fill time, and plain diffuse light on
        // these low-poly faces looks the same either way.
        effect.PreferPerPixelLighting = glossy;
        effect.FogEnabled = RenderSettings.fog && m.fog;
        if (m.mainTexture is { } tex)
        {
            effect.Texture = textures.Get(tex);
            device.SamplerStates[0] = tex.repeat ? WorldSampling.Repeat : WorldSampling.Clamp;
        }
        else
        {
            effect.Texture = null;
        }
        device.RasterizerState = m.doubleSided ? RasterizerState.CullNone : CullBack;
    }

    /// <summary>A vertical gradient from the sky's top colour down to its horizon colour at the true horizon line.</summary>
    private void DrawSky(Camera cam, Matrix view, Matrix projection)
    {
        var top = ToXna(RenderSettings.skyTopColor);
        var horizon = ToXna(RenderSettings.skyHorizonColor);
        var f = cam.transform.forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        float horizonY;
        if (flat.LengthSquared() < 1e-6f)
        {
            horizonY = f.Y > 0f ? -1f : 1f;
        }
        else
        {
            flat.Normalize();
            var v = Vector3.TransformNormal(flat, view);
            var clip = Vector4.Transform(new Vector4(v, 0f), projection);
            horizonY = clip.W > 1e-5f ? Math.Clamp(clip.Y / clip.W, -1f, 1f) : (f.Y > 0f ? -1f : 1f);
        }
        skyVertices[0] = new VertexPositionColor(new Vector3(-1f, 1f, 0f), top);
        skyVertices[1] = new VertexPositionColor(new Vector3(1f, 1f, 0f), top);
        skyVertices[2] = new VertexPositionColor(new Vector3(-1f, horizonY, 0f), horizon);
        skyVertices[3] = new VertexPositionColor(new Vector3(1f, horizonY, 0f), horizon);
        skyVertices[4] = new VertexPositionColor(new Vector3(-1f, -1f, 0f), horizon);
        skyVertices[5] = new VertexPositionColor(new Vector3(1f, -1f, 0f), horizon);
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        skyEffect.CurrentTechnique.Passes[0].Apply();
        device.DrawUserPrimitives(PrimitiveType.TriangleStrip, skyVertices, 0, 4);
        DrawCalls++;
    }

    private static XnaColor ToXna(EngineColor c) => new(c.r, c.g, c.b, c.a);

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        terrain.Dispose();
        shadows.Dispose();
        skyDrawer.Dispose();
        trails.Dispose();
        particles.Dispose();
        lines.Dispose();
        effect.Dispose();
        skyEffect.Dispose();
    }

    private struct Candidate
    {
        public MeshRenderer Renderer;
        public Matrix World;
        public Vector3 Min;
        public Vector3 Max;
        public int Layer;
    }

    private struct DrawItem
    {
        public GpuMesh Mesh;
        public Material Material;
        public Matrix World;
        public bool Coarse;
    }
}
