namespace Downhill.Engine.Rendering;

/// <summary>A directional light shining along its transform's forward.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> Enabled = new();

    public Color color = Color.white;
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.None;

    public static IReadOnlyList<Light> allLights => Enabled;

    protected internal override void OnEnable() => Enabled.Add(this);
    protected internal override void OnDisable() => Enabled.Remove(this);

    internal static void ResetAll() => Enabled.Clear();
}
