using System.Numerics;

namespace Downhill.Engine;

/// <summary>One finger on a touch screen, in pixels from the top-left corner.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);
