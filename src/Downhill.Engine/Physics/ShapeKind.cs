/*
 * Orders the collider shapes; ShapeOverlap compares these values to sort a pair, so reordering
 * them breaks its casts.
 */
namespace Downhill.Engine.Physics;

internal enum ShapeKind
{
    Sphere,
    Capsule,
    Box,
    Mesh,
    HeightField,
}
