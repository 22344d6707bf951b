namespace Downhill.Engine;

/// <summary>
/// The phases of a frame, in the order <see cref="FrameLoop"/> runs them. The three fixed-step
/// phases run together once per physics step, as many steps as the frame's time holds.
/// </summary>
public enum FramePhase
{
    /// <summary>The device snapshot: keys and buttons pressed or released since the last frame.</summary>
    Input,
    /// <summary>Real, unscaled and scaled time advance; smoothed axes and an open message box follow.</summary>
    Time,
    /// <summary>Start of every component enabled since the last frame.</summary>
    Start,
    /// <summary>Fixed step: FixedUpdate of every component.</summary>
    FixedUpdate,
    /// <summary>Fixed step: rigid bodies and trigger contacts.</summary>
    Physics,
    /// <summary>Fixed step: animation that moves with physics time.</summary>
    FixedAnimation,
    /// <summary>Update of every component.</summary>
    Update,
    /// <summary>Delayed messages (signals) whose time has come, then timed routines whose wait is over.</summary>
    Routines,
    /// <summary>LateUpdate of every component.</summary>
    LateUpdate,
    /// <summary>Animation of the frame and inverse kinematics, after the game has placed everything.</summary>
    AnimationAndIK,
    /// <summary>Trails leave their points and particles move, now that everything is in its place for the frame.</summary>
    Effects,
    /// <summary>The UI input pass: hover, clicks, focus navigation, back.</summary>
    Ui,
    /// <summary>Sources pass their settings to their voices; playback clocks advance.</summary>
    Audio,
    /// <summary>Scene loading advances, queued destroys happen.</summary>
    EndOfFrame,
}
