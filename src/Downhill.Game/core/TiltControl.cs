namespace Downhill.Game.Core;

/// <summary>The steering input source; stored under "TiltControl".</summary>
public enum TiltControl
{
    NotSet = 0,
    Device = 1,
    Mouse = 2,
    Keyboard = 3,
    Controller = 4,
}
