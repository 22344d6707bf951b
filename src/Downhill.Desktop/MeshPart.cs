using Microsoft.Xna.Framework;

namespace Downhill.Desktop;

/// <summary>One part of a cut mesh: where its triangles start in the index buffer, how many, and their box in mesh space.</summary>
internal readonly record struct MeshPart(int StartIndex, int PrimitiveCount, Vector3 Min, Vector3 Max);
