using Downhill.Engine.Diagnostics;

namespace Downhill.Engine;

/// <summary>
/// The one main loop of the game. The host calls <see cref="Tick"/> once per rendered frame with
/// the real seconds since the previous frame, after filling <see cref="Input"/>. Within a frame:
/// <list type="number">
/// <item>input snapshot: keys and buttons pressed or released since the last frame, smoothed axes;</item>
/// <item>time: real, unscaled and scaled frame time advance; an open message box reads its keys and clicks;</item>
/// <item>Start of every component enabled since the last frame (in the order it was enabled);</item>
/// <item>fixed steps: while the accumulator of scaled time holds a step of 0.02 s, FixedUpdate of every
///       component, then the physics step (trigger contacts); at most <see cref="Time.maxFixedStepsPerFrame"/>
///       steps, the backlog beyond that is dropped; a time scale of 0 runs none;</item>
/// <item>Update of every component, in creation order;</item>
/// <item>navigation: finished grid builds swapped in, path searches, agents moved;</item>
/// <item>delayed messages (signals) whose time has come;</item>
/// <item>timed routines whose wait is over;</item>
/// <item>LateUpdate of every component, in creation order;</item>
/// <item>the UI input pass (<see cref="Ui.UiSystem"/>): hover, clicks, focus navigation, back; click handlers run here;</item>
/// <item>audio: sources pass their settings to their voices and playback clocks advance;</item>
/// <item>end of frame: scene loading advances, queued destroys happen.</item>
/// </list>
/// Only components that are awake, enabled, started and on an active object are called.
/// </summary>
public sealed class FrameLoop
{
    private readonly World world;
    private float accumulator;

    internal FrameLoop(World world)
    {
        this.world = world;
    }

    /// <summary>Physics step hook (trigger contacts, rigid bodies); set by the physics module.</summary>
    public static Action<float>? PhysicsStep { get; set; }

    /// <summary>Runs after FixedUpdate and physics of each step and before Update (animators hook in here).</summary>
    public static Action? AfterFixedStep { get; set; }

    /// <summary>Runs after LateUpdate, before the end of the frame (audio, UI layout hook in here).</summary>
    public static Action? AfterLateUpdate { get; set; }

    /// <summary>Physics steps run in the last frame.</summary>
    public int FixedStepsLastFrame { get; private set; }

    public void Tick(float realDeltaSeconds)
    {
        Input.BeginFrame();
        Time.BeginFrame(realDeltaSeconds);
        Input.UpdateAxes(Time.unscaledDeltaTime);
        MessageBox.Update();

        RunStarts();
        RunFixedSteps();

        var list = world.updateList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.started && c.isActiveAndEnabled) World.Guard(c, "Update", static x => x.Update());
        }

        world.Navigation.Tick(Time.deltaTime);
        world.Messages.DeliverDue();
        world.Coroutines.Tick();

        list = world.lateList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.started && c.isActiveAndEnabled) World.Guard(c, "LateUpdate", static x => x.LateUpdate());
        }

        Ui.UiSystem.Tick();
        Audio.AudioSystem.Update();
        AfterLateUpdate?.Invoke();
        world.Scenes.EndOfFrame();
        world.FlushDestroys();
    }

    private void RunStarts()
    {
        var pending = world.startPending;
        // Components enabled by a Start get theirs in the same pass.
        for (var i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.started || !c.isActiveAndEnabled) continue;
            c.started = true;
            World.Guard(c, "Start", static x => x.Start());
        }
        pending.RemoveAll(static c => c.started || c.destroyed);
    }

    private void RunFixedSteps()
    {
        FixedStepsLastFrame = 0;
        accumulator += Time.deltaTime;
        var step = Time.fixedDeltaTime;
        while (accumulator >= step - 1e-6f)
        {
            if (FixedStepsLastFrame >= Time.maxFixedStepsPerFrame)
            {
                accumulator = 0f;
                Log.Info("FrameLoop: dropped the physics backlog of a long frame");
                break;
            }
            accumulator -= step;
            FixedStepsLastFrame++;
            Time.AdvanceFixed();
            Time.inFixedTimeStep = true;
            try
            {
                var list = world.fixedList;
                for (var i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.started && c.isActiveAndEnabled) World.Guard(c, "FixedUpdate", static x => x.FixedUpdate());
                }
                PhysicsStep?.Invoke(step);
                AfterFixedStep?.Invoke();
            }
            finally
            {
                Time.inFixedTimeStep = false;
            }
        }
        if (accumulator < 0f) accumulator = 0f;
    }
}
