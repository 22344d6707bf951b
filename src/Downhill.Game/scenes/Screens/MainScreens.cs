/*
 * Assembles the main scene's user interface on one canvas and wires the moves between its panels.
 * Build creates the panels first, registers them with a single ScreenSwitch, then fills them
 * through the private builders, whose button callbacks ask that switch to show another panel.
 * Picking a scene card shows the loading panel and starts the load through PlayerScene. The start,
 * scene choice and loading panels each carry a component given the player state that belongs to
 * them. LoadingScreen, Listener and TestModeLabel are public pieces that take what they need as
 * arguments.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Audio;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Ui;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// The main scene's screens: the start screen (title, play, settings, quit), the scene choice
/// with each scene's stars or lock, the settings, and the loading screen shown while a playing
/// scene loads. Escape or the pad's B goes back one screen; on the start screen it asks whether to quit.
/// </summary>
public static class MainScreens
{
    /// <summary>
    /// Returns the switch with its first screen already shown. The panels are created before any is
    /// filled, because the callbacks refer to each other's objects: start leads to scenes, and
    /// scenes leads back to start.
    /// </summary>
    public static ScreenSwitch Build()
    {
        var canvas = UiLayout.Canvas("Screens");
        var root = canvas.transform;
        var screens = canvas.gameObject.AddComponent<ScreenSwitch>();

        var start = ScreenStyle.Panel("PanelStart", root, ScreenStyle.Overlay);
        var scenes = ScreenStyle.Panel("PanelScenes", root, ScreenStyle.Overlay);
        var loading = LoadingScreen(root);
        // Settings gets its way back as a callback, so it needs no knowledge of the start panel;
        // that panel must exist by now.
        var settings = SettingsScreen.Build(root, () => screens.Show(start.gameObject));
        screens.Add(start.gameObject);
        screens.Add(scenes.gameObject);
        screens.Add(settings.screen);
        screens.Add(loading);

        var quitConfirm = ScreenStyle.Panel("PanelQuit", root, ScreenStyle.OverlayStrong);
        screens.Add(quitConfirm.gameObject);
        BuildStart(start, screens, scenes.gameObject, settings.screen, quitConfirm.gameObject);
        BuildQuitConfirm(quitConfirm, screens, start.gameObject);
        BuildScenes(scenes, screens, start.gameObject, loading);
        // There is no pause screen in this scene, so only the settings slider is passed.
        Listener(settings.sound, null);
        var version = ScreenStyle.Text("Version", start.transform, "", 18f, TextAnchor.LowerRight, new Vector2(-20f, -12f), new Vector2(300f, 26f), ScreenStyle.Muted, TextAnchor.MiddleRight);
        version.gameObject.AddComponent<LabelGameVersion>();
        TestModeLabel(root);

        // The static flag lets whoever leaves a playing scene ask to land on the scene choice
        // instead of the start screen.
        var first = ScreenSwitch.returnToSceneChoice ? scenes.gameObject : start.gameObject;
        // A launch may ask to open on another screen (screenshots, demos); a launch into a playing scene passes through.
        if (GameLaunch.Options.Scene is null)
        {
            // A recognised name overrides the choice made above; an unknown or missing one leaves
            // it as it was.
            if (GameLaunch.Options.Screen == "scenes") first = scenes.gameObject;
            else if (GameLaunch.Options.Screen == "settings") first = settings.screen;
            else if (GameLaunch.Options.Screen == "quit") first = quitConfirm.gameObject;
        }
        // The flag is static and outlives this build, so it is cleared once used; otherwise the
        // next build would open on the scene choice as well.
        ScreenSwitch.returnToSceneChoice = false;
        screens.Show(first);
        return screens;
    }

    /// <summary>
    /// Fills the start panel. The other panels come in as plain objects, since the buttons only
    /// need something to hand to the switch.
    /// </summary>
    private static void BuildStart(UiPanel panel, ScreenSwitch screens, GameObject sceneChoice, GameObject settings, GameObject quitConfirm)
    {
        panel.gameObject.AddComponent<OnEnableSetPlayerState>().playerState = PlayerStates.Start;
        var root = panel.transform;
        ScreenStyle.ShadowedText("Title", root, "Downhill", ScreenStyle.TitleSize, TextAnchor.UpperCenter, new Vector2(0f, 96f), new Vector2(1000f, 150f), 5f);
        ScreenStyle.ShadowedText("Tagline", root, "Carve the slope, fly the ramps, earn the stars", ScreenStyle.BodySize, TextAnchor.UpperCenter, new Vector2(0f, 246f), new Vector2(900f, 40f), 2f);

        var play = ScreenStyle.Button("Play", root, "Play", TextAnchor.MiddleCenter, new Vector2(0f, 40f), ScreenStyle.MenuButton, () => screens.Show(sceneChoice), 34f);
        var pulse = play.gameObject.AddComponent<ButtonPlayAnimate>();
        pulse.large = new Vector3(1.05f, 1.05f, 1f);
        pulse.small = new Vector3(0.97f, 0.97f, 1f);
        ScreenStyle.Button("Settings", root, "Settings", TextAnchor.MiddleCenter, new Vector2(0f, 128f), ScreenStyle.MenuButton, () => screens.Show(settings));
        // Quitting is asked once more: Escape is pressed to go back often enough that one press too many must not end the game.
        var quit = ScreenStyle.Button("Quit", root, "Quit", TextAnchor.MiddleCenter, new Vector2(0f, 216f), ScreenStyle.MenuButton, () => screens.Show(quitConfirm));
        RatingPrompts.Banner(root, new Vector2(0f, -12f));
        panel.defaultSelection = play;
        // Going back presses Quit, which only opens the confirmation panel, so leaving the game
        // takes a second, separate choice.
        panel.backButton = quit;
    }

    /// <summary>"Quit Downhill?" with the way back to the start screen chosen first, and Escape or B taking it too.</summary>
    private static void BuildQuitConfirm(UiPanel panel, ScreenSwitch screens, GameObject start)
    {
        var card = ScreenStyle.Card("Card", panel.transform, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(620f, 300f)).transform;
        ScreenStyle.Text("Heading", card, "Quit Downhill?", ScreenStyle.HeadingSize, TextAnchor.UpperCenter, new Vector2(0f, 40f), new Vector2(540f, 64f));
        ScreenStyle.Text("Note", card, "Your stars and best scores are saved.", ScreenStyle.BodySize, TextAnchor.UpperCenter, new Vector2(0f, 112f), new Vector2(540f, 40f), ScreenStyle.Muted);
        var exit = panel.gameObject.AddComponent<ExitGame>();
        // Only the Quit button ends the game here; the exit component must not poll the back key itself.
        exit.enabled = false;
        // The two buttons sit 260 apart and are 240 wide, which leaves a gap of 20 between them
        // around the card's centre.
        var stay = ScreenStyle.Button("Stay", card, "Keep playing", TextAnchor.LowerCenter, new Vector2(-130f, -36f), new Vector2(240f, 66f), () => screens.Show(start), 28f);
        ScreenStyle.Button("QuitGame", card, "Quit", TextAnchor.LowerCenter, new Vector2(130f, -36f), new Vector2(240f, 66f), exit.Quit, 28f);
        panel.defaultSelection = stay;
        panel.backButton = stay;
    }

    /// <summary>
    /// Lays out one card per scene in a row. Each card is a blank button with its texts and lock as
    /// children, and a SceneChoiceButton receives the stars, lock and hint elements to work with.
    /// </summary>
    private static void BuildScenes(UiPanel panel, ScreenSwitch screens, GameObject start, GameObject loading)
    {
        panel.gameObject.AddComponent<OnEnableSetPlayerState>().playerState = PlayerStates.LevelSelect;
        var root = panel.transform;
        ScreenStyle.Text("Heading", root, "Choose a slope", ScreenStyle.HeadingSize + 6f, TextAnchor.UpperCenter, new Vector2(0f, 56f), new Vector2(900f, 70f));
        UiButton? first = null;
        const float width = 272f;
        const float gap = 26f;
        for (var scene = 1; scene <= LevelTable.SceneCount; scene++)
        {
            // Centres a row of four: with a step of 272 + 26 = 298, scenes 1 to 4 land at -447,
            // -149, 149 and 447. The 2.5 is the middle of 1 to 4, so another scene count needs
            // another midpoint.
            var x = (scene - 2.5f) * (width + gap);
            // A for loop has one shared variable, so a callback using it directly would see its
            // final value, one past the last scene. The copy gives each card its own number.
            var sceneNumber = scene;
            var card = ScreenStyle.Button("Scene" + scene, root, "", TextAnchor.MiddleCenter, new Vector2(x, 20f), new Vector2(width, 340f), () =>
            {
                // The loading panel goes up before the load is requested, so the player sees the
                // change at once and the cards are no longer the screen on show.
                screens.Show(loading);
                PlayerScene.Instance?.LoadSceneAsync(sceneNumber);
            });
            ScreenStyle.Tile(card);
            card.GetComponent<UiImage>()!.cornerRadius = ScreenStyle.CardRadius;
            var t = card.transform;
            ScreenStyle.Text("Number", t, "Scene " + scene, ScreenStyle.SmallSize, TextAnchor.UpperCenter, new Vector2(0f, 22f), new Vector2(240f, 30f), ScreenStyle.Muted);
            ScreenStyle.Text("Name", t, LevelTable.SceneTitle(scene), 34f, TextAnchor.UpperCenter, new Vector2(0f, 56f), new Vector2(250f, 48f));
            var stars = ScreenStyle.Text("Stars", t, "", 36f, TextAnchor.MiddleCenter, new Vector2(0f, 30f), new Vector2(240f, 50f));
            // The plate behind the icon is fully transparent, so only the lock symbol itself can
            // be seen.
            var lockImage = UiLayout.Image("Lock", t, TextAnchor.MiddleCenter, new Vector2(0f, 0f), new Vector2(86f, 86f), ScreenStyle.CardEdge.WithAlpha(0f), 0f);
            lockImage.icon = UiIcon.Lock;
            lockImage.iconColor = ScreenStyle.Muted;
            lockImage.iconSize = 1f;
            var needed = ScreenStyle.Text("Needed", t, "", 19f, TextAnchor.LowerCenter, new Vector2(0f, -22f), new Vector2(250f, 84f), ScreenStyle.Muted);
            var choice = card.gameObject.AddComponent<SceneChoiceButton>();
            choice.scene = scene;
            choice.starsLabel = stars;
            choice.neededLabel = needed;
            choice.lockImage = lockImage;
            // Keeps the first card made, scene 1, as the panel's default selection, whether or not
            // it is locked.
            first ??= card;
        }
        var back = ScreenStyle.Button("Back", root, "Back", TextAnchor.LowerLeft, new Vector2(40f, -36f), new Vector2(220f, 60f), () => screens.Show(start));
        panel.defaultSelection = first;
        panel.backButton = back;
    }

    /// <summary>The loading screen: a heading, a bar and its percent.</summary>
    public static GameObject LoadingScreen(Transform root)
    {
        var panel = ScreenStyle.Panel("PanelLoading", root, ScreenStyle.OverlayStrong);
        panel.gameObject.AddComponent<OnEnableSetPlayerState>().playerState = PlayerStates.Loading;
        var t = panel.transform;
        ScreenStyle.Text("Heading", t, "Loading", ScreenStyle.HeadingSize, TextAnchor.MiddleCenter, new Vector2(0f, -70f), new Vector2(600f, 60f));
        var track = UiLayout.Image("Track", t, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(600f, 22f), UiStyle.Track, 11f);
        // Starts at zero width and is anchored to the track's left edge, so widening it fills the
        // bar from left to right.
        var fill = UiLayout.Image("Fill", track.transform, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(0f, 22f), UiStyle.Fill, 11f);
        var percent = ScreenStyle.Text("Percent", t, "", ScreenStyle.BodySize, TextAnchor.MiddleCenter, new Vector2(0f, 50f), new Vector2(300f, 40f), ScreenStyle.Muted);
        var bar = panel.gameObject.AddComponent<LoadingBar>();
        bar.fill = fill;
        bar.percentLabel = percent;
        // Must equal the track's width of 600, or a full bar would stop short of the track's end
        // or run past it.
        bar.width = 600f;
        return panel.gameObject;
    }

    /// <summary>The object that hears the scene, with the stored volume applied to it and the volume sliders heard live.</summary>
    public static void Listener(UiSlider? settingsSlider, UiSlider? pauseSlider)
    {
        var listener = new GameObject("AudioListener");
        listener.AddComponent<AudioListener>();
        var volume = listener.AddComponent<PrefsGetSoundVolume>();
        volume.settingsSoundSlider = settingsSlider;
        volume.pauseSoundSlider = pauseSlider;
    }

    /// <summary>The test-mode mark at the bottom of every screen, on a plate so it reads over snow.</summary>
    public static void TestModeLabel(Transform root)
    {
        // The text starts empty and is left to the LabelTestMode component added below.
        var test = ScreenStyle.HudText("TestMode", root, "", 18f, TextAnchor.LowerCenter, new Vector2(0f, -12f), new Vector2(140f, 24f), ScreenStyle.Accent, TextAnchor.MiddleCenter, 6f);
        test.gameObject.AddComponent<LabelTestMode>();
    }
}
