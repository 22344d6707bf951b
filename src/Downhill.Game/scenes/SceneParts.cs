using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Online;

namespace Downhill.Game.Scenes;

/// <summary>The pieces every scene layout has: the persistent root, the managers, the sun, the camera and the corner labels.</summary>
public static class SceneParts
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>
    /// The persistent root with the start-up routine, the platform configuration and the launch
    /// director under it. Every scene brings one; only the first survives, so the start-up runs
    /// once in whichever scene is loaded first.
    /// </summary>
    public static GameObject PersistentRoot()
    {
        var root = new GameObject("PlayerSingleton");
        root.AddComponent<PlayerSingleton>();
        Child(root, "PlayerStartInit").AddComponent<PlayerStartInit>();
        Child(root, "PlayerConfig").AddComponent<PlayerConfig>();
        Child(root, "LaunchDirector").AddComponent<LaunchDirector>();
        Child(root, "LoadingMonitor").AddComponent<LoadingMonitor>();
        Child(root, "SoundCues").AddComponent<Ui.SoundCues>();
        OnlineSetup.Build(Child(root, "Online"), GameLaunch.Options);
        // One music source for the whole game, so it runs on across scene changes; the music
        // volume setting scales it.
        var musicObject = Child(root, "Music");
        musicObject.AddComponent<StoredMusicVolume>();
        var music = musicObject.AddComponent<Downhill.Engine.Audio.AudioSource>();
        music.clip = GameMusic.Loop;
        music.loop = true;
        music.isMusic = true;
        music.ignoreListenerPause = true;
        music.volume = 0.6f;
        music.playOnAwake = true;
        return root;
    }

    /// <summary>The scene's managers, in the order they must wake: the scene manager settles the test mode first.</summary>
    public static GameObject Managers(int scene, bool testMode, bool withLevels)
    {
        var managers = new GameObject("SceneManagers");
        var sceneManager = managers.AddComponent<PlayerScene>();
        sceneManager.scene = scene;
        sceneManager.testMode = testMode;
        managers.AddComponent<PlayerState>();
        managers.AddComponent<SkiGame>();
        managers.AddComponent<PlayerScore>();
        // The score keeper subscribes only once a table client exists; signed out it answers -1.
        var highscores = managers.AddComponent<HighscoresAzure>();
        highscores.proofSeparators = GameLaunch.Options.Online.ProofSeparators;
        managers.AddComponent<FriendsAzure>();
        if (withLevels) managers.AddComponent<PlayerLevel>();
        managers.AddComponent<Ads.PlayerAds>();
        managers.AddComponent<Ads.PlayerRateAndReview>();
        return managers;
    }

    public static GameObject Sun()
    {
        var sun = new GameObject("Directional Light") { tag = PlayerScene.DirectionalLightTag };
        // Low winter sun from the left and behind, so slopes facing downhill catch the light.
        sun.transform.rotation = MathUtil.FromEulerDegrees(38f, 35f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.97f, 0.92f);
        light.intensity = 1f;
        light.shadows = LightShadows.None;
        return sun;
    }

    public static GameObject MainCamera()
    {
        var cam = new GameObject("Main Camera") { tag = MainCameraTag };
        cam.transform.position = new Vector3(0f, 6f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 120f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        return cam;
    }

    /// <summary>Scene, level, state and frame rate in the top-right corner.</summary>
    public static GameObject StatusLine()
    {
        var obj = new GameObject("StatusLabel");
        var label = obj.AddComponent<ScreenLabel>();
        label.anchor = TextAnchor.UpperRight;
        label.fontSize = 20f;
        var status = obj.AddComponent<StatusLabel>();
        status.label = label;
        return obj;
    }

    /// <summary>A marker that only test mode shows.</summary>
    public static GameObject TestModeMarker()
    {
        var obj = new GameObject("TestModeLabel");
        var label = obj.AddComponent<ScreenLabel>();
        label.anchor = TextAnchor.LowerRight;
        label.fontSize = 18f;
        label.color = new Color(1f, 0.85f, 0.3f);
        label.SetText("TEST MODE");
        obj.AddComponent<DisableNotTestMode>();
        return obj;
    }

    public static GameObject Title(string text, float fontSize)
    {
        var obj = new GameObject("Title");
        var label = obj.AddComponent<ScreenLabel>();
        label.anchor = TextAnchor.UpperLeft;
        label.offset = new Vector2(40f, 28f);
        label.fontSize = fontSize;
        label.background = new Color(0.05f, 0.12f, 0.22f, 0.55f);
        label.SetText(text);
        return obj;
    }

    public static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.transform.SetParent(parent.transform, false);
        return child;
    }
}
