/*
 * Enabling a light adds it to the current world's render list and disabling removes it, so
 * allLights follows the order they were switched on.
 */
namespace Downhill.Engine.Rendering;

/// <summary>A directional light shining along its transform's forward.</summary>
public sealed class Light : Component
{
    public Color color = Color.white;
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.None;

    public static IReadOnlyList<Light> allLights => World.Current.Render.Lights;

    protected internal override void OnEnable() => World.Current.Render.Lights.Add(this);
    protected internal override void OnDisable() => World.Current.Render.Lights.Remove(this);
}
