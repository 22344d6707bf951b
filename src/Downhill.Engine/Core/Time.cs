namespace Downhill.Engine;

/// <summary>
/// Frame and game time. Scaled values stop while <see cref="timeScale"/> is 0; unscaled and real
/// time always move. Inside FixedUpdate, <see cref="deltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float timeScaleValue = 1f;
    private static float frameDelta;

    /// <summary>Scaled seconds of this frame (the fixed step while in FixedUpdate).</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDelta;
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled game time since start (the fixed time while in FixedUpdate).</summary>
    public static float time => inFixedTimeStep ? fixedTime : frameTime;
    public static float unscaledTime { get; private set; }
    public static float fixedTime { get; private set; }
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Seconds of real time since the application started, as the host measured them.</summary>
    public static float realtimeSinceStartup { get; private set; }
    public static int frameCount { get; private set; }
    public static bool inFixedTimeStep { get; internal set; }
    /// <summary>Longest frame the game sees; a longer pause (a debugger, a stall) is cut to this.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>At most this many physics steps run in one frame; the rest of a backlog is dropped.</summary>
    public static int maxFixedStepsPerFrame { get; set; } = 5;
    /// <summary>Frames per second the host aims for.</summary>
    public static int targetFrameRate { get; set; } = 60;

    private static float frameTime;

    public static float timeScale
    {
        get => timeScaleValue;
        set => timeScaleValue = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        realtimeSinceStartup += realDelta;
        var clamped = MathF.Min(realDelta, maximumDeltaTime);
        unscaledDeltaTime = clamped;
        unscaledTime += clamped;
        frameDelta = clamped * timeScaleValue;
        frameTime += frameDelta;
        frameCount++;
    }

    internal static void AdvanceFixed()
    {
        fixedTime += fixedDeltaTime;
    }

    internal static void Reset()
    {
        timeScaleValue = 1f;
        frameDelta = 0f;
        unscaledDeltaTime = 0f;
        unscaledTime = 0f;
        fixedTime = 0f;
        fixedDeltaTime = DefaultFixedDeltaTime;
        realtimeSinceStartup = 0f;
        frameCount = 0;
        inFixedTimeStep = false;
        maximumDeltaTime = 1f / 3f;
        maxFixedStepsPerFrame = 5;
        targetFrameRate = 60;
        frameTime = 0f;
    }
}
