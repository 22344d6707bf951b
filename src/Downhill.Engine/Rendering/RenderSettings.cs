namespace Downhill.Engine.Rendering;

/// <summary>Scene-wide drawing settings: linear fog, ambient light and the sky gradient.</summary>
public static class RenderSettings
{
    public static bool fog { get; set; }
    public static float fogStartDistance { get; set; } = 50f;
    public static float fogEndDistance { get; set; } = 300f;
    public static Color fogColor { get; set; } = new(0.8f, 0.85f, 0.9f);
    public static Color ambientLight { get; set; } = new(0.45f, 0.5f, 0.55f);
    public static Color skyTopColor { get; set; } = new(0.45f, 0.62f, 0.85f);
    public static Color skyHorizonColor { get; set; } = new(0.85f, 0.9f, 0.95f);

    internal static void Reset()
    {
        fog = false;
        fogStartDistance = 50f;
        fogEndDistance = 300f;
        fogColor = new(0.8f, 0.85f, 0.9f);
        ambientLight = new(0.45f, 0.5f, 0.55f);
        skyTopColor = new(0.45f, 0.62f, 0.85f);
        skyHorizonColor = new(0.85f, 0.9f, 0.95f);
        Camera.ResetAll();
        Light.ResetAll();
    }
}
