/*
 * Checks the small status labels for frame rate, speed, resolution, version, build and test mode
 * on the bare world loop, with no core scene. Each label gets its own canvas and text object, and
 * preferences are set before the first tick. Tick advances the loop in fixed steps of 1/60 s, so a
 * test can express seconds as a number of frames.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Skiers;
using Downhill.Game.Ui;

namespace Downhill.Game.Tests.Ui;

public class SmallLabelTests
{
    private const float Frame = 1f / 60f;

    private static T Label<T>(out UiLabel text) where T : Component, new()
    {
        var canvas = UiLayout.Canvas("Canvas");
        text = UiLayout.Label(typeof(T).Name, canvas.transform, "", 28f, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400f, 60f));
        return text.gameObject.AddComponent<T>();
    }

    private static void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    [Fact]
    public void FpsLabelIsEmptyWhileTheMeterIsOffAndShowsWholeFrames()
    {
        World.Reset();
        PlayerPrefs.SetInt(PreferenceKeys.FPSCounter, 0);
        var sceneManager = new GameObject("PlayerScene").AddComponent<PlayerScene>();
        Label<LabelFps>(out var text);
        Tick();
        Assert.Equal("", text.text);

        PlayerPrefs.SetInt(PreferenceKeys.FPSCounter, 1);
        sceneManager.fpsAverage = 59.7f;
        // This call updates the text at once, with no tick in between; 59.7 is cut to 59, not
        // rounded to 60.
        sceneManager.SetFpsCounter();
        Assert.Equal("FPS 59", text.text);
    }

    [Fact]
    public void SpeedLabelRoundsDown()
    {
        World.Reset();
        var game = new GameObject("SkiGame").AddComponent<SkiGame>();
        game.skier = new GameObject("Skier").AddComponent<Skier>();
        Label<LabelSpeed>(out var text);
        // The skier resets its speed when it starts; set the speed once it runs.
        Tick();
        game.skier.skierSpeed = 38.9f;
        Tick();
        Assert.Equal("Speed 38", text.text);
    }

    [Theory]
    [InlineData(false, 2, "Resolution 1280x720", "Resolution 1280x720")]
    [InlineData(true, 2, "Resolution 1280x720 of 800x600", "Resolution 1280x720 of 1024x768")]
    [InlineData(true, 0, "Resolution 1280x720of none", "Resolution 1280x720of none")]
    public void ResolutionLabelRefreshesEveryFiveSecondsAndWalksTheListInTestMode(bool testMode, int entries, string first, string second)
    {
        World.Reset();
        PlayerPrefs.SetInt(PreferenceKeys.TestMode, testMode ? 1 : 0);
        var label = Label<LabelScreenResolution>(out var text);
        // The range keeps both entries or none, and an empty list must give "of none". It is set
        // before the first tick because the first text already names the first entry.
        label.resolutions = new[] { (800, 600), (1024, 768) }[..entries];
        Tick();
        Assert.Equal(first, text.text);
        // 1 + 290 frames are 4.85 s, so the first text must still stand. The 12 frames after that
        // make 303, or 5.05 s, just past the refresh.
        Tick(290);
        Assert.Equal(first, text.text);
        Tick(12);
        Assert.Equal(second, text.text);
    }

    [Fact]
    public void VersionBuildAndTestModeLabels()
    {
        World.Reset();
        // These two values are static, so they are kept here and put back in the finally block;
        // otherwise a failed assert would leave them changed for later tests.
        var version = Application.version;
        var debug = Application.isDebugBuild;
        try
        {
            Application.version = "2.3.4";
            Application.isDebugBuild = true;
            PlayerPrefs.SetInt(PreferenceKeys.TestMode, 0);
            Label<LabelGameVersion>(out var versionText);
            Label<LabelDevBuild>(out var buildText);
            Label<LabelTestMode>(out var testText);
            Tick();
            Assert.Equal("Version 2.3.4", versionText.text);
            Assert.Equal("(Dev Build)", buildText.text);
            Assert.Equal("", testText.text);
        }
        finally
        {
            Application.version = version;
            Application.isDebugBuild = debug;
        }
    }
}
