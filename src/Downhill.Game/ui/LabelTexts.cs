using Downhill.Engine.Rendering;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>Small lookups the labels share.</summary>
internal static class LabelTexts
{
    /// <summary>The yellow of earned stars and of the level-unlocked message.</summary>
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Test mode as the scene manager holds it, else as stored.</summary>
    public static bool TestMode() => CurrentScene.TestMode(CurrentScene.Manager(null));
}
