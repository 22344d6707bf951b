using System.Numerics;
using System.Text;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Ui;

namespace Downhill.Game.Skiers;

/// <summary>Shows the points the skier earns as a green number that rises and fades just above the skier.</summary>
public sealed class SkierPointsText : Component, IPointsDisplay
{
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    public FloatingText? display;
    private readonly StringBuilder text = new(16);

    protected override void Awake()
    {
        if (display is not null) return;
        var canvas = UiLayout.Canvas("SkierPointsCanvas", 50);
        // Just above the skier, below the tutorial; a quick run of points stacks upwards instead of piling up.
        display = UiLayout.Floating("SkierPoints", canvas.transform, TextAnchor.MiddleCenter, new Vector2(0f, -40f), new Vector2(400f, 56f), 40f);
        display.riseDistance = 30f;
    }

    public void ShowPoints(int points, float seconds)
    {
        if (display is null) return;
        text.Clear().Append('+').Append(points);
        display.Add(text, Green, seconds);
    }
}
