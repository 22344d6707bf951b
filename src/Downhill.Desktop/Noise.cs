/*
 * Computes repeatable noise without stored state: Fbm adds up layers of Value, and Value blends
 * the Hash numbers of the four grid corners around a point.
 */
namespace Downhill.Desktop;

/// <summary>Smooth value noise in 0..1 for the pictures and shapes the host makes at start-up.</summary>
internal static class Noise
{
    public static float Value(float x, float y, int seed)
    {
        // Floor, unlike a plain cast, rounds down below zero too: -0.25 gives cell -1 and fraction
        // 0.75, so the noise runs on smoothly across zero.
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        var a = Hash(xi, yi, seed);
        var b = Hash(xi + 1, yi, seed);
        var c = Hash(xi, yi + 1, seed);
        var d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Four octaves, each twice as fine and half as strong.</summary>
    public static float Fbm(float x, float y, int seed)
    {
        var sum = 0f;
        var amplitude = 0.5f;
        var total = 0f;
        for (var octave = 0; octave < 4; octave++)
        {
            sum += Value(x, y, seed + octave * 131) * amplitude;
            total += amplitude;
            x *= 2f;
            y *= 2f;
            amplitude *= 0.5f;
        }
        // The amplitudes sum to 0.9375, so dividing by them brings the result back to 0..1.
        return sum / total;
    }

    /// <summary>
    /// Overflow is meant to wrap here. The low 24 bits divided by their largest value give 0 to 1,
    /// both included.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }
}
