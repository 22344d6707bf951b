using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Tests.Menus;

/// <summary>
/// The whole road through the screens, headless, driven only as a player would: keys, pad buttons
/// and mouse clicks. The built-in driver steers and is launched to crash three seconds into each run.
/// </summary>
public class EndToEndTests
{
    private const float Frame = 1f / 60f;

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Current.Loop.Tick(Frame);
    }

    private static void Until(Func<bool> condition, int maxFrames, string what)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Frames(1);
        }
        Assert.Fail($"{what} did not happen in {maxFrames} frames; state {PlayerState.Instance?.State}, scene {World.Current.Scenes.activeScene.name}");
    }

    private static void Press(Key key)
    {
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Frames(2);
    }

    private static void Press(PadButton button)
    {
        Input.SetPadButton(button, true);
        Frames(1);
        Input.SetPadButton(button, false);
        Frames(2);
    }

    private static void Click(UiButton button)
    {
        Input.SetMousePosition(button.rect.center);
        Frames(1);
        Input.SetMouseButton(0, true);
        Frames(1);
        Input.SetMouseButton(0, false);
        Frames(2);
    }

    private static GameObject Screen(string name) => World.Current.Objects.First(o => o.name == name && o.GetComponent<UiPanel>() is not null);

    private static PlayerStates State => PlayerState.Instance?.State ?? PlayerStates.Undefined;

    [Fact]
    public void StartScreenToARunToGameOverAndBackToTheLevels()
    {
        World.Reset();
        GameLaunch.Start(new LaunchOptions { Headless = true, Autoplay = true, CrashAfterSeconds = 3f });
        Until(() => State == PlayerStates.Start, 120, "the start screen");

        // Start screen: Play has the focus. Scene choice: scene 1 has it.
        Press(Key.Enter);
        Assert.Equal(PlayerStates.LevelSelect, State);
        Press(PadButton.A);
        Until(() => PlayerScene.Instance?.GetScene() == 1 && State == PlayerStates.LevelSelect, 600, "scene 1's level choice");
        Assert.Equal(1, PlayerLevel.Instance!.GetLevel());

        // Play waits for the level to load, then takes the focus.
        var play = Screen("PanelLevelSelect").transform.FindDeep("Play")!.gameObject.GetComponent<UiButton>()!;
        Until(() => play.interactable && UiSystem.focused == play, 900, "the play button to be ready");
        Press(Key.Enter);
        Assert.Equal(PlayerStates.Playing, State);
        Assert.False(Cursor.visible);

        // A run until the driver's crash, and the end of the run two seconds later.
        Until(() => State == PlayerStates.GameOver, 60 * 20, "game over");
        Frames(90);
        Assert.True(Cursor.visible);
        var finalScore = PlayerScore.Instance!.GetScore();
        Assert.True(finalScore > 0, "the run scored nothing");
        var shown = Screen("PanelGameOver").GetComponentsInChildren<UiLabel>().Select(l => l.text).ToList();
        Assert.Contains($"Score: {finalScore}", shown);
        Assert.False(Screen("PanelPlay").activeSelf);

        // Play again (the focused button), then pause with Escape and resume with Enter.
        Press(PadButton.A);
        Assert.Equal(PlayerStates.Playing, State);
        Assert.True(Screen("PanelPlay").activeSelf);
        Frames(30);
        Assert.True(PlayerScore.Instance.GetScore() < finalScore);
        Press(Key.Escape);
        Assert.Equal(PlayerStates.Paused, State);
        Assert.Equal(0f, Time.timeScale);
        Press(Key.Enter);
        Assert.Equal(PlayerStates.Playing, State);
        Assert.Equal(1f, Time.timeScale);

        // The window losing the focus pauses the run; B resumes it.
        Application.isFocused = false;
        Frames(1);
        Application.isFocused = true;
        Assert.Equal(PlayerStates.Paused, State);
        Press(PadButton.B);
        Assert.Equal(PlayerStates.Playing, State);

        // The pad's Start pauses and resumes.
        Press(PadButton.Start);
        Assert.Equal(PlayerStates.Paused, State);
        Press(PadButton.Start);
        Assert.Equal(PlayerStates.Playing, State);

        // Pause again and click Levels.
        Press(Key.Escape);
        var levels = Screen("PanelPause").transform.FindDeep("ToLevelChoice")!.gameObject.GetComponent<UiButton>()!;
        Click(levels);
        Assert.Equal(PlayerStates.LevelSelect, State);
        Assert.True(Screen("PanelLevelSelect").activeSelf);
        Assert.Equal(0, PlayerScore.Instance.GetScore());

        // Back all the way: the main scene opens on its scene choice, then the start screen, then the quit question.
        Press(Key.Escape);
        Until(() => PlayerScene.Instance?.GetScene() == 0 && State == PlayerStates.LevelSelect, 600, "the main scene's scene choice");
        Press(PadButton.B);
        Assert.Equal(PlayerStates.Start, State);
        Assert.Equal(0, ((NullHost)Application.Host).QuitRequests);
        var host = (NullHost)Application.Host;
        Press(Key.Escape);
        Assert.True(Screen("PanelQuit").activeSelf);
        Assert.Equal(0, host.QuitRequests);
        // A second Escape keeps playing; the question comes back and Quit ends the game.
        Press(Key.Escape);
        Assert.True(Screen("PanelStart").activeSelf);
        Assert.Equal(0, host.QuitRequests);
        Press(Key.Escape);
        var quit = Screen("PanelQuit").transform.FindDeep("QuitGame")!.gameObject.GetComponent<UiButton>()!;
        Assert.NotEqual(quit, UiSystem.focused);
        Click(quit);
        Assert.Equal(1, host.QuitRequests);
        Assert.Equal(0, Downhill.Engine.Diagnostics.Log.ErrorCount);
    }
}
