using Downhill.Engine.Terrain;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Downhill.Engine.Rendering.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Downhill.Desktop;

/// <summary>
/// Draws the enabled height-field terrains: each terrain's grid is cut into chunks (culled on their
/// own, far ones drawn from a coarse cover of every other row and column), split along the same
/// diagonal the collider uses, coloured per vertex by its painted layers' colours blended by their
/// weights, and multiplied by a tiling snow picture made here. A terrain is
/// built again only when its data's version moves. The course's tiles are pooled and come back with
/// new heights all run long, so a rebuild fills the buffers it already has, and a terrain not drawn
/// for a while leaves its buffers to the next one instead of releasing them.
/// </summary>
internal sealed class TerrainDrawer : IDisposable
{
    /// <summary>
    /// Cells per chunk side; big grids are thinned so a chunk never holds more. Chunks are culled on
    /// their own, and on a software renderer every vertex and triangle of a drawn chunk costs time on
    /// one thread even where it is off screen, so chunks stay small (about 40 m on the course's tiles).
    /// </summary>
    private const int ChunkCells = 16;
    /// <summary>Most cells drawn along one side of a terrain; finer grids are sampled more sparsely.</summary>
    private const int MaxCellsPerSide = 512;
    private const int EvictAfterFrames = 600;
    private const int BuildsPerFrame = 4;
    private const int MaxSpareTerrains = 32;

    private readonly GraphicsDevice device;
    private readonly Dictionary<TerrainData, Built> built = new();
    private readonly List<TerrainData> evictScratch = new(32);
    private readonly Stack<Built> spareBuilt = new(MaxSpareTerrains);
    private EngineColor[] layerColorScratch = new EngineColor[4];
    private readonly Texture2D snow;
    private readonly Vector3 snowMean;
    private readonly PartRuns runs = new();
    private MeshVertex[] vertexScratch = new MeshVertex[(ChunkCells + 1) * (ChunkCells + 1)];
    private int[] indexScratch = new int[ChunkCells * ChunkCells * 6];
    private readonly int[] chunkIndexScratch = new int[ChunkCells * ChunkCells * 6];
    private float[] weightScratch = new float[4];
    private int frame;
    private int buildsThisFrame;

    public TerrainDrawer(GraphicsDevice device)
    {
        this.device = device;
        snow = MakeSnowTexture(device, 128, out snowMean);
    }

    public int DrawCallsLastFrame { get; private set; }

    public int TrianglesLastFrame { get; private set; }

    /// <summary>Called once per frame before the cameras draw.</summary>
    public void BeginFrame()
    {
        frame++;
        DrawCallsLastFrame = 0;
        TrianglesLastFrame = 0;
        buildsThisFrame = 0;
        if (frame % 300 != 0) return;
        evictScratch.Clear();
        foreach (var pair in built)
        {
            if (frame - pair.Value.LastUsedFrame > EvictAfterFrames) evictScratch.Add(pair.Key);
        }
        for (var i = 0; i < evictScratch.Count; i++)
        {
            var b = built[evictScratch[i]];
            built.Remove(evictScratch[i]);
            // Kept whole: the next terrain to appear is most likely another tile of the same size.
            b.Version = int.MinValue;
            if (spareBuilt.Count < MaxSpareTerrains) spareBuilt.Push(b);
            else b.Dispose();
        }
    }

    /// <summary>Draws with the effect as the camera set it up (view, projection, light, fog).</summary>
    public void Draw(BasicEffect effect, BoundingFrustum frustum, Vector3 eye, float far, int cullingMask, RasterFlush pacer)
    {
        var terrains = Terrain.activeTerrains;
        var prepared = false;
        for (var t = 0; t < terrains.Count; t++)
        {
            var terrain = terrains[t];
            var data = terrain.terrainData;
            if (data is null || !terrain.drawHeightmap || !terrain.isActiveAndEnabled) continue;
            if ((cullingMask & (1 << terrain.gameObject.layer)) == 0) continue;
            var p = terrain.transform.position;
            var origin = new Vector3(p.X, p.Y, p.Z);
            // The whole height range first, so terrains out of sight are not even built.
            var size = data.size;
            if (!ViewMath.InSight(origin, origin + new Vector3(size.X, size.Y, size.Z), frustum, eye, far)) continue;
            var b = Get(data);
            if (b is null || b.Chunks.Length == 0) continue;
            if (!prepared)
            {
                Prepare(effect);
                prepared = true;
            }
            effect.World = Matrix.CreateTranslation(origin);
            effect.CurrentTechnique.Passes[0].Apply();
            device.SetVertexBuffer(b.Vertices);
            device.Indices = b.Indices;
            // Far chunks go plain, tinted by the grain's mean, and from their coarse covers (see PartRuns).
            runs.Sort(b.Chunks, origin, frustum, eye, far);
            DrawRuns(b.Chunks, runs.FarCount > 0 ? PartRuns.Near : PartRuns.InSight, pacer);
            if (runs.FarCount == 0) continue;
            effect.TextureEnabled = false;
            effect.DiffuseColor = snowMean;
            effect.CurrentTechnique.Passes[0].Apply();
            DrawRuns(b.Chunks, PartRuns.Far, pacer, coarse: true);
            effect.TextureEnabled = true;
            effect.DiffuseColor = Vector3.One;
        }
    }

    private void DrawRuns(MeshPart[] chunks, byte kinds, RasterFlush pacer, bool coarse = false)
    {
        var cursor = 0;
        while (runs.NextRun(chunks, kinds, ref cursor, out var start, out var primitives, coarse)) DrawRun(start, primitives, pacer);
    }

    private void DrawRun(int startIndex, int primitives, RasterFlush pacer)
    {
        if (primitives == 0) return;
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, startIndex, primitives);
        DrawCallsLastFrame++;
        TrianglesLastFrame += primitives;
        pacer.Sent(primitives);
    }

    private void Prepare(BasicEffect effect)
    {
        effect.DiffuseColor = Vector3.One;
        effect.Alpha = 1f;
        effect.EmissiveColor = Vector3.Zero;
        effect.SpecularColor = Vector3.Zero;
        effect.PreferPerPixelLighting = false;
        effect.LightingEnabled = true;
        effect.VertexColorEnabled = true;
        effect.TextureEnabled = true;
        effect.Texture = snow;
        effect.FogEnabled = Downhill.Engine.Rendering.RenderSettings.fog;
        device.SamplerStates[0] = WorldSampling.Repeat;
        device.RasterizerState = RasterizerState.CullCounterClockwise;
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
    }

    /// <summary>The terrain's chunks, built now if the frame's build budget allows; null while it waits its turn.</summary>
    private Built? Get(TerrainData data)
    {
        if (!built.TryGetValue(data, out var b))
        {
            b = spareBuilt.Count > 0 ? spareBuilt.Pop() : new Built { Version = int.MinValue, Chunks = Array.Empty<MeshPart>() };
            built.Add(data, b);
        }
        b.LastUsedFrame = frame;
        if (b.Version != data.version)
        {
            // Many tiles appear at once when a level loads; building a few per frame keeps frames short.
            if (buildsThisFrame >= BuildsPerFrame) return b.Version == int.MinValue ? null : b;
            buildsThisFrame++;
            Build(data, b);
            b.Version = data.version;
        }
        return b;
    }

    /// <summary>
    /// The terrain's chunks into <paramref name="into"/>, in the buffers it already has when they are
    /// large enough: one vertex and one index buffer per terrain, chunk after chunk. Each chunk's
    /// vertices are numbered together (its border ones repeated), because the renderer shades the
    /// whole range of vertex numbers a draw spans.
    /// </summary>
    private void Build(TerrainData data, Built into)
    {
        var res = data.heightmapResolution;
        var cellsPerSide = res - 1;
        if (cellsPerSide < 1)
        {
            into.Chunks = Array.Empty<MeshPart>();
            return;
        }
        var step = Math.Max(1, (cellsPerSide + MaxCellsPerSide - 1) / MaxCellsPerSide);
        var drawnCells = (cellsPerSide + step - 1) / step;
        var chunksPerSide = (drawnCells + ChunkCells - 1) / ChunkCells;
        var chunks = into.Chunks.Length == chunksPerSide * chunksPerSide ? into.Chunks : new MeshPart[chunksPerSide * chunksPerSide];
        var fullVertices = 0;
        var fullIndices = 0;
        var coarseVertices = 0;
        var coarseIndices = 0;
        for (var cz = 0; cz < chunksPerSide; cz++)
        {
            for (var cx = 0; cx < chunksPerSide; cx++)
            {
                var cellsX = Math.Min(ChunkCells, drawnCells - cx * ChunkCells);
                var cellsZ = Math.Min(ChunkCells, drawnCells - cz * ChunkCells);
                fullVertices += (cellsX + 1) * (cellsZ + 1);
                fullIndices += cellsX * cellsZ * 6;
                coarseVertices += (Coarse(cellsX) + 1) * (Coarse(cellsZ) + 1);
                coarseIndices += Coarse(cellsX) * Coarse(cellsZ) * 6;
            }
        }
        var totalVertices = fullVertices + coarseVertices;
        var totalIndices = fullIndices + coarseIndices;
        if (vertexScratch.Length < totalVertices) vertexScratch = new MeshVertex[totalVertices];
        if (indexScratch.Length < totalIndices) indexScratch = new int[totalIndices];
        var layerColors = LayerColors(data.terrainLayers);
        if (weightScratch.Length < layerColors.Length) weightScratch = new float[layerColors.Length];
        var tile = data.terrainLayers.Length > 0 ? data.terrainLayers[0].tileSize : new System.Numerics.Vector2(15f, 15f);
        var tileX = MathF.Max(0.01f, tile.X);
        var tileZ = MathF.Max(0.01f, tile.Y);
        var scale = data.heightmapScale;
        var heights = data.Heights;
        var n = 0;
        var vertexBase = 0;
        var indexBase = 0;
        // Coarse vertices and indices go after all the full ones, so a draw of either kind spans only its own.
        var coarseVertexBase = fullVertices;
        var coarseIndexBase = fullIndices;
        for (var cz = 0; cz < chunksPerSide; cz++)
        {
            for (var cx = 0; cx < chunksPerSide; cx++)
            {
                var cells0X = cx * ChunkCells;
                var cells0Z = cz * ChunkCells;
                var cellsX = Math.Min(ChunkCells, drawnCells - cells0X);
                var cellsZ = Math.Min(ChunkCells, drawnCells - cells0Z);
                var vx = cellsX + 1;
                var vz = cellsZ + 1;
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                for (var j = 0; j < vz; j++)
                {
                    var gz = Math.Min(res - 1, (cells0Z + j) * step);
                    for (var i = 0; i < vx; i++)
                    {
                        var gx = Math.Min(res - 1, (cells0X + i) * step);
                        var pos = new Vector3(gx * scale.X, heights[gz * res + gx] * scale.Y, gz * scale.Z);
                        min = Vector3.Min(min, pos);
                        max = Vector3.Max(max, pos);
                        var nx = gx / (float)(res - 1);
                        var nz = gz / (float)(res - 1);
                        var normal = data.GetInterpolatedNormal(nx, nz);
                        ref var v = ref vertexScratch[vertexBase + j * vx + i];
                        v.Position = pos;
                        v.Normal = new Vector3(normal.X, normal.Y, normal.Z);
                        v.Color = BlendLayers(data, layerColors, nx, nz);
                        v.TextureCoordinate = new Vector2(pos.X / tileX, pos.Z / tileZ);
                    }
                }
                var k = WriteCellIndices(chunkIndexScratch, cellsX, cellsZ);
                for (var i = 0; i < k; i++) indexScratch[indexBase + i] = chunkIndexScratch[i] + vertexBase;
                WriteCoarseCover(vertexScratch, vertexBase, cellsX, cellsZ, coarseVertexBase);
                var ccx = Coarse(cellsX);
                var ccz = Coarse(cellsZ);
                var ck = WriteCellIndices(chunkIndexScratch, ccx, ccz);
                for (var i = 0; i < ck; i++) indexScratch[coarseIndexBase + i] = chunkIndexScratch[i] + coarseVertexBase;
                chunks[n++] = new MeshPart(indexBase, k / 3, min, max, coarseIndexBase, ck / 3);
                vertexBase += vx * vz;
                indexBase += k;
                coarseVertexBase += (ccx + 1) * (ccz + 1);
                coarseIndexBase += ck;
            }
        }
        if (into.Vertices is null || into.Vertices.VertexCount < totalVertices)
        {
            into.Vertices?.Dispose();
            into.Vertices = new VertexBuffer(device, MeshVertex.Declaration, totalVertices, BufferUsage.WriteOnly);
        }
        if (into.Indices is null || into.Indices.IndexCount < totalIndices)
        {
            into.Indices?.Dispose();
            into.Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, totalIndices, BufferUsage.WriteOnly);
        }
        into.Vertices.SetData(vertexScratch, 0, totalVertices);
        into.Indices.SetData(indexScratch, 0, totalIndices);
        into.Chunks = chunks;
    }

    /// <summary>Cells along a side of a chunk's coarse cover, two full cells each (the last one alone when they are odd).</summary>
    internal static int Coarse(int cells) => (cells + 1) / 2;

    /// <summary>
    /// The coarse cover of a chunk whose (cellsX + 1) by (cellsZ + 1) vertices start at <paramref name="fullBase"/>:
    /// every other row and column of them, the last ones too, written row by row from <paramref name="coarseBase"/>.
    /// </summary>
    internal static void WriteCoarseCover(MeshVertex[] vertices, int fullBase, int cellsX, int cellsZ, int coarseBase)
    {
        var vx = cellsX + 1;
        var ccx = Coarse(cellsX);
        var ccz = Coarse(cellsZ);
        for (var j = 0; j <= ccz; j++)
        {
            for (var i = 0; i <= ccx; i++)
            {
                vertices[coarseBase + j * (ccx + 1) + i] = vertices[fullBase + Math.Min(2 * j, cellsZ) * vx + Math.Min(2 * i, cellsX)];
            }
        }
    }

    /// <summary>
    /// Two triangles per cell of a grid of (cellsX + 1) by (cellsZ + 1) vertices stored row by row,
    /// split along the (x, z)-(x + 1, z + 1) diagonal like the collider, both facing up. Returns the index count.
    /// </summary>
    internal static int WriteCellIndices(int[] target, int cellsX, int cellsZ)
    {
        var vx = cellsX + 1;
        var k = 0;
        for (var j = 0; j < cellsZ; j++)
        {
            for (var i = 0; i < cellsX; i++)
            {
                var v00 = j * vx + i;
                var v10 = v00 + 1;
                var v01 = v00 + vx;
                var v11 = v01 + 1;
                target[k++] = v00;
                target[k++] = v01;
                target[k++] = v11;
                target[k++] = v00;
                target[k++] = v11;
                target[k++] = v10;
            }
        }
        return k;
    }

    private ReadOnlySpan<EngineColor> LayerColors(TerrainLayer[] layers)
    {
        if (layerColorScratch.Length < layers.Length) layerColorScratch = new EngineColor[layers.Length];
        for (var i = 0; i < layers.Length; i++)
        {
            var c = layers[i].color;
            if (layers[i].diffuseTexture is { } tex) c *= Average(tex);
            layerColorScratch[i] = c;
        }
        return layerColorScratch.AsSpan(0, layers.Length);
    }

    private static EngineColor Average(Downhill.Engine.Rendering.Texture2D tex)
    {
        var mean = GpuTextureCache.MeanOf(tex.pixels, tex.pixels.Length);
        return new EngineColor(mean.X, mean.Y, mean.Z);
    }

    private XnaColor BlendLayers(TerrainData data, ReadOnlySpan<EngineColor> colors, float nx, float nz)
    {
        if (colors.Length == 0) return XnaColor.White;
        var weights = weightScratch.AsSpan(0, colors.Length);
        data.SampleAlphamap(nx, nz, weights);
        float r = 0, g = 0, b = 0, sum = 0;
        for (var l = 0; l < colors.Length; l++)
        {
            var w = weights[l];
            r += colors[l].r * w;
            g += colors[l].g * w;
            b += colors[l].b * w;
            sum += w;
        }
        if (sum <= 1e-5f) return new XnaColor(colors[0].r, colors[0].g, colors[0].b);
        return new XnaColor(r / sum, g / sum, b / sum);
    }

    /// <summary>Soft, seamless grain of packed snow: bright values around 0.9 so layer colours stay as painted.</summary>
    internal static Texture2D MakeSnowTexture(GraphicsDevice device, int size, out Vector3 mean)
    {
        mean = Vector3.One;
        var data = new XnaColor[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var n = 0.5f * TileNoise(x, y, size, 8) + 0.3f * TileNoise(x, y, size, 16) + 0.2f * TileNoise(x, y, size, 64);
                var sparkle = Hash(x * 7 + 3, y * 13 + 5) > 0.985f ? 0.08f : 0f;
                var v = Math.Clamp(0.84f + 0.16f * n + sparkle, 0f, 1f);
                // A faint blue in the hollows, as snow has in daylight.
                data[y * size + x] = new XnaColor(v * 0.97f, v * 0.985f, MathF.Min(1f, v * 1.01f));
            }
        }
        var tex = new Texture2D(device, size, size, true, SurfaceFormat.Color);
        var level = data;
        var w = size;
        for (var m = 0; m < tex.LevelCount; m++)
        {
            tex.SetData(m, null, level, 0, w * w);
            if (w == 1)
            {
                // The last level is one texel: the mean of them all.
                mean = level[0].ToVector3();
                break;
            }
            var half = w / 2;
            var next = new XnaColor[half * half];
            for (var y = 0; y < half; y++)
            {
                for (var x = 0; x < half; x++)
                {
                    var a = level[2 * y * w + 2 * x].ToVector4() + level[2 * y * w + 2 * x + 1].ToVector4()
                          + level[(2 * y + 1) * w + 2 * x].ToVector4() + level[(2 * y + 1) * w + 2 * x + 1].ToVector4();
                    next[y * half + x] = new XnaColor(a / 4f);
                }
            }
            level = next;
            w = half;
        }
        return tex;
    }

    /// <summary>Value noise on a grid of <paramref name="cells"/> per side that wraps at the picture's edge, 0..1.</summary>
    private static float TileNoise(int x, int y, int size, int cells)
    {
        var fx = x * cells / (float)size;
        var fy = y * cells / (float)size;
        var ix = (int)fx;
        var iy = (int)fy;
        var tx = fx - ix;
        var ty = fy - iy;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        float H(int i, int j) => Hash(((i % cells) + cells) % cells + cells * 31, ((j % cells) + cells) % cells + cells * 17);
        var a = H(ix, iy) + (H(ix + 1, iy) - H(ix, iy)) * tx;
        var b = H(ix, iy + 1) + (H(ix + 1, iy + 1) - H(ix, iy + 1)) * tx;
        return a + (b - a) * ty;
    }

    private static float Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public void Dispose()
    {
        foreach (var pair in built) pair.Value.Dispose();
        built.Clear();
        foreach (var b in spareBuilt) b.Dispose();
        spareBuilt.Clear();
        snow.Dispose();
    }

    private sealed class Built : IDisposable
    {
        public int Version;
        public int LastUsedFrame;
        public MeshPart[] Chunks = Array.Empty<MeshPart>();
        public VertexBuffer? Vertices;
        public IndexBuffer? Indices;

        public void Dispose()
        {
            Vertices?.Dispose();
            Indices?.Dispose();
            Vertices = null;
            Indices = null;
            Chunks = Array.Empty<MeshPart>();
        }
    }
}
