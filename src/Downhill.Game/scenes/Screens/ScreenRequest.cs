using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Skiers;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// Opens a playing scene on the screen a launch asks for (screenshots, demos) by pressing the
/// buttons a player would: settings; hud (play); pause (play, then pause after a moment); gameover
/// (play, and the built-in driver is told to crash); firing (play, then a practice target ahead
/// for the driver to shoot at). The pose screens look at the skier from close by
/// and hold the moment still once it comes: turn (leaning hard into a turn), air (in flight),
/// aim (the rifle aimed at a marker that stands ahead on the slope).
/// </summary>
public sealed class ScreenRequest : Component
{
    public const float RunSecondsBeforePause = 2.5f;
    public const float RunSecondsBeforeCrash = 6f;
    public const float RunSecondsBeforeFiring = 2f;
    public const float RunSecondsBeforePose = 3f;
    /// <summary>A lean this hard (of the full roll) is held for the turn picture.</summary>
    public const float TurnTilt = 0.6f;
    public const float FlightSeconds = 0.2f;
    /// <summary>Clear air under the skis for the flight picture.</summary>
    public const float FlightHeight = 0.7f;
    public const float AimSeconds = 1.2f;

    public string screen = string.Empty;
    public PlayingScreens.Built? built;

    private bool done;
    private bool playPressed;
    private float runTime;
    private CloseUpCamera? closeUp;
    private Transform? aimMarker;
    private float aimTime;
    private bool carving;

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
        if (screen is not ("hud" or "pause" or "gameover" or "offcourse" or "firing" or "turn" or "air" or "aim"))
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
        else if (screen == "firing" && runTime >= RunSecondsBeforeFiring)
        {
            // The driver holds the trigger while the skier aims at something in range; a camera
            // over the skier's shoulder shows the sight, the shots and the target together.
            if (SkiGame.Instance?.skier is { } skier)
            {
                PracticeTarget.Place(skier);
                CloseUpCamera.Create(skier, new System.Numerics.Vector3(-1.8f, 2.2f, -5f)).lookHeight = 1.6f;
            }
            done = true;
        }
        else if (screen is "turn" or "air" or "aim")
        {
            HoldPose();
        }
        else if (screen == "gameover" && runTime >= RunSecondsBeforeCrash)
        {
            var driver = GameObject.FindObjectOfType<AutoplayDriver>();
            if (driver is not null && driver.crashAfterSeconds <= 0f) driver.crashAfterSeconds = 0.01f;
            done = true;
        }
    }

    private void HoldPose()
    {
        var skier = SkiGame.Instance?.skier;
        if (skier is null) return;
        if (closeUp is null)
        {
            var offset = screen switch
            {
                "air" => new System.Numerics.Vector3(6f, 0.2f, 1.5f),
                "aim" => new System.Numerics.Vector3(3.6f, 1.2f, 4.2f),
                _ => new System.Numerics.Vector3(0f, 2.3f, -6.5f),
            };
            closeUp = CloseUpCamera.Create(skier, offset);
            // Looking over the skier keeps the figure below the hints in the middle of the screen.
            closeUp.lookHeight = 1.7f;
        }
        if (runTime < RunSecondsBeforePose) return;
        if (screen == "turn") CarveLeft(skier);
        var hold = screen switch
        {
            "turn" => !skier.InAir && MathF.Abs(skier.tilt) >= TurnTilt,
            "air" => skier.InAir && skier.inAirTime >= FlightSeconds && HeightAboveSnow(skier) >= FlightHeight,
            _ => Aim(skier),
        };
        if (!hold) return;
        // Still frames from here on: the picture shows this moment.
        Time.timeScale = 0f;
        done = true;
    }

    /// <summary>Takes the steering from the driver and carves hard to the left, as a player would into a turn.</summary>
    private void CarveLeft(Skier skier)
    {
        if (carving) return;
        carving = true;
        var driver = GameObject.FindObjectOfType<AutoplayDriver>();
        if (driver is not null) driver.enabled = false;
        new GameObject("CarveSteering").AddComponent<CarveSteering>().game = skier.game;
    }

    private static float HeightAboveSnow(Skier skier) =>
        skier.Position.Y - Course.SkiSpawner.Elevation(skier.Position, Course.SkiSpawner.LayerTerrain | Course.SkiSpawner.LayerRamp);

    private bool Aim(Skier skier)
    {
        if (aimMarker is null)
        {
            var marker = new GameObject("AimMarker");
            aimMarker = marker.transform;
            aimMarker.position = skier.Position + new System.Numerics.Vector3(9f, 1.5f, 22f);
            skier.SetTarget(aimMarker);
        }
        aimTime += Time.deltaTime;
        return aimTime >= AimSeconds;
    }
}
