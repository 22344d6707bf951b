using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Sky;

/// <summary>
/// The sky of each time of day. The horizon and the haze at the mountains' feet take the level's fog
/// colour, so the fogged ground runs into the sky without a seam.
/// </summary>
public static class SkyPresets
{
    /// <summary>Fills <paramref name="sky"/> for <paramref name="time"/> with <paramref name="fog"/> as the horizon colour.</summary>
    public static void Apply(SkyDome sky, TimeOfDay time, Color fog, int seed)
    {
        sky.horizonColor = fog;
        sky.hazeColor = fog;
        sky.seed = seed;
        switch (time)
        {
            case TimeOfDay.Morning:
                sky.topColor = new Color(0.22f, 0.45f, 0.82f);
                sky.gradientSharpness = 2.0f;
                sky.sunColor = new Color(1f, 0.96f, 0.86f);
                sky.sunGlowColor = new Color(1f, 0.95f, 0.82f);
                sky.sunAzimuth = -48f;
                sky.sunElevation = 17f;
                sky.sunSize = 2.0f;
                sky.sunGlow = 0.35f;
                sky.cloudCover = 0.25f;
                sky.cloudColor = new Color(1f, 1f, 1f, 0.95f);
                sky.cloudShadeColor = new Color(0.78f, 0.84f, 0.94f, 0.9f);
                sky.starCount = 0;
                sky.farRangeHeight = 13f;
                sky.farRangeColor = new Color(0.52f, 0.62f, 0.80f);
                sky.farRangeSnowColor = new Color(0.93f, 0.95f, 1f);
                sky.nearRangeHeight = 7.5f;
                sky.nearRangeColor = new Color(0.36f, 0.46f, 0.62f);
                sky.nearRangeSnowColor = new Color(0.98f, 0.98f, 1f);
                break;
            case TimeOfDay.Overcast:
                sky.topColor = new Color(0.58f, 0.63f, 0.68f);
                sky.gradientSharpness = 1.2f;
                sky.sunColor = new Color(0.9f, 0.9f, 0.88f);
                sky.sunGlowColor = new Color(0.92f, 0.93f, 0.92f);
                sky.sunAzimuth = -30f;
                sky.sunElevation = 24f;
                sky.sunSize = 0f;
                sky.sunGlow = 0.2f;
                sky.cloudCover = 1f;
                sky.cloudColor = new Color(0.86f, 0.88f, 0.90f, 0.92f);
                sky.cloudShadeColor = new Color(0.58f, 0.62f, 0.66f, 0.92f);
                sky.starCount = 0;
                sky.farRangeHeight = 11f;
                sky.farRangeColor = new Color(0.56f, 0.62f, 0.66f);
                sky.farRangeSnowColor = new Color(0.86f, 0.88f, 0.90f);
                sky.nearRangeHeight = 7f;
                sky.nearRangeColor = new Color(0.30f, 0.38f, 0.40f);
                sky.nearRangeSnowColor = new Color(0.90f, 0.92f, 0.93f);
                break;
            case TimeOfDay.Sunset:
                sky.topColor = new Color(0.30f, 0.30f, 0.58f);
                sky.gradientSharpness = 1.6f;
                sky.sunColor = new Color(1f, 0.78f, 0.45f);
                sky.sunGlowColor = new Color(1f, 0.62f, 0.35f);
                sky.sunAzimuth = 28f;
                sky.sunElevation = 6f;
                sky.sunSize = 2.6f;
                sky.sunGlow = 0.7f;
                sky.cloudCover = 0.4f;
                sky.cloudColor = new Color(1f, 0.72f, 0.55f, 0.95f);
                sky.cloudShadeColor = new Color(0.55f, 0.40f, 0.55f, 0.9f);
                sky.starCount = 0;
                sky.farRangeHeight = 14f;
                sky.farRangeColor = new Color(0.55f, 0.42f, 0.55f);
                sky.farRangeSnowColor = new Color(1f, 0.78f, 0.68f);
                sky.nearRangeHeight = 8f;
                sky.nearRangeColor = new Color(0.32f, 0.26f, 0.40f);
                sky.nearRangeSnowColor = new Color(0.98f, 0.74f, 0.66f);
                break;
            default:
                sky.topColor = new Color(0.02f, 0.03f, 0.10f);
                sky.gradientSharpness = 2f;
                sky.sunColor = new Color(0.85f, 0.90f, 1f);
                sky.sunGlowColor = new Color(0.40f, 0.48f, 0.70f);
                sky.sunAzimuth = 32f;
                sky.sunElevation = 26f;
                sky.sunSize = 1.6f;
                sky.sunGlow = 0.25f;
                sky.cloudCover = 0.12f;
                sky.cloudColor = new Color(0.30f, 0.36f, 0.52f, 0.7f);
                sky.cloudShadeColor = new Color(0.14f, 0.18f, 0.30f, 0.7f);
                sky.starCount = 420;
                sky.starBrightness = 0.95f;
                sky.farRangeHeight = 12f;
                sky.farRangeColor = new Color(0.14f, 0.18f, 0.30f);
                sky.farRangeSnowColor = new Color(0.46f, 0.54f, 0.74f);
                sky.nearRangeHeight = 7f;
                sky.nearRangeColor = new Color(0.07f, 0.09f, 0.17f);
                sky.nearRangeSnowColor = new Color(0.58f, 0.66f, 0.86f);
                break;
        }
        sky.MarkChanged();
    }
}
