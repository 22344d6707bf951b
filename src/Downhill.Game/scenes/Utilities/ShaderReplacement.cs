using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Utilities;

/// <summary>One entry of the shader switch: materials drawn with <see cref="original"/> get a copy drawn with <see cref="replacement"/>.</summary>
public readonly record struct ShaderReplacement(ShaderKind original, ShaderKind replacement);
