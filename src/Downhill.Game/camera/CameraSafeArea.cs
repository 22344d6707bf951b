using Downhill.Engine;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Cameras;

/// <summary>Fits the interface camera's viewport to the screen's safe area (the whole window on the desktop).</summary>
public sealed class CameraSafeArea : Component
{
    public Camera? uiCamera;
    public Rect lastSafeArea;

    protected override void Awake() => uiCamera = GetComponent<Camera>();

    protected override void Update()
    {
        var area = Screen.safeArea;
        if (area == lastSafeArea) return;
        lastSafeArea = area;
        if (uiCamera is not null) uiCamera.rect = Fit(area, Screen.width, Screen.height);
    }

    /// <summary>The normalised viewport for a safe area; very tall areas are cut to 1:2 and centred.</summary>
    public static Rect Fit(Rect area, int screenWidth, int screenHeight)
    {
        var x = area.x;
        var y = area.y;
        var w = area.width;
        var h = area.height;
        if (h > 0f && w / h < 0.5f)
        {
            var newHeight = 2f * w;
            y += (h - newHeight) / 2f;
            h = newHeight;
        }
        return new Rect(x / screenWidth, y / screenHeight, w / screenWidth, h / screenHeight);
    }
}
