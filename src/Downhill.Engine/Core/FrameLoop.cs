using Downhill.Engine.Diagnostics;

namespace Downhill.Engine;

/// <summary>
/// The one main loop of a world: an ordered table of <see cref="FramePhase"/>s, each holding the
/// systems registered in it, run in registration order. The host calls <see cref="Tick"/> once per
/// rendered frame with the real seconds since the previous frame, after filling the input.
/// Within a frame the phases run in the order of <see cref="FramePhase"/>; the fixed-step phases
/// (<see cref="FramePhase.FixedUpdate"/>, <see cref="FramePhase.Physics"/>,
/// <see cref="FramePhase.FixedAnimation"/>) run once per step of 0.02 s that the accumulator of
/// scaled time holds, at most <see cref="Time.maxFixedStepsPerFrame"/> steps (the backlog beyond
/// that is dropped; a time scale of 0 runs none).
/// A system joins the frame only by <see cref="Register"/>: the world registers its own services
/// (components, physics, routines, UI, audio, scenes) when it is made, and new systems add theirs.
/// Only components that are awake, enabled, started and on an active object are called.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>A failing system is logged this many times, then only counted.</summary>
    private const int LoggedFailuresPerSystem = 5;

    /// <summary>A system step longer than a millisecond is noted in the frame's activity.</summary>
    private static readonly long SlowSystemTicks = System.Diagnostics.Stopwatch.Frequency / 1000;

    private static readonly FramePhase[] AllPhases = Enum.GetValues<FramePhase>();

    private readonly World world;
    private readonly List<FrameSystem>[] table;
    private float accumulator;

    private sealed class FrameSystem
    {
        public string Name = "";
        public Action Step = null!;
        public int Failures;
    }

    internal FrameLoop(World world)
    {
        this.world = world;
        table = new List<FrameSystem>[AllPhases.Length];
        for (var i = 0; i < table.Length; i++) table[i] = new List<FrameSystem>(4);
    }

    /// <summary>The phases in the order they run.</summary>
    public static IReadOnlyList<FramePhase> Phases => AllPhases;

    /// <summary>True for the phases that run once per physics step.</summary>
    public static bool IsFixedStep(FramePhase phase) => phase is FramePhase.FixedUpdate or FramePhase.Physics or FramePhase.FixedAnimation;

    /// <summary>Physics steps run in the last frame.</summary>
    public int FixedStepsLastFrame { get; private set; }

    /// <summary>The real seconds the host passed to the frame being run (before clamping and scaling).</summary>
    public float RealDeltaSeconds { get; private set; }

    /// <summary>Adds a system to a phase; it runs after those registered there before it.</summary>
    public void Register(FramePhase phase, string name, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        table[(int)phase].Add(new FrameSystem { Name = name ?? "", Step = step });
    }

    /// <summary>Takes a system out of its phase; false when it was not registered there.</summary>
    public bool Unregister(FramePhase phase, Action step)
    {
        var list = table[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Step != step) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Names of the systems of a phase, in the order they run.</summary>
    public IReadOnlyList<string> SystemsIn(FramePhase phase)
    {
        var list = table[(int)phase];
        var names = new string[list.Count];
        for (var i = 0; i < names.Length; i++) names[i] = list[i].Name;
        return names;
    }

    public void Tick(float realDeltaSeconds)
    {
        RealDeltaSeconds = realDeltaSeconds;
        for (var p = 0; p < AllPhases.Length; p++)
        {
            var phase = AllPhases[p];
            if (phase == FramePhase.FixedUpdate)
            {
                RunFixedSteps();
                continue;
            }
            if (IsFixedStep(phase)) continue;
            Run(phase);
        }
    }

    private void Run(FramePhase phase)
    {
        var list = table[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            var system = list[i];
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                system.Step();
                // A long frame in the run report names the systems that took long in it.
                if (System.Diagnostics.Stopwatch.GetTimestamp() - start > SlowSystemTicks) world.Activity.Note(system.Name);
            }
            catch (Exception e)
            {
                if (system.Failures++ < LoggedFailuresPerSystem) Log.Error($"FrameLoop: {phase} system '{system.Name}' failed: {e}");
            }
        }
    }

    private void RunFixedSteps()
    {
        var time = world.Time;
        FixedStepsLastFrame = 0;
        accumulator += time.deltaTime;
        var step = time.fixedDeltaTime;
        while (accumulator >= step - 1e-6f)
        {
            if (FixedStepsLastFrame >= time.maxFixedStepsPerFrame)
            {
                accumulator = 0f;
                Log.Info("FrameLoop: dropped the physics backlog of a long frame");
                break;
            }
            accumulator -= step;
            FixedStepsLastFrame++;
            time.AdvanceFixed();
            time.inFixedTimeStep = true;
            try
            {
                Run(FramePhase.FixedUpdate);
                Run(FramePhase.Physics);
                Run(FramePhase.FixedAnimation);
            }
            finally
            {
                time.inFixedTimeStep = false;
            }
        }
        if (accumulator < 0f) accumulator = 0f;
    }
}
