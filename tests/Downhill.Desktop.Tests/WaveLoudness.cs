/*
 * Walks the file's chunks, taking the sample layout from "fmt " and stopping at "data", then
 * averages the squared samples of each second over its channels together. The format chunk has to
 * come before the data, or the layout is still zero and the file is refused.
 */
namespace Downhill.Desktop.Tests;

/// <summary>Reads a PCM or float WAV file (plain or extensible format) and measures it second by second.</summary>
internal static class WaveLoudness
{
    /// <summary>Root-mean-square level of each whole second, with full scale 1.</summary>
    public static double[] PerSecond(byte[] file)
    {
        // The first chunk follows the 12-byte RIFF header.
        var pos = 12;
        int channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        while (pos + 8 <= file.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(file, pos, 4);
            var size = BitConverter.ToInt32(file, pos + 4);
            var body = pos + 8;
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(file, body + 2);
                rate = BitConverter.ToInt32(file, body + 4);
                bits = BitConverter.ToInt16(file, body + 14);
            }
            else if (id == "data")
            {
                data = file.AsSpan(body, Math.Min(size, file.Length - body));
                break;
            }
            // Chunks start at even offsets, so an odd size is followed by a padding byte.
            pos = body + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0 || bits is not (16 or 32)) throw new InvalidDataException($"unexpected wave format: {channels} ch, {rate} Hz, {bits} bits");
        var bytesPerSample = bits / 8;
        var perSecond = rate * channels;
        // Whole-number division drops a last, unfinished second.
        var seconds = data.Length / bytesPerSample / perSecond;
        var result = new double[seconds];
        for (var s = 0; s < seconds; s++)
        {
            double sum = 0;
            for (var i = 0; i < perSecond; i++)
            {
                var offset = (s * perSecond + i) * bytesPerSample;
                // 16-bit samples are scaled to -1..1, and 32-bit ones are read as floats already
                // in that scale.
                double v = bits == 16 ? BitConverter.ToInt16(data.Slice(offset, 2)) / 32768.0 : BitConverter.ToSingle(data.Slice(offset, 4));
                sum += v * v;
            }
            result[s] = Math.Sqrt(sum / perSecond);
        }
        return result;
    }
}
