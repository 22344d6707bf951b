namespace Downhill.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform. Plain data for the host.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? material;
    public ShadowCasting shadowCasting = ShadowCasting.On;
    public bool receiveShadows = true;

    /// <summary>Set by code that knows the renderer's world box changes rarely (static scenery), to let the host skip recomputing it.</summary>
    public bool isStatic;

    public Bounds worldBounds => mesh is null ? new Bounds(transform.position, default) : mesh.bounds.Transformed(transform.localToWorldMatrix);

    /// <summary>The renderers that are switched on, in no particular order: what the host draws from, without walking every object.</summary>
    public static IReadOnlyList<MeshRenderer> activeRenderers => World.Current.Render.MeshRenderers;

    internal int renderListIndex = -1;

    protected internal override void OnEnable() => World.Current.Render.Add(this);

    protected internal override void OnDisable() => World.Current.Render.Remove(this);
}
