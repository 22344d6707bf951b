/*
 * Keeps one device texture for each engine picture, made at the first request and filled again
 * when the picture's version differs from the one last uploaded. Both public lookups go through
 * Find, which uploads the full-size pixels, builds the smaller levels on the CPU by repeated
 * halving and works out the mean colour. The two scratch buffers are shared by all uploads, so two
 * lookups must not run at the same time.
 */
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Downhill.Engine.Rendering.Texture2D;

namespace Downhill.Desktop;

/// <summary>Engine pictures on the graphics device, with mipmaps made here; uploaded again when their version moves.</summary>
internal sealed class GpuTextureCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly Dictionary<EngineTexture, Entry> textures = new();
    /// <summary>
    /// Both buffers only grow, so they can be longer than the current picture and hold old texels
    /// past its end; sizes are therefore passed along explicitly.
    /// </summary>
    private uint[] scratch = Array.Empty<uint>();
    private uint[] scratch2 = Array.Empty<uint>();

    public GpuTextureCache(GraphicsDevice device)
    {
        this.device = device;
    }

    public Texture2D Get(EngineTexture texture) => Find(texture).Texture;

    /// <summary>The picture's mean colour (what its mipmaps blur to far away), uploading it first if need be.</summary>
    public Microsoft.Xna.Framework.Vector3 Mean(EngineTexture texture) => Find(texture).Mean;

    private Entry Find(EngineTexture texture)
    {
        if (!textures.TryGetValue(texture, out var entry))
        {
            // The starting version differs from any ordinary one, so the test below uploads a new
            // entry at once.
            entry = new Entry { Texture = new Texture2D(device, texture.width, texture.height, true, SurfaceFormat.Color), Version = int.MinValue };
            textures.Add(texture, entry);
        }
        if (entry.Version != texture.version)
        {
            Upload(texture, entry.Texture);
            entry.Mean = MeanOf(texture.pixels, texture.width * texture.height);
            // Set last: if the upload throws, the old version stays and the next lookup tries
            // again.
            entry.Version = texture.version;
        }
        return entry;
    }

    /// <summary>The mean colour of the first <paramref name="count"/> pixels (packed red first, as the engine keeps them).</summary>
    internal static Microsoft.Xna.Framework.Vector3 MeanOf(uint[] pixels, int count)
    {
        long r = 0, g = 0, b = 0;
        for (var i = 0; i < count; i++)
        {
            r += pixels[i] & 0xFF;
            g += (pixels[i] >> 8) & 0xFF;
            b += (pixels[i] >> 16) & 0xFF;
        }
        // With no pixels the divisor is 255 rather than 0, which gives black instead of NaN. Two
        // pixels with red 255 and 0 give 255 / 510 = 0.5.
        var n = Math.Max(1, count) * 255f;
        return new Microsoft.Xna.Framework.Vector3(r / n, g / n, b / n);
    }

    private void Upload(EngineTexture source, Texture2D target)
    {
        var w = source.width;
        var h = source.height;
        target.SetData(0, null, source.pixels, 0, w * h);
        var levels = target.LevelCount;
        if (levels <= 1) return;
        if (scratch.Length < w * h) scratch = new uint[w * h];
        if (scratch2.Length < w * h) scratch2 = new uint[w * h];
        // Works on a copy, because the swap below turns each source into the next destination and
        // would otherwise overwrite the engine's own pixels.
        Array.Copy(source.pixels, scratch, w * h);
        for (var level = 1; level < levels; level++)
        {
            // Halves rounding down but never below 1: 8x2 goes to 4x1, 2x1, 1x1.
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            Downsample(scratch, w, h, scratch2, nw, nh);
            target.SetData(level, null, scratch2, 0, nw * nh);
            (scratch, scratch2) = (scratch2, scratch);
            w = nw;
            h = nh;
        }
    }

    /// <summary>Box filter of 2x2 texels (1x2 or 2x1 at the thin end of the chain).</summary>
    private static void Downsample(uint[] src, int w, int h, uint[] dst, int nw, int nh)
    {
        for (var y = 0; y < nh; y++)
        {
            // The clamp matters when a side is 1: both rows are then row 0, counted twice, so
            // dividing by four still holds.
            var y0 = Math.Min(h - 1, y * 2);
            var y1 = Math.Min(h - 1, y * 2 + 1);
            for (var x = 0; x < nw; x++)
            {
                var x0 = Math.Min(w - 1, x * 2);
                var x1 = Math.Min(w - 1, x * 2 + 1);
                uint a = src[y0 * w + x0], b = src[y0 * w + x1], c = src[y1 * w + x0], d = src[y1 * w + x1];
                uint result = 0;
                for (var shift = 0; shift < 32; shift += 8)
                {
                    var sum = ((a >> shift) & 0xFF) + ((b >> shift) & 0xFF) + ((c >> shift) & 0xFF) + ((d >> shift) & 0xFF);
                    // Adding 2 rounds to the nearest value. The largest sum, 1020, gives 1022 / 4
                    // = 255, so no channel spills into its neighbour.
                    result |= ((sum + 2) / 4) << shift;
                }
                dst[y * nw + x] = result;
            }
        }
    }

    public void Dispose()
    {
        foreach (var pair in textures) pair.Value.Texture.Dispose();
        textures.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Texture = null!;
        public int Version;
        public Microsoft.Xna.Framework.Vector3 Mean = Microsoft.Xna.Framework.Vector3.One;
    }
}
