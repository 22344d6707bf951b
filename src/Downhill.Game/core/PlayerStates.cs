namespace Downhill.Game.Core;

/// <summary>The screen the game is on; stored and passed as its integer value.</summary>
public enum PlayerStates
{
    Undefined = 0,
    LevelSelect = 1,
    Playing = 2,
    GameOver = 3,
    Loading = 4,
    Paused = 5,
    Start = 6,
}
