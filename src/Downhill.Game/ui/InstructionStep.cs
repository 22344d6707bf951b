namespace Downhill.Game.Ui;

/// <summary>Progress through the in-game tutorial; stored as its number under "InstructionStep".</summary>
public enum InstructionStep
{
    NotSet = 0,
    Left = 1,
    Right = 2,
    Faster = 3,
    Complete = 4,
}
