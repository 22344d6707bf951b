namespace Downhill.Engine;

/// <summary>
/// Frame and game time of the current world (<see cref="TimeService"/>). Scaled values stop while
/// <see cref="timeScale"/> is 0; unscaled and real time always move. Inside FixedUpdate,
/// <see cref="deltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static TimeService S => World.Current.Time;

    /// <summary>Scaled seconds of this frame (the fixed step while in FixedUpdate).</summary>
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    /// <summary>Scaled game time since start (the fixed time while in FixedUpdate).</summary>
    public static float time => S.time;
    public static float unscaledTime => S.unscaledTime;
    public static float fixedTime => S.fixedTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    /// <summary>Seconds of real time since the application started, as the host measured them.</summary>
    public static float realtimeSinceStartup => S.realtimeSinceStartup;
    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedTimeStep;
    /// <summary>Longest frame the game sees; a longer pause (a debugger, a stall) is cut to this.</summary>
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }
    /// <summary>At most this many physics steps run in one frame; the rest of a backlog is dropped.</summary>
    public static int maxFixedStepsPerFrame { get => S.maxFixedStepsPerFrame; set => S.maxFixedStepsPerFrame = value; }
    /// <summary>Frames per second the host aims for.</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }

    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
}
