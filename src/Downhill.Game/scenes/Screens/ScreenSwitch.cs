using Downhill.Engine;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// On the screens' root: shows one screen and hides the others. The screen going away is hidden
/// first, so the state-setter of the one coming up has the last word.
/// </summary>
public sealed class ScreenSwitch : Component
{
    public readonly List<GameObject> screens = new();

    /// <summary>Set when a playing scene goes back to the main scene, which then opens on its scene choice.</summary>
    /// <remarks>Kept by the world, so it outlives the scene change and a new world starts without it.</remarks>
    public static bool returnToSceneChoice
    {
        get => World.Current.Instances.GetOrAdd<SceneReturn>().toSceneChoice;
        set => World.Current.Instances.GetOrAdd<SceneReturn>().toSceneChoice = value;
    }

    private sealed class SceneReturn
    {
        public bool toSceneChoice;
    }

    public GameObject Add(GameObject screen)
    {
        screens.Add(screen);
        return screen;
    }

    public void Show(GameObject screen)
    {
        for (var i = 0; i < screens.Count; i++)
        {
            if (screens[i] != screen) screens[i].SetActive(false);
        }
        screen.SetActive(true);
    }

    /// <summary>The screen shown now, or null.</summary>
    public GameObject? Current
    {
        get
        {
            for (var i = 0; i < screens.Count; i++)
            {
                if (screens[i].activeSelf) return screens[i];
            }
            return null;
        }
    }
}
