using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// The course's edge markers: a pole with a pennant, and a low snow bank that runs along the edge.
/// A marker's local +z points away from the course and local +x along the edge.
/// </summary>
public static class EdgeMarkerModels
{
    public static readonly Color FlagRed = new(0.92f, 0.12f, 0.10f);
    public static readonly Color FlagBlue = new(0.10f, 0.30f, 0.92f);
    public static readonly Color PoleWhite = new(0.95f, 0.95f, 0.95f);

    private static Mesh? redFlag;
    private static Mesh? blueFlag;
    private static Mesh? bank;

    public static Mesh Flag(bool left) => left ? redFlag ??= BuildFlag(FlagRed) : blueFlag ??= BuildFlag(FlagBlue);

    /// <summary>A bank <paramref name="length"/> long: a rounded ridge of packed snow with its crest a little outside the pole line.</summary>
    public static Mesh Bank(float length) => bank ??= BuildBank(length);

    private static Mesh BuildFlag(Color flag)
    {
        var b = new LowPolyMeshBuilder();
        b.Prism(new Vector3(0f, -0.3f, 0f), 0.035f, 1.9f, 5, PoleWhite);
        // Bands on the pole so it reads as a marker pole at a distance.
        b.Prism(new Vector3(0f, 0.55f, 0f), 0.04f, 0.2f, 5, flag);
        // The pennant flies along the edge, downhill, from the top of the pole.
        b.Triangle(new Vector3(0f, 1.58f, 0f), new Vector3(0.62f, 1.42f, 0f), new Vector3(0f, 1.2f, 0f), flag);
        b.Triangle(new Vector3(0f, 1.58f, 0f), new Vector3(0f, 1.2f, 0f), new Vector3(0.62f, 1.42f, 0f), flag * 0.8f);
        return b.Build("EdgeFlag");
    }

    private static Mesh BuildBank(float length)
    {
        Span<Vector2> profile = stackalloc Vector2[]
        {
            new(-0.9f, -0.25f), new(1.6f, -0.25f), new(1.35f, 0.18f), new(0.85f, 0.42f), new(0.25f, 0.40f), new(-0.35f, 0.16f),
        };
        // The cross-section (outward, up) swept along the edge, a touch longer than the spacing so neighbours overlap.
        var b = new LowPolyMeshBuilder();
        b.ExtrudeProfile(profile, length * 0.54f, ItemPalette.SnowShade, ItemPalette.Snow, ItemPalette.SnowShade);
        return b.Build("EdgeBank");
    }
}
