using System.Diagnostics;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Animation;

/// <summary>
/// The world's animation pass. Once per frame after LateUpdate every enabled animator advances and
/// blends its layers, writes the pose, hands out root motion and runs its IK passes; then the IK
/// solvers adjust the result. Animators set to animate with physics do the same in each fixed step
/// instead. The cost of both halves goes to the run report.
/// </summary>
public sealed class AnimationSystem
{
    private readonly List<Animator?> animators = new();
    private readonly List<IKSolver?> solvers = new();
    private readonly World world;
    private readonly Action<IDictionary<string, object?>> contributor;
    private bool iterating;
    private bool needsCompaction;

    private long animationTicks;
    private long ikTicks;
    private long worstFrameTicks;
    private int measuredFrames;

    internal AnimationSystem(World world)
    {
        this.world = world;
        contributor = Contribute;
    }

    public int AnimatorCount { get; private set; }
    public int SolverCount { get; private set; }

    /// <summary>Average milliseconds per measured frame spent sampling and blending (root motion and events included).</summary>
    public double AnimationMsPerFrame => measuredFrames == 0 ? 0 : animationTicks * 1000.0 / Stopwatch.Frequency / measuredFrames;

    /// <summary>Average milliseconds per measured frame spent in IK passes and solvers.</summary>
    public double IKMsPerFrame => measuredFrames == 0 ? 0 : ikTicks * 1000.0 / Stopwatch.Frequency / measuredFrames;

    internal void Register(Animator animator)
    {
        if (animators.Contains(animator)) return;
        animators.Add(animator);
        AnimatorCount++;
        world.Report.AddContributor(contributor);
    }

    internal void Unregister(Animator animator)
    {
        var i = animators.IndexOf(animator);
        if (i < 0) return;
        AnimatorCount--;
        if (iterating)
        {
            animators[i] = null;
            needsCompaction = true;
        }
        else
        {
            animators.RemoveAt(i);
        }
    }

    internal void Register(IKSolver solver)
    {
        if (solvers.Contains(solver)) return;
        solvers.Add(solver);
        SolverCount++;
        world.Report.AddContributor(contributor);
    }

    internal void Unregister(IKSolver solver)
    {
        var i = solvers.IndexOf(solver);
        if (i < 0) return;
        SolverCount--;
        if (iterating)
        {
            solvers[i] = null;
            needsCompaction = true;
        }
        else
        {
            solvers.RemoveAt(i);
        }
    }

    /// <summary>The fixed-step phase: animators that animate with physics, by the fixed step.</summary>
    public void FixedStep() => Run(world.Time.fixedDeltaTime, AnimatorUpdateMode.AnimatePhysics, solve: false);

    /// <summary>The phase after LateUpdate: every other animator by the frame's scaled time, then the IK solvers.</summary>
    public void LateFrame() => Run(world.Time.deltaTime, AnimatorUpdateMode.Normal, solve: true);

    private void Run(float dt, AnimatorUpdateMode mode, bool solve)
    {
        if (animators.Count == 0 && (!solve || solvers.Count == 0)) return;
        var measuring = world.Report.MeasuringReady;
        var t0 = Stopwatch.GetTimestamp();
        long ik = 0;
        iterating = true;
        try
        {
            for (var i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                if (a is null || a.updateMode != mode || !a.isActiveAndEnabled) continue;
                a.Evaluate(dt);
                a.HandOutRootMotion();
                if (!a.WantsIK) continue;
                var s = Stopwatch.GetTimestamp();
                a.RunIKPasses();
                ik += Stopwatch.GetTimestamp() - s;
            }
            if (solve && solvers.Count > 0)
            {
                var s = Stopwatch.GetTimestamp();
                for (var i = 0; i < solvers.Count; i++)
                {
                    var solver = solvers[i];
                    if (solver is null || !solver.isActiveAndEnabled) continue;
                    try
                    {
                        solver.Solve();
                    }
                    catch (Exception e)
                    {
                        Log.Error($"{solver.GetType().Name}.Solve on '{solver.gameObject.name}' failed: {e}");
                    }
                }
                ik += Stopwatch.GetTimestamp() - s;
            }
        }
        finally
        {
            iterating = false;
            if (needsCompaction)
            {
                needsCompaction = false;
                animators.RemoveAll(static a => a is null);
                solvers.RemoveAll(static s => s is null);
            }
        }
        if (!measuring) return;
        var total = Stopwatch.GetTimestamp() - t0;
        animationTicks += total - ik;
        ikTicks += ik;
        if (solve)
        {
            measuredFrames++;
            if (total > worstFrameTicks) worstFrameTicks = total;
        }
    }

    /// <summary>Bones in the skeletons of the enabled animators, and how many of them clips move.</summary>
    public void CountBones(out int bones, out int animated)
    {
        bones = 0;
        animated = 0;
        foreach (var a in animators)
        {
            if (a is null) continue;
            bones += a.boneCount;
            animated += a.animatedBoneCount;
        }
    }

    private void Contribute(IDictionary<string, object?> into)
    {
        CountBones(out var bones, out var animated);
        into["animation"] = new Dictionary<string, object?>
        {
            ["animators"] = AnimatorCount,
            ["solvers"] = SolverCount,
            ["bones"] = bones,
            ["animatedBones"] = animated,
            ["measuredFrames"] = measuredFrames,
            ["animationMsPerFrame"] = Math.Round(AnimationMsPerFrame, 4),
            ["ikMsPerFrame"] = Math.Round(IKMsPerFrame, 4),
            ["worstFrameMs"] = Math.Round(worstFrameTicks * 1000.0 / Stopwatch.Frequency, 4),
        };
    }
}
