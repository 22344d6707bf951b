using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// One stretch of the cliff that closes the world across the slope: jagged rock buttresses with snow
/// on their ledges, running from z 0 to the segment length, its face at x 0 looking along +x. It
/// reaches well below its base so a slope under it never shows a gap.
/// </summary>
public static class EdgeWallModel
{
    private static readonly Color Rock = new(0.42f, 0.4f, 0.42f);
    private static readonly Color RockDark = new(0.3f, 0.29f, 0.32f);
    private static readonly Color Snow = new(0.93f, 0.95f, 0.98f);

    private static Mesh? wall;

    public static Mesh Wall(float length) => wall ??= Build(length);

    private static Mesh Build(float length)
    {
        var b = new LowPolyMeshBuilder();
        const int buttresses = 4;
        var step = length / buttresses;
        for (var i = 0; i < buttresses; i++)
        {
            // A fixed pattern of heights and depths, so neighbouring segments never line up into a flat wall.
            var h = 9f + 3f * MathF.Sin(i * 2.3f + 0.7f);
            var depth = 1.2f + 0.8f * MathF.Cos(i * 1.7f);
            var z = step * (i + 0.5f);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.12f * MathF.Sin(i * 3.1f));
            b.Box(new Vector3(-3f + depth * 0.5f, h * 0.5f - 6f, z), new Vector3(6f + depth, h + 6f, step * 1.15f), turn, i % 2 == 0 ? Rock : RockDark, Snow);
            b.Box(new Vector3(-4f, h - 6f + 2.5f, z + step * 0.2f), new Vector3(5f, 5f, step * 0.8f), turn, RockDark, Snow);
        }
        return b.Build("EdgeWall");
    }
}
