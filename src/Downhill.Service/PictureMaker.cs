/*
 * Draws a player's picture as raw RGBA pixels and packs them into a PNG by hand, with no imaging
 * library. Picture chooses the glyph and the colour, fills the pixel buffer and hands it to
 * EncodePng, which frames the header, the compressed rows and the end mark through Chunk, in the
 * order the format demands. The picture depends only on the id and the name. The static tables are
 * filled once and then only read, so calls share no changing state.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Downhill.Service;

/// <summary>
/// Profile pictures made here, so nothing is fetched from elsewhere: the first letter of the name,
/// white on a colour taken from the player's id, as a 128 by 128 PNG.
/// </summary>
public static class PictureMaker
{
    public const int Size = 128;

    // 5 by 7 glyphs, one row per byte (bit 4 is the left column).
    private static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['A'] = new byte[] { 14, 17, 17, 31, 17, 17, 17 }, ['B'] = new byte[] { 30, 17, 17, 30, 17, 17, 30 },
        ['C'] = new byte[] { 14, 17, 16, 16, 16, 17, 14 }, ['D'] = new byte[] { 30, 17, 17, 17, 17, 17, 30 },
        ['E'] = new byte[] { 31, 16, 16, 30, 16, 16, 31 }, ['F'] = new byte[] { 31, 16, 16, 30, 16, 16, 16 },
        ['G'] = new byte[] { 14, 17, 16, 23, 17, 17, 15 }, ['H'] = new byte[] { 17, 17, 17, 31, 17, 17, 17 },
        ['I'] = new byte[] { 14, 4, 4, 4, 4, 4, 14 }, ['J'] = new byte[] { 7, 2, 2, 2, 2, 18, 12 },
        ['K'] = new byte[] { 17, 18, 20, 24, 20, 18, 17 }, ['L'] = new byte[] { 16, 16, 16, 16, 16, 16, 31 },
        ['M'] = new byte[] { 17, 27, 21, 21, 17, 17, 17 }, ['N'] = new byte[] { 17, 17, 25, 21, 19, 17, 17 },
        ['O'] = new byte[] { 14, 17, 17, 17, 17, 17, 14 }, ['P'] = new byte[] { 30, 17, 17, 30, 16, 16, 16 },
        ['Q'] = new byte[] { 14, 17, 17, 17, 21, 18, 13 }, ['R'] = new byte[] { 30, 17, 17, 30, 20, 18, 17 },
        ['S'] = new byte[] { 15, 16, 16, 14, 1, 1, 30 }, ['T'] = new byte[] { 31, 4, 4, 4, 4, 4, 4 },
        ['U'] = new byte[] { 17, 17, 17, 17, 17, 17, 14 }, ['V'] = new byte[] { 17, 17, 17, 17, 17, 10, 4 },
        ['W'] = new byte[] { 17, 17, 17, 21, 21, 21, 10 }, ['X'] = new byte[] { 17, 17, 10, 4, 10, 17, 17 },
        ['Y'] = new byte[] { 17, 17, 10, 4, 4, 4, 4 }, ['Z'] = new byte[] { 31, 1, 2, 4, 8, 16, 31 },
        ['?'] = new byte[] { 14, 17, 1, 2, 4, 0, 4 },
    };

    public static byte[] Picture(string id, string name)
    {
        // Trimming can leave nothing, and then the fallback is used: " ann" gives A, while an
        // empty or blank name gives '?'. A character without a glyph, such as 7, becomes '?' on
        // the next line.
        var letter = name.Length > 0 ? char.ToUpperInvariant(name.Trim().FirstOrDefault('?')) : '?';
        if (!Glyphs.TryGetValue(letter, out var glyph)) glyph = Glyphs['?'];
        var hue = SHA256.HashData(Encoding.UTF8.GetBytes(id))[0] / 255.0;
        var (r, g, b) = FromHue(hue);
        var rgba = new byte[Size * Size * 4];
        const int cell = 12;
        const int left = (Size - 5 * cell) / 2;
        const int top = (Size - 7 * cell) / 2;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var o = (y * Size + x) * 4;
                var gx = (x - left) / cell;
                var gy = (y - top) / cell;
                // Integer division rounds toward zero, so x = 30 also gives column 0, as (30 - 34)
                // / 12; the tests against left and top keep that margin in the background colour.
                // The gy < 7 test must stand before glyph[gy], which has seven rows.
                var on = x >= left && y >= top && gx < 5 && gy < 7 && (glyph[gy] & (16 >> gx)) != 0;
                rgba[o] = on ? (byte)255 : r;
                rgba[o + 1] = on ? (byte)255 : g;
                rgba[o + 2] = on ? (byte)255 : b;
                rgba[o + 3] = 255;
            }
        }
        return EncodePng(rgba, Size, Size);
    }

    private static (byte, byte, byte) FromHue(double h)
    {
        // Saturated mid-dark colours, so the white letter always reads.
        double R(double n)
        {
            // Each channel runs between 0.25 and 0.75, so its byte lies between 63 and 191. For h
            // = 0 the three k values are 5, 3 and 1, which gives (191, 63, 63), a red; h = 1 wraps
            // round to the same colour.
            var k = (n + h * 6) % 6;
            return 0.75 - 0.5 * Math.Max(0, Math.Min(Math.Min(k, 4 - k), 1));
        }
        return ((byte)(R(5) * 255), (byte)(R(3) * 255), (byte)(R(1) * 255));
    }

    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 6 means RGBA, at the 8 bits a channel set above; the three bytes left at
        // zero choose the standard compression and filtering and no interlace.
        header[9] = 6;
        Chunk(png, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since closing it writes the last
        // block and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // PNG wants a filter byte before each row; 0 means the row is stored unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length, which counts the data
        // alone.
        var crc = Crc32(typeBytes.Concat(data).ToArray());
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }
}
