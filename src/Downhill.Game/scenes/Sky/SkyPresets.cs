using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Sky;

/// <summary>
/// The sky of each time of day. The horizon and the haze at the mountains' feet take the level's fog
/// colour, so the fogged ground runs into the sky without a seam.
/// </summary>
public static class SkyPresets
{
    /// <summary>One time of day's look. Stars only shine at night; elsewhere their brightness is left as it was.</summary>
    private readonly record struct Look(
        Color top, float gradientSharpness,
        Color sun, Color sunGlowColor, float sunAzimuth, float sunElevation, float sunSize, float sunGlow,
        float cloudCover, Color cloud, Color cloudShade,
        float farRangeHeight, Color farRange, Color farRangeSnow,
        float nearRangeHeight, Color nearRange, Color nearRangeSnow,
        int starCount = 0, float? starBrightness = null);

    // Indexed by TimeOfDay; any value past the table is night.
    private static readonly Look[] Looks =
    {
        // Morning
        new(new Color(0.22f, 0.45f, 0.82f), 2.0f,
            new Color(1f, 0.96f, 0.86f), new Color(1f, 0.95f, 0.82f), -48f, 17f, 2.0f, 0.35f,
            0.25f, new Color(1f, 1f, 1f, 0.95f), new Color(0.78f, 0.84f, 0.94f, 0.9f),
            13f, new Color(0.52f, 0.62f, 0.80f), new Color(0.93f, 0.95f, 1f),
            7.5f, new Color(0.36f, 0.46f, 0.62f), new Color(0.98f, 0.98f, 1f)),
        // Overcast
        new(new Color(0.58f, 0.63f, 0.68f), 1.2f,
            new Color(0.9f, 0.9f, 0.88f), new Color(0.92f, 0.93f, 0.92f), -30f, 24f, 0f, 0.2f,
            1f, new Color(0.86f, 0.88f, 0.90f, 0.92f), new Color(0.58f, 0.62f, 0.66f, 0.92f),
            11f, new Color(0.56f, 0.62f, 0.66f), new Color(0.86f, 0.88f, 0.90f),
            7f, new Color(0.30f, 0.38f, 0.40f), new Color(0.90f, 0.92f, 0.93f)),
        // Sunset
        new(new Color(0.30f, 0.30f, 0.58f), 1.6f,
            new Color(1f, 0.78f, 0.45f), new Color(1f, 0.62f, 0.35f), 28f, 6f, 2.6f, 0.7f,
            0.4f, new Color(1f, 0.72f, 0.55f, 0.95f), new Color(0.55f, 0.40f, 0.55f, 0.9f),
            14f, new Color(0.55f, 0.42f, 0.55f), new Color(1f, 0.78f, 0.68f),
            8f, new Color(0.32f, 0.26f, 0.40f), new Color(0.98f, 0.74f, 0.66f)),
        // Night
        new(new Color(0.02f, 0.03f, 0.10f), 2f,
            new Color(0.85f, 0.90f, 1f), new Color(0.40f, 0.48f, 0.70f), 32f, 26f, 1.6f, 0.25f,
            0.12f, new Color(0.30f, 0.36f, 0.52f, 0.7f), new Color(0.14f, 0.18f, 0.30f, 0.7f),
            12f, new Color(0.14f, 0.18f, 0.30f), new Color(0.46f, 0.54f, 0.74f),
            7f, new Color(0.07f, 0.09f, 0.17f), new Color(0.58f, 0.66f, 0.86f),
            starCount: 420, starBrightness: 0.95f),
    };

    /// <summary>Fills <paramref name="sky"/> for <paramref name="time"/> with <paramref name="fog"/> as the horizon colour.</summary>
    public static void Apply(SkyDome sky, TimeOfDay time, Color fog, int seed)
    {
        sky.horizonColor = fog;
        sky.hazeColor = fog;
        sky.seed = seed;
        int index = (int)time;
        ApplyLook(sky, (uint)index < (uint)Looks.Length ? Looks[index] : Looks[(int)TimeOfDay.Night]);
        sky.MarkChanged();
    }

    private static void ApplyLook(SkyDome sky, in Look look)
    {
        sky.topColor = look.top;
        sky.gradientSharpness = look.gradientSharpness;
        sky.sunColor = look.sun;
        sky.sunGlowColor = look.sunGlowColor;
        sky.sunAzimuth = look.sunAzimuth;
        sky.sunElevation = look.sunElevation;
        sky.sunSize = look.sunSize;
        sky.sunGlow = look.sunGlow;
        sky.cloudCover = look.cloudCover;
        sky.cloudColor = look.cloud;
        sky.cloudShadeColor = look.cloudShade;
        sky.starCount = look.starCount;
        if (look.starBrightness is float brightness)
            sky.starBrightness = brightness;
        sky.farRangeHeight = look.farRangeHeight;
        sky.farRangeColor = look.farRange;
        sky.farRangeSnowColor = look.farRangeSnow;
        sky.nearRangeHeight = look.nearRangeHeight;
        sky.nearRangeColor = look.nearRange;
        sky.nearRangeSnowColor = look.nearRangeSnow;
    }
}
