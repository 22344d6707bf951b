namespace Downhill.Engine;

/// <summary>
/// Frame and game time of one world. Scaled values stop while <see cref="timeScale"/> is 0; unscaled
/// and real time always move. Inside FixedUpdate, <see cref="deltaTime"/> is the fixed step.
/// Game code reads it through <see cref="Time"/>.
/// </summary>
public sealed class TimeService
{
    private float timeScaleValue = 1f;
    private float frameDelta;
    private float frameTime;

    /// <summary>Scaled seconds of this frame (the fixed step while in FixedUpdate).</summary>
    public float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDelta;
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled game time since start (the fixed time while in FixedUpdate).</summary>
    public float time => inFixedTimeStep ? fixedTime : frameTime;
    public float unscaledTime { get; private set; }
    public float fixedTime { get; private set; }
    public float fixedDeltaTime { get; set; } = Time.DefaultFixedDeltaTime;
    /// <summary>Seconds of real time since the application started, as the host measured them.</summary>
    public float realtimeSinceStartup { get; private set; }
    public int frameCount { get; private set; }
    public bool inFixedTimeStep { get; internal set; }
    /// <summary>Longest frame the game sees; a longer pause (a debugger, a stall) is cut to this.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>At most this many physics steps run in one frame; the rest of a backlog is dropped.</summary>
    public int maxFixedStepsPerFrame { get; set; } = 5;
    /// <summary>Frames per second the host aims for.</summary>
    public int targetFrameRate { get; set; } = 60;

    public float timeScale
    {
        get => timeScaleValue;
        set => timeScaleValue = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal void BeginFrame(float realDelta)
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

    internal void AdvanceFixed()
    {
        fixedTime += fixedDeltaTime;
    }
}
