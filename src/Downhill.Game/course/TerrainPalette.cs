using Downhill.Engine.Rendering;

namespace Downhill.Game.Course;

/// <summary>
/// The look of the four ground layers: groomed course, icy steep course, rough snow beside the
/// course and rock on the steep ground beside it. The colours go into mesh vertices; the textures
/// are the tiling detail of the terrain tiles' layers, made in code once and shared.
/// </summary>
public static class TerrainPalette
{
    /// <summary>Ground steeper than 20 degrees has a normal whose up component is below this.</summary>
    public const float SteepNormalY = 0.9396926f;

    public static readonly Color CourseFlat = new(0.98f, 0.98f, 1.00f);
    public static readonly Color CourseSteep = new(0.60f, 0.78f, 0.94f);
    public static readonly Color OutOfBoundsFlat = new(0.84f, 0.89f, 0.99f);
    public static readonly Color OutOfBoundsSteep = new(0.36f, 0.33f, 0.31f);

    private const int TextureSize = 64;
    private static Texture2D? courseFlatTexture;
    private static Texture2D? courseSteepTexture;
    private static Texture2D? outOfBoundsFlatTexture;
    private static Texture2D? outOfBoundsSteepTexture;
    private static Texture2D? snowDetailTexture;

    public static Color LayerColor(bool insideCourse, bool steep) =>
        insideCourse ? (steep ? CourseSteep : CourseFlat) : (steep ? OutOfBoundsSteep : OutOfBoundsFlat);

    /// <summary>Groomed snow: faint corduroy lines down the slope.</summary>
    public static Texture2D CourseFlatTexture => courseFlatTexture ??= Make("CourseFlat", CourseFlat, static (x, y) =>
        0.95f + 0.05f * ((x & 3) == 0 ? -1f : 0.3f) + 0.03f * (Noise(x, y, 1) - 0.5f));

    /// <summary>Ice: smooth with long glossy streaks.</summary>
    public static Texture2D CourseSteepTexture => courseSteepTexture ??= Make("CourseSteep", CourseSteep, static (x, y) =>
        0.93f + 0.07f * Smooth(x / 2, y / 16, 2) + 0.02f * (Noise(x, y, 3) - 0.5f));

    /// <summary>Untouched snow: soft blotches.</summary>
    public static Texture2D OutOfBoundsFlatTexture => outOfBoundsFlatTexture ??= Make("OutOfBoundsFlat", OutOfBoundsFlat, static (x, y) =>
        0.9f + 0.08f * Smooth(x / 8, y / 8, 4) + 0.04f * (Noise(x, y, 5) - 0.5f));

    /// <summary>Rock: coarse grain with cracks.</summary>
    public static Texture2D OutOfBoundsSteepTexture => outOfBoundsSteepTexture ??= Make("OutOfBoundsSteep", OutOfBoundsSteep, static (x, y) =>
        0.7f + 0.35f * Smooth(x / 4, y / 4, 6) + 0.2f * (Noise(x, y, 7) - 0.5f) - ((x + 2 * y) % 23 == 0 ? 0.25f : 0f));

    /// <summary>Neutral snow grain for ground whose colour comes from its vertices.</summary>
    public static Texture2D SnowDetailTexture => snowDetailTexture ??= Make("SnowDetail", Color.white, static (x, y) =>
        0.9f + 0.07f * Smooth(x / 4, y / 4, 8) + 0.05f * (Noise(x, y, 9) - 0.5f));

    private static Texture2D Make(string name, Color tint, Func<int, int, float> shade)
    {
        var texture = new Texture2D(TextureSize, TextureSize) { name = name, repeat = true };
        for (var y = 0; y < TextureSize; y++)
        {
            for (var x = 0; x < TextureSize; x++)
            {
                var s = Math.Clamp(shade(x, y), 0f, 1.2f);
                texture.SetPixel(x, y, new Color(MathF.Min(1f, tint.r * s), MathF.Min(1f, tint.g * s), MathF.Min(1f, tint.b * s)));
            }
        }
        texture.Apply();
        return texture;
    }

    // A repeatable hash in 0..1, so the pictures tile without seams and never depend on the game's random numbers.
    private static float Noise(int x, int y, int seed)
    {
        x &= TextureSize - 1;
        y &= TextureSize - 1;
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }

    private static float Smooth(int x, int y, int seed) => (Noise(x, y, seed) + Noise(x + 1, y, seed) + Noise(x, y + 1, seed) + Noise(x + 1, y + 1, seed)) * 0.25f;
}
