using System.Numerics;

namespace Downhill.Game.Course;

/// <summary>The centres of a grid of ground pieces, row by row from the top of the slope.</summary>
public static class TerrainGrid
{
    public static void CreateItemsList(List<Vector3> positions, float xStart, float xEnd, float xStep, float zStart, float zEnd, float zStep, float y)
    {
        positions.Clear();
        // A step that does not move would never end the walk.
        if (!(xStep > 0f) || !(zStep > 0f)) return;
        for (var z = zStart; z <= zEnd; z += zStep)
        {
            for (var x = xStart; x <= xEnd; x += xStep)
            {
                positions.Add(new Vector3(x, y, z));
            }
        }
    }
}
