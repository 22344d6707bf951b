using Microsoft.Xna.Framework;

namespace Downhill.Desktop;

/// <summary>
/// One part of a cut mesh: where its triangles start in the index buffer, how many, and their box in mesh space;
/// and where its coarse cover starts and how many triangles that has (none when the mesh has no coarse cover).
/// </summary>
internal readonly record struct MeshPart(int StartIndex, int PrimitiveCount, Vector3 Min, Vector3 Max, int CoarseStartIndex = 0, int CoarsePrimitiveCount = 0);
