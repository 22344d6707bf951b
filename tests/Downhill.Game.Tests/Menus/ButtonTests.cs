/*
 * Drives the menu's play, navigation, pause, resume, reset and right-click components through real
 * button clicks and checks the level, the state events and the look of the buttons that result.
 * Each test resets the world, writes the preferences it needs, builds the core scene, adds buttons
 * through MenuKit and runs a frame so the components can start. That order matters, because test
 * mode, thresholds and best scores are read from the preferences. The level manager and state hub
 * of the built scene are what the components share.
 */
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Tests.Core;
using Downhill.Game.Ui;

namespace Downhill.Game.Tests.Menus;

public class ButtonTests
{
    [Theory]
    // level, test mode, loading, enabled, caption, pulsing
    [InlineData(1, false, false, true, "Play", true)]
    [InlineData(1, false, true, false, "Play", true)]
    [InlineData(2, false, false, false, ":#", false)]
    [InlineData(2, true, false, true, ":#", false)]
    [InlineData(2, true, true, false, ":#", false)]
    public void PlayButtonFollowsLockAndLoading(int level, bool testMode, bool loading, bool enabled, string caption, bool pulsing)
    {
        World.Reset();
        MenuKit.TestMode(testMode);
        var scene = CoreScene.Build();
        var work = new GameObject("Builder").AddComponent<LoadingWork>();
        var play = MenuKit.Button<OnClickPlay>("Play", out var button);
        var pulse = button.gameObject.AddComponent<ButtonPlayAnimate>();
        // The pulse is found when the play component wakes, so it must be on the object first.
        play.buttonPlayAnimate = pulse;
        scene.Tick();
        // While busy, the builder adds 10 to the total and 5 to the finished work each frame, so
        // after two frames it stands at 10 of 20 and loading cannot complete.
        work.busy = loading;
        // Level 1 is reached by way of level 3, so that the second call is a real change of level
        // and not a repeat of the current one.
        scene.Levels.SetLevel(level == 1 ? 3 : level);
        scene.Levels.SetLevel(level);
        scene.Tick(2);

        Assert.Equal(enabled, button.isEnabled);
        Assert.Equal(caption, MenuKit.Caption(button).text);
        Assert.Equal(pulsing, pulse.enabled);

        // Loading done: the button follows at once.
        work.busy = false;
        scene.Tick();
        // With loading out of the way only the lock is left: level 2 has no stars behind it here,
        // so it opens in test mode alone.
        Assert.Equal(level == 1 || testMode, button.isEnabled);
    }

    /// <summary>
    /// Test mode widens the range from levels 1 to 9 to levels 0 to 10, which is why level 1 has a
    /// previous level only there. It does not lift the star rule: a best of 50 is under the first
    /// threshold of 100, so "Play next" stays disabled in both modes.
    /// </summary>
    [Theory]
    // level, best of the level (thresholds 100/200/300 everywhere), test mode, next enabled, previous enabled
    [InlineData(9, 150, false, false, true)]
    [InlineData(1, 150, false, true, false)]
    [InlineData(1, 50, false, false, false)]
    [InlineData(1, 50, true, false, true)]
    [InlineData(10, 150, true, false, true)]
    public void PlayNextAndNavigationStopAtTheEnds(int level, int best, bool testMode, bool playNextEnabled, bool previousEnabled)
    {
        World.Reset();
        MenuKit.TestMode(testMode);
        for (var l = 0; l <= 10; l++) MenuKit.StoreThresholds(l, 100, 200, 300);
        // Every level before it has a star; the next one has never been finished.
        for (var l = 1; l < level; l++) MenuKit.StoreBest(l, 150);
        MenuKit.StoreBest(level, best);
        var scene = CoreScene.Build();
        var playNext = MenuKit.Button<OnClickPlayNext>("Play next", out var playNextButton);
        var previous = MenuKit.Button<OnClickNavigateToLevel>("<", out var previousButton);
        previous.navigateBack = true;
        var next = MenuKit.Button<OnClickNavigateToLevel>(">", out var nextButton);
        scene.Tick();
        scene.Levels.SetLevel(level);
        Assert.Equal(level, scene.Levels.GetLevel());

        Assert.Equal(playNextEnabled, playNextButton.isEnabled);
        // A disabled button also loses its caption, so at the ends of the range the text is
        // expected to be empty.
        Assert.Equal(playNextEnabled ? "Play next" : "", MenuKit.Caption(playNextButton).text);
        Assert.Equal(previousEnabled, previousButton.isEnabled);
        Assert.Equal(previousEnabled ? "<" : "", MenuKit.Caption(previousButton).text);
        var lastLevel = testMode ? 10 : 9;
        // Plain navigation forward depends only on the end of the range, not on stars: with a best
        // of 50 on level 1 this button is enabled although "Play next" is not.
        Assert.Equal(level < lastLevel, nextButton.isEnabled);

        // Delivered anyway at the last level (the handler called directly): the level manager refuses it.
        if (level == lastLevel)
        {
            playNext.OnClick(UiPointerButton.Left);
            next.OnClick(UiPointerButton.Left);
            Assert.Equal(level, scene.Levels.GetLevel());
        }
    }

    [Fact]
    public void PlayNextSwitchesToTheNextLevel()
    {
        World.Reset();
        MenuKit.StoreThresholds(1, 100, 200, 300);
        // 150 lies between the first threshold of 100 and the second of 200, so one star is enough
        // to move on.
        MenuKit.StoreBest(1, 150);
        var scene = CoreScene.Build();
        MenuKit.Button<OnClickPlayNext>("Play next", out var button);
        scene.Tick();
        button.Click();
        Assert.Equal(2, scene.Levels.GetLevel());
    }

    /// <summary>
    /// The limit itself counts as far enough apart: a gap of 0.05 s leaves the level at 4, while
    /// exactly 0.1 s lets the second click through to 5.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 4)]
    [InlineData(0.1f, 5)]
    public void NavigationClicksCloserThanATenthOfASecondCountOnce(float gapSeconds, int expectedLevel)
    {
        World.Reset();
        MenuKit.TestMode(true);
        var scene = CoreScene.Build();
        MenuKit.Button<OnClickNavigateToLevel>(">", out var button);
        scene.Levels.SetLevel(3);
        scene.Tick();
        button.Click();
        Assert.Equal(4, scene.Levels.GetLevel());
        World.Current.Loop.Tick(gapSeconds);
        button.Click();
        Assert.Equal(expectedLevel, scene.Levels.GetLevel());
    }

    [Theory]
    [InlineData(UiPointerButton.Left, 0, true)]
    [InlineData(UiPointerButton.Right, 1, false)]
    public void RightClickShortcutsIgnoreTheLeftButton(UiPointerButton pressed, int pauses, bool targetActive)
    {
        World.Reset();
        var scene = CoreScene.Build();
        var count = 0;
        scene.State.onGamePause += () => count++;
        MenuKit.Button<OnRightClickPauseGame>("", out var pauseArea);
        var activate = MenuKit.Button<OnRightClickActivate>("", out var activateArea);
        var target = new GameObject("Target");
        activate.target = target;
        // The value the target's active flag is given on a right click. The target starts active,
        // so false makes a click that was handled visible.
        activate.state = false;
        scene.Tick();

        pauseArea.Click(pressed);
        activateArea.Click(pressed);

        Assert.Equal(pauses, count);
        Assert.Equal(targetActive, target.activeSelf);
    }

    [Fact]
    public void PanelsSetTheStateWhenShownAndTheRunButtonsRaiseTheirEvents()
    {
        World.Reset();
        var scene = CoreScene.Build();
        var events = new List<string>();
        scene.State.onGamePause += () => events.Add("pause");
        scene.State.onGameResume += () => events.Add("resume");
        scene.State.onGameReset += () => events.Add("reset");
        scene.State.onStateChange += s => events.Add(s.ToString());
        var panel = new GameObject("PanelPause");
        // The panel is hidden before the component is added, so its state is set first when the
        // panel is shown and not during setup.
        panel.SetActive(false);
        panel.AddComponent<OnEnableSetPlayerState>().playerState = PlayerStates.Paused;
        MenuKit.Button<OnClickPauseGame>("", out var pause);
        MenuKit.Button<OnClickResumeGame>("", out var resume);
        MenuKit.Button<OnClickResetGame>("", out var reset);
        scene.Tick();

        pause.Click();
        // The pause button only raises its event; it is showing the panel that changes the state
        // to Paused and stops the time scale.
        panel.SetActive(true);
        Assert.Equal(0f, Time.timeScale);
        panel.SetActive(false);
        // Shown again with the same state current: no event.
        panel.SetActive(true);
        resume.Click();
        reset.Click();

        // "Paused" appears once although the panel was shown twice, and neither resume nor reset
        // adds a state change of its own.
        Assert.Equal(new[] { "pause", "Paused", "resume", "reset" }, events);
    }

    [Fact]
    public void PlayButtonPulsesBetweenLargeAndSmallWhileEnabled()
    {
        World.Reset();
        var scene = CoreScene.Build();
        var pulse = MenuKit.Button<ButtonPlayAnimate>("Play", out var button);
        scene.Tick();
        var tween = button.GetComponent<ScaleTween>();
        Assert.NotNull(tween);
        Assert.Equal(1.1f, tween!.to.X, 3);
        scene.Tick(61);
        // The tween is looked up afresh, so the check holds whether the pulse reuses the component
        // or puts a new one in its place.
        Assert.Equal(0.9f, button.GetComponent<ScaleTween>()!.to.X, 3);

        button.isEnabled = false;
        var inflate = pulse.mInflate;
        // The first turn came within 61 frames, so 120 frames leave ample time for another one if
        // the disabled button were still pulsing.
        scene.Tick(120);
        // No new cycle while disabled: still heading for the small size.
        Assert.Equal(inflate, pulse.mInflate);
        Assert.Equal(0.9f, button.GetComponent<ScaleTween>()!.to.X, 3);
    }
}
