using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Downhill.Game.Core;

namespace Downhill.Game.Scenes.Utilities;

/// <summary>
/// A debug overlay for checking models made in code: in test mode, <see cref="ToggleKey"/> shows or
/// hides a line from every triangle corner of its object's mesh along the vertex normal. The lines are one extra mesh, built when first shown.
/// </summary>
public sealed class MeshDisplay : Component
{
    public const Key ToggleKey = Key.F3;
    /// <summary>Width of a line's base, as a share of its length; thin enough to read as a line.</summary>
    private const float LineWidth = 0.04f;

    public bool showNormals = true;
    public bool showTangents = true;
    public float displayLengthScale = 1f;
    public Color normalColor = new(1f, 0f, 0f, 1f);
    public Color tangentColor = new(0f, 0f, 1f, 1f);

    private GameObject? overlay;

    /// <summary>The overlay is on screen.</summary>
    public bool Showing => overlay is not null && overlay.activeSelf;

    protected override void Update()
    {
        if (!Input.GetKeyDown(ToggleKey)) return;
        if (PlayerScene.Instance is not { } scene || !scene.GetTestMode()) return;
        Toggle();
    }

    /// <summary>Shows the overlay when hidden and hides it when shown.</summary>
    public void Toggle()
    {
        if (Showing)
        {
            overlay!.SetActive(false);
            return;
        }
        overlay ??= BuildOverlay();
        overlay?.SetActive(true);
    }

    private GameObject? BuildOverlay()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            Log.Warning("Cannot find MeshFilter");
            return null;
        }
        if (renderer.mesh is not { } mesh)
        {
            Log.Warning("Cannot find mesh");
            return null;
        }
        // The engine's meshes carry no tangents, so only the normals can be shown.
        var lines = Lines(mesh, showNormals, displayLengthScale, normalColor);
        var obj = new GameObject(gameObject.name + " MeshDisplay");
        obj.transform.SetParent(transform, false);
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = lines;
        r.shadowCasting = ShadowCasting.Off;
        r.receiveShadows = false;
        r.material = new Material("MeshDisplay") { shader = ShaderKind.Unlit, doubleSided = true, fog = false };
        return obj;
    }

    /// <summary>One thin triangle per triangle corner along its normal, when the mesh has one normal per vertex.</summary>
    public static Mesh Lines(Mesh mesh, bool normals, float length, Color normalColor)
    {
        var corners = mesh.triangles;
        var useNormals = normals && mesh.normals.Length == mesh.vertices.Length && mesh.vertices.Length > 0;
        var count = useNormals ? corners.Length : 0;
        var vertices = new Vector3[count * 3];
        var colors = new Color[count * 3];
        var triangles = new int[count * 3];
        for (var i = 0; i < count; i++)
        {
            var v = mesh.vertices[corners[i]];
            var n = mesh.normals[corners[i]];
            var side = Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (LineWidth * length * 0.5f) : Vector3.Zero;
            vertices[i * 3] = v - side;
            vertices[i * 3 + 1] = v + side;
            vertices[i * 3 + 2] = v + n * length;
            colors[i * 3] = colors[i * 3 + 1] = colors[i * 3 + 2] = normalColor;
            triangles[i * 3] = i * 3;
            triangles[i * 3 + 1] = i * 3 + 1;
            triangles[i * 3 + 2] = i * 3 + 2;
        }
        var lines = new Mesh { name = mesh.name + " normals", vertices = vertices, colors = colors, triangles = triangles, normals = new Vector3[vertices.Length] };
        lines.RecalculateBounds();
        return lines;
    }
}
