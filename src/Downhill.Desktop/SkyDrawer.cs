using Downhill.Engine;
using SkyDome = Downhill.Engine.Rendering.SkyDome;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Downhill.Desktop;

/// <summary>
/// Draws a <see cref="SkyDome"/> behind the world: a gradient dome, stars, the sun and its glow,
/// drifting clouds and two mountain ranges whose feet fade into the haze colour, so the fogged
/// ground meets them at the horizon. The geometry sits on a unit dome around the eye and is drawn
/// with the camera's rotation only; it is rebuilt only when the
/// dome (or its version) changes. It is drawn after the ground, at the far end of the depth
/// range, so only pixels the ground left uncovered are shaded; or, when frames are drawn as fast as
/// possible, mostly before everything else (see <see cref="Part"/>). Six batches a frame (seven with the low band apart), nothing allocated.
/// </summary>
internal sealed class SkyDrawer : IDisposable
{
    private const int Segments = 64;
    private const int RangeSegments = 240;
    /// <summary>
    /// The dome stops 14 degrees below the horizon, where its colour is the horizon colour the view
    /// is cleared to: below that it would only be tested against the ground that covers it, and on a
    /// software renderer that depth test over the lower half of the screen cost more than the sky.
    /// </summary>
    private static readonly float[] RingElevations = { BottomElevation, -8f, RangeFoot, 0f, 2f, 5f, 9f, 14f, 21f, 30f, 42f, 56f, 72f, 90f };
    private const float BottomElevation = -14f;

    /// <summary>Where the mountain ranges stand, just below the horizon; the dome under it is its low band.</summary>
    private const float RangeFoot = -1.5f;

    /// <summary>How many bands of the dome lie below <see cref="RangeFoot"/>: its low band.</summary>
    private const int LowBands = 2;

    private const float FarDepth = 0.99999f;
    private static readonly DepthStencilState behindWorld = new()
    {
        DepthBufferEnable = true,
        DepthBufferWriteEnable = false,
        DepthBufferFunction = CompareFunction.LessEqual,
    };

    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private readonly Texture2D sunTexture;
    private readonly Texture2D cloudTexture;
    private readonly Vector4[] cloudBounds;

    private SkyDome? builtFor;
    private int builtVersion;
    private VertexPositionColor[] dome = Array.Empty<VertexPositionColor>();
    private short[] domeIndices = Array.Empty<short>();
    private short[] lowBandIndices = Array.Empty<short>();
    private short[] upperIndices = Array.Empty<short>();
    private bool allAround;
    private float fromAzimuth;
    private float toAzimuth;
    private VertexPositionColor[] stars = Array.Empty<VertexPositionColor>();
    private int starTriangles;
    private readonly VertexPositionColorTexture[] sun = new VertexPositionColorTexture[6];
    private VertexPositionColorTexture[] clouds = Array.Empty<VertexPositionColorTexture>();
    private int cloudTriangles;
    private VertexPositionColor[] farRange = Array.Empty<VertexPositionColor>();
    private VertexPositionColor[] nearRange = Array.Empty<VertexPositionColor>();
    private short[] rangeIndices = Array.Empty<short>();
    private int rangeTriangles;
    private bool hasSun;

    public SkyDrawer(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, FogEnabled = false, TextureEnabled = false };
        sunTexture = SkyTextures.Sun(device, 128);
        cloudTexture = SkyTextures.Clouds(device, 128, 64, 7, out cloudBounds);
    }

    public int DrawCallsLastFrame { get; private set; }

    /// <summary>What of the sky a <see cref="Draw"/> puts in.</summary>
    public enum Part
    {
        /// <summary>All of it, after the ground, where nothing has been drawn yet.</summary>
        Whole,

        /// <summary>
        /// All but the dome's low band, under the ranges, right after the clear and with no depth test: the world
        /// drawn after covers it.
        /// </summary>
        AboveLowBand,

        /// <summary>
        /// The low band, after the ground, for a sky drawn <see cref="AboveLowBand"/> first: only the pixels the ground
        /// left empty are filled there, and nothing drawn first lies in it, since the ranges stand on its top.
        /// </summary>
        LowBand,
    }

    /// <summary>Draws the sky, or a <paramref name="part"/> of it, for a camera.</summary>
    public void Draw(SkyDome sky, Matrix view, float fieldOfViewDegrees, float aspect, Part part = Part.Whole)
    {
        Begin(sky, view, fieldOfViewDegrees, aspect, part == Part.AboveLowBand ? DepthStencilState.None : behindWorld);
        switch (part)
        {
            case Part.LowBand:
                DrawColumns(dome, lowBandIndices, Segments, LowBands * 2);
                End();
                return;
            case Part.AboveLowBand:
                DrawColumns(dome, upperIndices, Segments, (RingElevations.Length - 1 - LowBands) * 2);
                break;
            default:
                DrawColumns(dome, domeIndices, Segments, (RingElevations.Length - 1) * 2);
                break;
        }

        if (starTriangles > 0)
        {
            device.BlendState = BlendState.Additive;
            effect.CurrentTechnique.Passes[0].Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, stars, 0, starTriangles);
            DrawCallsLastFrame++;
        }

        effect.TextureEnabled = true;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        if (hasSun)
        {
            device.BlendState = BlendState.Additive;
            effect.Texture = sunTexture;
            effect.CurrentTechnique.Passes[0].Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, sun, 0, 2);
            DrawCallsLastFrame++;
        }
        if (cloudTriangles > 0)
        {
            device.BlendState = BlendState.NonPremultiplied;
            effect.Texture = cloudTexture;
            effect.World = Matrix.CreateRotationY(Time.unscaledTime * sky.cloudDrift * MathUtil.Deg2Rad);
            effect.CurrentTechnique.Passes[0].Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, clouds, 0, cloudTriangles);
            effect.World = Matrix.Identity;
            DrawCallsLastFrame++;
        }

        effect.TextureEnabled = false;
        device.BlendState = BlendState.Opaque;
        effect.CurrentTechnique.Passes[0].Apply();
        if (rangeTriangles > 0 && sky.farRangeHeight > 0f)
        {
            DrawColumns(farRange, rangeIndices, RangeSegments, (RangeRows - 1) * 2);
        }
        if (rangeTriangles > 0 && sky.nearRangeHeight > 0f)
        {
            DrawColumns(nearRange, rangeIndices, RangeSegments, (RangeRows - 1) * 2);
        }
        End();
    }

    private void Begin(SkyDome sky, Matrix view, float fieldOfViewDegrees, float aspect, DepthStencilState depth)
    {
        DrawCallsLastFrame = 0;
        if (!ReferenceEquals(sky, builtFor) || sky.version != builtVersion) Build(sky);

        var rotationOnly = view;
        rotationOnly.Translation = Vector3.Zero;
        effect.View = rotationOnly;
        var projection = Matrix.CreatePerspectiveFieldOfView(
            Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathUtil.Deg2Rad, MathF.Max(0.01f, aspect), 0.05f, 10f);
        // Everything lands just inside the far end of the depth range: drawn after the ground, the
        // sky fills only the pixels the ground left, so the renderer never shades sky that the
        // ground hides (most of the screen).
        projection.M13 = projection.M14 * FarDepth;
        projection.M23 = projection.M24 * FarDepth;
        projection.M33 = projection.M34 * FarDepth;
        projection.M43 = projection.M44 * FarDepth;
        effect.Projection = projection;
        effect.World = Matrix.Identity;
        device.DepthStencilState = depth;
        device.RasterizerState = RasterizerState.CullNone;
        device.BlendState = BlendState.Opaque;

        allAround = !AzimuthsInView(rotationOnly, fieldOfViewDegrees, aspect, out fromAzimuth, out toAzimuth);

        effect.TextureEnabled = false;
        effect.CurrentTechnique.Passes[0].Apply();
    }

    private void End()
    {
        device.SamplerStates[0] = WorldSampling.Repeat;
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = RasterizerState.CullCounterClockwise;
    }

    /// <summary>
    /// Draws the columns of a ring of <paramref name="columns"/> (indices column by column, <paramref name="trianglesPerColumn"/>
    /// each) that lie between the azimuths in view, wrapping past north in two draws; all of them when the view sees them all.
    /// The software renderer shades and clips every vertex it is given, and most of the ring is behind the eye.
    /// </summary>
    private void DrawColumns<T>(T[] vertices, short[] indices, int columns, int trianglesPerColumn)
        where T : struct, IVertexType
    {
        var (first, count) = allAround ? (0, columns) : SkyColumns.Span(columns, fromAzimuth, toAzimuth);
        var end = first + count;
        DrawColumnRun(vertices, indices, trianglesPerColumn, first, Math.Min(end, columns) - first);
        if (end > columns) DrawColumnRun(vertices, indices, trianglesPerColumn, 0, end - columns);
    }

    private void DrawColumnRun<T>(T[] vertices, short[] indices, int trianglesPerColumn, int first, int count)
        where T : struct, IVertexType
    {
        if (count <= 0) return;
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertices.Length, indices, first * trianglesPerColumn * 3, count * trianglesPerColumn);
        DrawCallsLastFrame++;
    }

    /// <summary>
    /// The azimuths (degrees, as <see cref="Direction"/> measures them) between which the view sees the sky, with a margin;
    /// false when it sees straight up or down, where every azimuth meets.
    /// </summary>
    private static bool AzimuthsInView(Matrix rotationOnly, float fieldOfViewDegrees, float aspect, out float from, out float to)
    {
        from = 0f;
        to = 360f;
        var tanY = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        var tanX = tanY * MathF.Max(0.01f, aspect);
        if (SeesAlong(rotationOnly, Vector3.Up, tanX, tanY) || SeesAlong(rotationOnly, Vector3.Down, tanX, tanY)) return false;
        var toWorld = Matrix.Transpose(rotationOnly);
        var forward = Vector3.TransformNormal(-Vector3.UnitZ, toWorld);
        var centre = MathF.Atan2(forward.X, forward.Z) / MathUtil.Deg2Rad;
        var low = 0f;
        var high = 0f;
        for (var corner = 0; corner < 4; corner++)
        {
            var inView = new Vector3((corner & 1) == 0 ? -tanX : tanX, (corner & 2) == 0 ? -tanY : tanY, -1f);
            var d = Vector3.TransformNormal(inView, toWorld);
            var delta = MathF.Atan2(d.X, d.Z) / MathUtil.Deg2Rad - centre;
            delta -= 360f * MathF.Round(delta / 360f);
            low = MathF.Min(low, delta);
            high = MathF.Max(high, delta);
        }
        const float margin = 4f;
        if (high - low + 2f * margin >= 360f) return false;
        from = centre + low - margin;
        to = centre + high + margin;
        return true;
    }

    /// <summary>Whether a world direction lies inside the view's pyramid (camera rotation only).</summary>
    private static bool SeesAlong(Matrix rotationOnly, Vector3 direction, float tanX, float tanY)
    {
        var v = Vector3.TransformNormal(direction, rotationOnly);
        return v.Z < 0f && MathF.Abs(v.X) <= -v.Z * tanX && MathF.Abs(v.Y) <= -v.Z * tanY;
    }

    /// <summary>A point on the unit dome; azimuth from +z towards +x, in the engine's left-handed world as the view expects.</summary>
    private static Vector3 Direction(float azimuthDeg, float elevationDeg)
    {
        var a = azimuthDeg * MathUtil.Deg2Rad;
        var e = elevationDeg * MathUtil.Deg2Rad;
        var c = MathF.Cos(e);
        return new Vector3(MathF.Sin(a) * c, MathF.Sin(e), MathF.Cos(a) * c);
    }

    private static XnaColor Xna(Downhill.Engine.Rendering.Color c) => new(c.r, c.g, c.b, c.a);

    private static Downhill.Engine.Rendering.Color Mix(Downhill.Engine.Rendering.Color a, Downhill.Engine.Rendering.Color b, float t) =>
        Downhill.Engine.Rendering.Color.Lerp(a, b, t);

    private void Build(SkyDome sky)
    {
        builtFor = sky;
        builtVersion = sky.version;
        BuildDome(sky);
        BuildStars(sky);
        BuildSun(sky);
        BuildClouds(sky);
        BuildRanges(sky);
    }

    private void BuildDome(SkyDome sky)
    {
        var rings = RingElevations.Length;
        dome = new VertexPositionColor[rings * (Segments + 1)];
        var sunDir = Direction(sky.sunAzimuth, sky.sunElevation);
        // The ring at the ranges' feet only splits the band below the horizon in two: it takes the colour the
        // band had there, so the gradient is the same either way.
        const float below = -8f;
        var footShare = (RangeFoot - below) / -below;
        for (var r = 0; r < rings; r++)
        {
            var e = RingElevations[r];
            for (var s = 0; s <= Segments; s++)
            {
                var az = s * 360f / Segments;
                var c = e == RangeFoot
                    ? Mix(DomeColor(sky, sunDir, az, below), DomeColor(sky, sunDir, az, 0f), footShare)
                    : DomeColor(sky, sunDir, az, e);
                dome[s * rings + r] = new VertexPositionColor(Direction(az, e) * 5f, Xna(c));
            }
        }
        // Column by column, so the columns in view are one run of indices: the whole dome, and its low band and the
        // rest apart.
        domeIndices = BandIndices(0, rings - 1);
        lowBandIndices = BandIndices(0, LowBands);
        upperIndices = BandIndices(LowBands, rings - 1);
    }

    private static Downhill.Engine.Rendering.Color DomeColor(SkyDome sky, Vector3 sunDir, float azimuth, float elevation)
    {
        // The top colour is reached at 30 degrees: the view rarely looks higher than about 20, and
        // the sky must deepen within what is seen, not only overhead.
        var e = elevation;
        var t = e <= 0f ? 0f : MathF.Pow(MathF.Min(1f, e / 30f), 1f / MathF.Max(0.2f, sky.gradientSharpness));
        var baseColor = Mix(sky.horizonColor, sky.topColor, t);
        // A broad warm glow round the sun, strongest at the horizon beneath it.
        var closeness = MathF.Max(0f, Vector3.Dot(Direction(azimuth, e), sunDir));
        var glow = sky.sunGlow * MathF.Pow(closeness, 6f) * (e <= BottomElevation ? 0f : e < 0f ? 0.4f : 1f);
        return Mix(baseColor, sky.sunGlowColor, Math.Clamp(glow, 0f, 0.85f));
    }

    /// <summary>The dome's bands from ring <paramref name="fromRing"/> up to ring <paramref name="toRing"/>, column by column.</summary>
    private static short[] BandIndices(int fromRing, int toRing)
    {
        var rings = RingElevations.Length;
        var indices = new short[(toRing - fromRing) * Segments * 6];
        var k = 0;
        for (var s = 0; s < Segments; s++)
        {
            for (var r = fromRing; r < toRing; r++)
            {
                var a = (short)(s * rings + r);
                var b = (short)(a + rings);
                var c = (short)(a + 1);
                var d = (short)(b + 1);
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        }
        return indices;
    }

    private void BuildStars(SkyDome sky)
    {
        var count = Math.Max(0, sky.starCount);
        stars = new VertexPositionColor[count * 6];
        starTriangles = count * 2;
        var rng = new Random(sky.seed * 31 + 5);
        for (var i = 0; i < count; i++)
        {
            var az = (float)rng.NextDouble() * 360f;
            // Even over the sphere's area, from a little above the ranges to the top.
            var e = MathF.Asin(0.12f + 0.88f * (float)rng.NextDouble()) / MathUtil.Deg2Rad;
            var size = 0.10f + 0.16f * (float)Math.Pow(rng.NextDouble(), 4.0);
            var b = sky.starBrightness * (0.35f + 0.65f * (float)rng.NextDouble());
            var tint = rng.NextDouble() < 0.2 ? new Vector3(1f, 0.9f, 0.75f) : new Vector3(0.85f, 0.92f, 1f);
            var color = new XnaColor(tint * b);
            Quad(stars, i * 6, az, e, size, size, color);
        }
    }

    private static void Quad(VertexPositionColor[] into, int at, float az, float e, float halfW, float halfH, XnaColor color)
    {
        var centre = Direction(az, e);
        var east = Direction(az + 90f, 0f);
        var up = Vector3.Normalize(Vector3.Cross(centre, east));
        if (up.Y < 0f) up = -up;
        var w = east * (halfW * MathUtil.Deg2Rad);
        var h = up * (halfH * MathUtil.Deg2Rad);
        var p0 = (centre - w - h) * 5f;
        var p1 = (centre + w - h) * 5f;
        var p2 = (centre + w + h) * 5f;
        var p3 = (centre - w + h) * 5f;
        into[at] = new VertexPositionColor(p0, color);
        into[at + 1] = new VertexPositionColor(p1, color);
        into[at + 2] = new VertexPositionColor(p2, color);
        into[at + 3] = new VertexPositionColor(p0, color);
        into[at + 4] = new VertexPositionColor(p2, color);
        into[at + 5] = new VertexPositionColor(p3, color);
    }

    /// <summary>
    /// A quad facing the eye, or the part of it inside <paramref name="part"/> (shares of its width from the left and
    /// of its height from the top: x0, y0, x1, y1), coloured from <paramref name="top"/> to <paramref name="bottom"/>.
    /// </summary>
    private static void TexturedQuad(VertexPositionColorTexture[] into, int at, float az, float e, float halfW, float halfH,
        XnaColor top, XnaColor bottom, Vector2 uv0, Vector2 uv1, Vector4? part = null)
    {
        var p = part ?? new Vector4(0f, 0f, 1f, 1f);
        var centre = Direction(az, e);
        var east = Direction(az + 90f, 0f);
        var up = Vector3.Normalize(Vector3.Cross(centre, east));
        if (up.Y < 0f) up = -up;
        var w = east * MathF.Tan(halfW * MathUtil.Deg2Rad);
        var h = up * MathF.Tan(halfH * MathUtil.Deg2Rad);
        var left = -1f + 2f * p.X;
        var right = -1f + 2f * p.Z;
        var high = 1f - 2f * p.Y;
        var low = 1f - 2f * p.W;
        var p0 = (centre + w * left + h * low) * 4.5f;
        var p1 = (centre + w * right + h * low) * 4.5f;
        var p2 = (centre + w * right + h * high) * 4.5f;
        var p3 = (centre + w * left + h * high) * 4.5f;
        var cHigh = XnaColor.Lerp(top, bottom, p.Y);
        var cLow = XnaColor.Lerp(top, bottom, p.W);
        var u0 = MathHelper.Lerp(uv0.X, uv1.X, p.X);
        var u1 = MathHelper.Lerp(uv0.X, uv1.X, p.Z);
        var v0 = MathHelper.Lerp(uv0.Y, uv1.Y, p.Y);
        var v1 = MathHelper.Lerp(uv0.Y, uv1.Y, p.W);
        into[at] = new VertexPositionColorTexture(p0, cLow, new Vector2(u0, v1));
        into[at + 1] = new VertexPositionColorTexture(p1, cLow, new Vector2(u1, v1));
        into[at + 2] = new VertexPositionColorTexture(p2, cHigh, new Vector2(u1, v0));
        into[at + 3] = new VertexPositionColorTexture(p0, cLow, new Vector2(u0, v1));
        into[at + 4] = new VertexPositionColorTexture(p2, cHigh, new Vector2(u1, v0));
        into[at + 5] = new VertexPositionColorTexture(p3, cHigh, new Vector2(u0, v0));
    }

    private void BuildSun(SkyDome sky)
    {
        hasSun = sky.sunSize > 0f;
        if (!hasSun) return;
        // The disc fills a fifth of the picture's radius, so the quad reaches past it by the glow;
        // the dome's own colours carry the wider glow.
        var half = sky.sunSize / SkyTextures.SunDiscShare;
        var c = new XnaColor(new Vector3(sky.sunColor.r, sky.sunColor.g, sky.sunColor.b));
        TexturedQuad(sun, 0, sky.sunAzimuth, sky.sunElevation, half, half, c, c, Vector2.Zero, Vector2.One);
    }

    private void BuildClouds(SkyDome sky)
    {
        // An overcast sky gets its grey from the gradient; its clouds only give it texture. Blended
        // quads are what the sky costs on a software renderer, so their number and size stay modest.
        var cover = Math.Clamp(sky.cloudCover, 0f, 1f);
        var count = cover <= 0f ? 0 : (int)MathF.Round(8f + 22f * cover);
        clouds = new VertexPositionColorTexture[count * 6];
        cloudTriangles = count * 2;
        var rng = new Random(sky.seed * 17 + 3);
        var top = Xna(sky.cloudColor);
        var bottom = Xna(sky.cloudShadeColor);
        for (var i = 0; i < count; i++)
        {
            var az = (float)rng.NextDouble() * 360f;
            // Most clouds hang low, where perspective crowds them; a few higher and larger.
            var high = rng.NextDouble();
            var e = 4f + 34f * (float)(high * high);
            var halfW = (5f + 7f * (float)rng.NextDouble()) * (1f + e / 50f) * (0.8f + 0.4f * cover);
            var halfH = halfW * (0.30f + 0.12f * (float)rng.NextDouble());
            var cell = rng.Next(SkyTextures.CloudCells);
            var u0 = cell / (float)SkyTextures.CloudCells;
            var u1 = (cell + 1) / (float)SkyTextures.CloudCells;
            // Only the cloudy part of the cell is drawn; a mirrored cloud mirrors it too.
            var b = cloudBounds[cell];
            if (rng.Next(2) == 0)
            {
                (u0, u1) = (u1, u0);
                b = new Vector4(1f - b.Z, b.Y, 1f - b.X, b.W);
            }
            TexturedQuad(clouds, i * 6, az, e + halfH * 0.5f, halfW, halfH, top, bottom, new Vector2(u0, 0f), new Vector2(u1, 1f), b);
        }
    }

    private const int RangeRows = 4;

    private void BuildRanges(SkyDome sky)
    {
        // Four rows per column: the foot in the haze, the rock, the foot of the snow, the crest.
        farRange = Range(sky, sky.farRangeHeight, sky.farRangeColor, sky.farRangeSnowColor, sky.seed * 7 + 1, 0.38f, 44);
        nearRange = Range(sky, sky.nearRangeHeight, sky.nearRangeColor, sky.nearRangeSnowColor, sky.seed * 7 + 2, 0.14f, 30);
        rangeIndices = new short[RangeSegments * (RangeRows - 1) * 6];
        var k = 0;
        for (var s = 0; s < RangeSegments; s++)
        {
            for (var row = 0; row < RangeRows - 1; row++)
            {
                var a = (short)(s * RangeRows + row);
                var b = (short)(a + 1);
                var c = (short)(a + RangeRows);
                var d = (short)(c + 1);
                rangeIndices[k++] = a; rangeIndices[k++] = c; rangeIndices[k++] = b;
                rangeIndices[k++] = b; rangeIndices[k++] = c; rangeIndices[k++] = d;
            }
        }
        rangeTriangles = RangeSegments * (RangeRows - 1) * 2;
    }

    /// <summary>
    /// A ring of straight-flanked peaks: each column takes the highest of the peaks' tents over it,
    /// which gives the sharp crests and notched saddles of a low-poly range.
    /// </summary>
    private static VertexPositionColor[] Range(SkyDome sky, float height, Downhill.Engine.Rendering.Color rock, Downhill.Engine.Rendering.Color snow,
        int seed, float haze, int peaks)
    {
        var v = new VertexPositionColor[(RangeSegments + 1) * RangeRows];
        var ridge = new float[RangeSegments + 1];
        var rng = new Random(seed);
        var peakAz = new float[peaks];
        var peakH = new float[peaks];
        var peakSlope = new float[peaks];
        for (var p = 0; p < peaks; p++)
        {
            peakAz[p] = (float)rng.NextDouble() * 360f;
            var big = (float)rng.NextDouble();
            peakH[p] = height * (0.35f + 0.65f * big * big);
            peakSlope[p] = 0.45f + 0.5f * (float)rng.NextDouble();
        }
        for (var s = 0; s <= RangeSegments; s++)
        {
            var az = s * 360f / RangeSegments;
            var h = height * 0.18f;
            for (var p = 0; p < peaks; p++)
            {
                var d = MathF.Abs(az - peakAz[p]);
                if (d > 180f) d = 360f - d;
                h = MathF.Max(h, peakH[p] - d * peakSlope[p] * height / 10f);
            }
            ridge[s] = h + (Noise.Value(s * 0.9f, 3.5f, seed) - 0.5f) * height * 0.05f;
        }
        ridge[RangeSegments] = ridge[0];
        var sunAz = sky.sunAzimuth * MathUtil.Deg2Rad;
        for (var s = 0; s <= RangeSegments; s++)
        {
            var az = s * 360f / RangeSegments;
            var h = ridge[s];
            var slope = ridge[(s + 1) % RangeSegments] - ridge[(s + RangeSegments - 1) % RangeSegments];
            // Flanks that face the sun catch its light; the others are in cool shade.
            var towardsSun = MathF.Sin(sunAz - az * MathUtil.Deg2Rad);
            var light = Math.Clamp(0.9f + MathF.Sign(slope) * towardsSun * 0.16f, 0.72f, 1.06f);
            var snowLine = 0.52f + 0.14f * Noise.Value(s * 0.35f, 7f, seed);
            // The feet are the haze itself, so the fogged ground runs into the range without a seam.
            var foot = sky.hazeColor;
            var rockColor = Mix(rock, sky.hazeColor, haze) * light;
            var snowColor = Mix(snow, sky.hazeColor, haze * 0.5f) * light;
            var i = s * RangeRows;
            v[i] = new VertexPositionColor(Direction(az, RangeFoot) * 4f, Xna(foot.WithAlpha(1f)));
            v[i + 1] = new VertexPositionColor(Direction(az, h * (snowLine - 0.08f)) * 4f, Xna(rockColor.WithAlpha(1f)));
            v[i + 2] = new VertexPositionColor(Direction(az, h * snowLine) * 4f, Xna((snowColor * 0.9f).WithAlpha(1f)));
            v[i + 3] = new VertexPositionColor(Direction(az, h) * 4f, Xna(snowColor.WithAlpha(1f)));
        }
        return v;
    }

    public void Dispose()
    {
        effect.Dispose();
        sunTexture.Dispose();
        cloudTexture.Dispose();
    }
}
