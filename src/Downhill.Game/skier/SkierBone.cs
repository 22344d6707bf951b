using System.Numerics;

namespace Downhill.Game.Skiers;

/// <summary>One part of the skier's figure: where it hangs on its parent and the box that is its body.</summary>
internal readonly record struct SkierBone(
    string Name,
    int Parent,
    Vector3 LocalPosition,
    Vector3 LocalEuler,
    Vector3 BoxCenter,
    Vector3 BoxSize,
    SkierColour Colour,
    bool HasBody,
    float Mass);
