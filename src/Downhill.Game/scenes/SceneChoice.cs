/*
 * Ties a list of buttons to the playing scenes by position: the first button loads scene 1, the
 * second scene 2. Start reads the list once, so buttons must be added before it runs, and Refresh
 * then sets each label and lock from the score and test mode.
 */
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Scenes;

/// <summary>The main scene's buttons for the playing scenes: the name, the stars, and the lock.</summary>
public sealed class SceneChoice : Component
{
    public readonly List<TextButton> sceneButtons = new();

    protected override void Start()
    {
        var state = PlayerState.Instance;
        if (state is not null) state.State = PlayerStates.Start;
        for (var i = 0; i < sceneButtons.Count; i++)
        {
            // Declared inside the loop, so each click handler keeps its own number.
            var scene = i + 1;
            var button = sceneButtons[i];
            button.onClick += () => PlayerScene.Instance?.LoadSceneAsync(scene);
            Refresh(button, scene);
        }
    }

    private static void Refresh(TextButton button, int scene)
    {
        var score = PlayerScore.Instance;
        var testMode = PlayerScene.Instance?.GetTestMode() ?? false;
        var stars = score?.GetStarRatingForScene(scene) ?? 0;
        // A negative rating means locked. Without a score keeper the rating falls back to 0, which
        // leaves the scene open; test mode opens it regardless.
        var locked = stars < 0 && !testMode;
        button.interactable = !locked;
        var title = $"{scene}  {LevelTable.SceneTitle(scene)}";
        button.label = locked && score is not null
            ? $"{title}  (needs {score.GetStarsNeededToUnlockScene(scene)} stars)"
            : $"{title}  {Math.Max(0, stars)}*";
        button.rect = button.rect with { width = 420f };
    }
}
