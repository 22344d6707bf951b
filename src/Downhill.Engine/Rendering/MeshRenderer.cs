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
}
