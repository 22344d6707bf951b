namespace Downhill.Engine.Rendering;

/// <summary>Scene-wide drawing settings of the current world (<see cref="RenderService"/>): linear fog, ambient light and the sky gradient.</summary>
public static class RenderSettings
{
    private static RenderService S => World.Current.Render;

    public static bool fog { get => S.fog; set => S.fog = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static Color skyTopColor { get => S.skyTopColor; set => S.skyTopColor = value; }
    public static Color skyHorizonColor { get => S.skyHorizonColor; set => S.skyHorizonColor = value; }
}
