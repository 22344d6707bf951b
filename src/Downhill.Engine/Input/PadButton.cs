namespace Downhill.Engine;

/// <summary>
/// Game-controller buttons in the usual numbering of desktop pads: A is button 0, B is 1, X is 2, Y is 3.
/// </summary>
public enum PadButton
{
    A = 0,
    B = 1,
    X = 2,
    Y = 3,
    LeftShoulder = 4,
    RightShoulder = 5,
    Back = 6,
    Start = 7,
    LeftStick = 8,
    RightStick = 9,
    DPadUp = 10,
    DPadDown = 11,
    DPadLeft = 12,
    DPadRight = 13,
    Count = 14,
}
