using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// Holds the steering at a fixed reading for a picture of a turn. Made after the game controller,
/// so its physics step writes the reading last, as the autoplay driver's does.
/// </summary>
internal sealed class CarveSteering : Component
{
    public SkiGame? game;
    public float reading = -1f;

    protected override void FixedUpdate()
    {
        if (game is not null) game.accelerometerReading.X = reading;
    }
}
