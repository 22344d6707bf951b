/*
 * Checks the tutorial prompts, the speed-up hint and the speed-up input by running a small scene
 * frame by frame. Build stores the preferences, creates the game, skier and label in a fixed order
 * and ticks once; each test then changes skier or input state, ticks again and reads the label
 * text, alpha or step. The tutorial step lives both in the Instructions component and in the
 * "InstructionStep" preference, so several tests compare the two. Hint tests add their own label
 * to the same scene, since the hint's visibility depends on the tutorial step reached.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Skiers;
using Downhill.Game.Tests.Core;
using Downhill.Game.Ui;

namespace Downhill.Game.Tests.Menus;

public class TutorialTests
{
    /// <summary>
    /// Bundles the objects a test moves and reads. The null! fields are filled by Build, so a Run
    /// made in any other way fails on first use.
    /// </summary>
    private sealed class Run
    {
        public CoreScene Scene = null!;
        public Skier Skier = null!;
        public Instructions Instructions = null!;
        public UiLabel Label = null!;

        /// <summary>
        /// Sets position and speed before ticking, so the components see the new values in that
        /// same frame. Only Z survives from the old position. The default speed of 20 is below the
        /// 39 that ends the speed step, so turn tests cannot finish that step by accident.
        /// </summary>
        public void At(float x, float speed = 20f, int frames = 1)
        {
            Skier.position = new Vector3(x, 0f, Skier.position.Z);
            Skier.skierSpeed = speed;
            Scene.Tick(frames);
        }
    }

    /// <summary>
    /// Puts the preferences in place after the reset and before any component exists, because the
    /// tutorial takes its step and wording from them. A null step leaves the key unwritten, which
    /// stands for a fresh installation. The skier is attached to the game before Instructions is
    /// added, and the closing tick gives the label its first text.
    /// </summary>
    private static Run Build(InstructionStep? stored, TiltControl source)
    {
        World.Reset();
        if (stored is { } s) PlayerPrefs.SetInt("InstructionStep", (int)s);
        PlayerPrefs.SetInt("TiltControl", (int)source);
        var run = new Run { Scene = CoreScene.Build() };
        var game = new GameObject("SkiGame").AddComponent<SkiGame>();
        run.Skier = new GameObject("Skier").AddComponent<Skier>();
        game.skier = run.Skier;
        run.Label = UiLayout.Label("Tutorial", MenuKit.Canvas(), "", 30f, TextAnchor.UpperCenter, Vector2.Zero, new Vector2(500f, 80f));
        run.Instructions = run.Label.gameObject.AddComponent<Instructions>();
        run.Scene.Tick();
        return run;
    }

    /// <summary>
    /// Covers the wording for combinations of step and control source. Two cases expect an empty
    /// label: a source of NotSet, even though the speed step is active, and the Complete step,
    /// whatever the source.
    /// </summary>
    [Theory]
    [InlineData(InstructionStep.Right, TiltControl.Device, "Turn right ->\nTilt device right")]
    [InlineData(InstructionStep.Right, TiltControl.Mouse, "Turn right ->\nMove mouse right")]
    [InlineData(InstructionStep.Right, TiltControl.Controller, "Turn right ->\nMove stick right")]
    [InlineData(InstructionStep.Left, TiltControl.Keyboard, "<- Turn left\nPress left arrow or 'A'")]
    [InlineData(InstructionStep.Left, TiltControl.Controller, "<- Turn left\nMove stick left")]
    [InlineData(InstructionStep.Faster, TiltControl.Device, "Increase speed to 40\nPress & hold screen")]
    [InlineData(InstructionStep.Faster, TiltControl.Mouse, "Increase speed to 40\nPress left mouse button")]
    [InlineData(InstructionStep.Faster, TiltControl.Keyboard, "Increase speed to 40\nPress up arrow or 'W'")]
    [InlineData(InstructionStep.Faster, TiltControl.Controller, "Increase speed to 40\nPress controller 'A' button")]
    [InlineData(InstructionStep.Faster, TiltControl.NotSet, "")]
    [InlineData(InstructionStep.Complete, TiltControl.Mouse, "")]
    public void LabelIsWordedForTheStepAndTheSource(InstructionStep step, TiltControl source, string expected)
    {
        var run = Build(step, source);
        Assert.Equal(expected, run.Label.text);
    }

    [Fact]
    public void FreshInstallationReadsNothingOnceThenShowsTurnRight()
    {
        World.Reset();
        // The first read returns NotSet but also writes 2 to the preference, so a second read
        // would no longer look like a fresh installation.
        Assert.Equal(InstructionStep.NotSet, Instructions.GetValue());
        Assert.Equal(2, PlayerPrefs.GetInt("InstructionStep"));
        // Build resets the world again, so the component meets a missing key itself rather than
        // the 2 written above, and must reach the Right step within one tick.
        var run = Build(null, TiltControl.Keyboard);
        Assert.Equal(InstructionStep.Right, run.Instructions.instructionStep);
        Assert.Equal("Turn right ->\nPress right arrow or 'D'", run.Label.text);
    }

    [Fact]
    public void TurnsCountFromTheFurthestPointReachedAndACrashResetsTheReference()
    {
        var run = Build(InstructionStep.Right, TiltControl.Keyboard);
        run.Instructions.skierLastXPos = 0f;
        // Moving left during the right-turn step drags the reference along to -3. The turn is then
        // measured from there: 1.9 is 4.9 units away and not enough, while 2.1 is 5.1 units away
        // and completes it.
        run.At(-3f);
        Assert.Equal(-3f, run.Instructions.skierLastXPos);
        run.At(1.9f);
        Assert.Equal(InstructionStep.Right, run.Instructions.instructionStep);
        run.At(2.1f);
        Assert.Equal(InstructionStep.Left, run.Instructions.instructionStep);
        Assert.Equal((int)InstructionStep.Left, PlayerPrefs.GetInt("InstructionStep"));
        // The point where one turn completes becomes the reference for the next.
        Assert.Equal(2.1f, run.Instructions.skierLastXPos);

        // During the left-turn step the reference follows the skier to the right instead, from 2.1
        // to 4.
        run.At(4f);
        Assert.Equal(4f, run.Instructions.skierLastXPos);
        run.Skier.crashed = true;
        // The crashed frame sets the reference to 0 although the skier still stands at 4.
        run.At(4f);
        Assert.Equal(0f, run.Instructions.skierLastXPos);
        run.Skier.crashed = false;
        // Jumps straight from the crash to -4.9, with no uncrashed frame at 4 that would pull the
        // reference back there. From 0 the distance is 4.9 and the step stays; from 4 it would
        // have been 8.9 and the step would have passed. At -5.1 it completes.
        run.At(-4.9f);
        Assert.Equal(InstructionStep.Left, run.Instructions.instructionStep);
        run.At(-5.1f);
        Assert.Equal(InstructionStep.Faster, run.Instructions.instructionStep);
        Assert.Equal("Increase speed to 40\nPress up arrow or 'W'", run.Label.text);
    }

    /// <summary>
    /// The step ends at 39 although the label asks for 40, and 39 itself counts. The stored
    /// preference has to agree with the component in both cases.
    /// </summary>
    [Theory]
    [InlineData(38.9f, InstructionStep.Faster)]
    [InlineData(39.0f, InstructionStep.Complete)]
    public void SpeedStepCompletesAtThirtyNine(float speed, InstructionStep expected)
    {
        var run = Build(InstructionStep.Faster, TiltControl.Mouse);
        run.At(0f, speed);
        Assert.Equal(expected, run.Instructions.instructionStep);
        Assert.Equal((int)expected, PlayerPrefs.GetInt("InstructionStep"));
        Assert.Equal(expected == InstructionStep.Complete ? "" : "Increase speed to 40\nPress left mouse button", run.Label.text);
    }

    [Theory]
    [InlineData(25f, 0.75f)]
    [InlineData(100f, 0f)]
    public void HintFadesInAsAnAnimalClosesInHoldsThenGoes(float enemyDistance, float shown)
    {
        // The tutorial must be complete, because the hint stays hidden during the earlier steps.
        var run = Build(InstructionStep.Complete, TiltControl.Mouse);
        var label = UiLayout.Label("Hint", MenuKit.Canvas(), "Speed up!", 30f, TextAnchor.UpperCenter, Vector2.Zero, new Vector2(500f, 50f));
        var hint = label.gameObject.AddComponent<SpeedUpHint>();
        run.Scene.Tick();
        Assert.Equal(1f, label.alpha);
        // The opening delay and fade are over; the skier is below full speed.
        hint.fadeOutDelay = 0f;
        // Clearing the delay and the alpha by hand skips the opening showing, so whatever alpha
        // appears next comes from the enemy distance alone.
        hint.labelAlpha = 0f;
        run.Skier.skierSpeed = 20f;
        run.Skier.ClosestEnemy = enemyDistance;

        run.Scene.Tick();
        Assert.Equal(shown, label.alpha, 4);
        // With the enemy still at the same distance the alpha must neither drift nor build up over
        // 27 further frames.
        run.Scene.Tick(27);
        Assert.Equal(shown, label.alpha, 4);
        // At distance 100 the hint never appeared, so there is no fade-out left to check.
        if (shown == 0f) return;

        // The animal falls back, so nothing raises the hint again once it is gone.
        run.Skier.ClosestEnemy = Skier.NoEnemy;
        // The hint outlives the threat for a moment: it is unchanged three frames after the enemy
        // is gone, and fully faded six frames later.
        run.Scene.Tick(3);
        Assert.Equal(shown, label.alpha, 4);
        run.Scene.Tick(6);
        Assert.Equal(0f, label.alpha);
    }

    [Theory]
    [InlineData(InstructionStep.Right, false, 0f)]
    // The tutorial's speed step says the same; the hint does not repeat it.
    [InlineData(InstructionStep.Faster, false, 0f)]
    // Done: the opening showing of the hint, until the player speeds up.
    [InlineData(InstructionStep.Complete, false, 1f)]
    [InlineData(InstructionStep.Complete, true, 0f)]
    public void HintStaysOutOfTheTutorialsWayAndGoesOnceThePlayerSpeedsUp(InstructionStep step, bool speedUpHeld, float expected)
    {
        var run = Build(step, TiltControl.Keyboard);
        var label = UiLayout.Label("Hint", MenuKit.Canvas(), "Speed up!", 30f, TextAnchor.UpperCenter, Vector2.Zero, new Vector2(500f, 50f));
        label.gameObject.AddComponent<SpeedUpHint>();
        // Sets the flag on the skier directly, so the result does not depend on any key or press
        // area.
        run.Skier.speedUp = speedUpHeld;
        run.Scene.Tick(2);
        Assert.Equal(expected, label.alpha);
    }

    [Fact]
    public void PressAreaAndKeysHoldTheSpeedUp()
    {
        var run = Build(InstructionStep.Complete, TiltControl.Keyboard);
        var press = UiLayout.Button("Press", MenuKit.Canvas(), "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400f, 400f));
        press.gameObject.AddComponent<OnPressSpeedUp>();
        var keys = press.gameObject.AddComponent<SpeedUpKeys>();
        // The state is set to Playing, and a frame run, before any input is given.
        run.Scene.State.State = PlayerStates.Playing;
        run.Scene.Tick();

        // The pointer is placed inside the button before the mouse goes down, so the press lands
        // on the area.
        Input.SetMousePosition(press.rect.center);
        Input.SetMouseButton(0, true);
        run.Scene.Tick();
        Assert.True(run.Skier.speedUp);
        Input.SetMouseButton(0, false);
        run.Scene.Tick();
        Assert.False(run.Skier.speedUp);

        Input.SetKey(Key.W, true);
        run.Scene.Tick();
        Assert.True(run.Skier.speedUp);
        // Leaving the run's screen with the key still down lets go.
        keys.enabled = false;
        // No tick runs between disabling the component and this check, so the release has to
        // happen in the disabling itself and not in a later frame.
        Assert.False(run.Skier.speedUp);
        Input.SetKey(Key.W, false);
    }
}
