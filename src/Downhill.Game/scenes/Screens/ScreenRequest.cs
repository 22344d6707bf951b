using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Skiers;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// Opens a playing scene on the screen a launch asks for (screenshots, demos) by pressing the
/// buttons a player would: settings; hud (play); pause (play, then pause after a moment); gameover
/// (play, and the built-in driver is told to crash).
/// </summary>
public sealed class ScreenRequest : Component
{
    public const float RunSecondsBeforePause = 2.5f;
    public const float RunSecondsBeforeCrash = 6f;

    public string screen = string.Empty;
    public PlayingScreens.Built? built;

    private bool done;
    private bool playPressed;
    private float runTime;

    protected override void Update()
    {
        if (done || built is null) return;
        var state = PlayerState.Instance?.State ?? PlayerStates.Undefined;
        var levels = PlayerLevel.Instance;
        if (levels is null || levels.Loading) return;
        if (screen == "settings" || screen == "levels")
        {
            if (screen == "settings") built.screens.Show(built.settings);
            done = true;
            return;
        }
        if (screen is not ("hud" or "pause" or "gameover" or "offcourse"))
        {
            done = true;
            return;
        }
        if (!playPressed)
        {
            if (state != PlayerStates.LevelSelect || !built.play.interactable) return;
            playPressed = true;
            built.play.Click();
            return;
        }
        if (state != PlayerStates.Playing) return;
        runTime += Time.deltaTime;
        if (screen == "hud")
        {
            done = true;
        }
        else if (screen == "offcourse")
        {
            var driver = GameObject.FindObjectOfType<AutoplayDriver>();
            if (driver is not null && driver.leaveCourseAfterSeconds <= 0f) driver.leaveCourseAfterSeconds = RunSecondsBeforePause;
            done = true;
        }
        else if (screen == "pause" && runTime >= RunSecondsBeforePause)
        {
            built.pauseButton.Click();
            done = true;
        }
        else if (screen == "gameover" && runTime >= RunSecondsBeforeCrash)
        {
            var driver = GameObject.FindObjectOfType<AutoplayDriver>();
            if (driver is not null && driver.crashAfterSeconds <= 0f) driver.crashAfterSeconds = 0.01f;
            done = true;
        }
    }
}
