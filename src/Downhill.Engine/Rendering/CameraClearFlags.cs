namespace Downhill.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>A sky gradient from the render settings' sky colours.</summary>
    Skybox = 0,
    SolidColor = 1,
    DepthOnly = 2,
}
