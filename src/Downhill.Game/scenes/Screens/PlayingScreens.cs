using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Ui;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// A playing scene's screens: the level choice (a grid of the levels with their stars, the chosen
/// level's stars, best score and target, previous/next, play and play next), the run's HUD, the
/// pause screen, the game-over screen, the settings and the loading screen for the way back.
/// Every screen works with the mouse, the keyboard or a pad alone; Escape or B goes back.
/// </summary>
public static class PlayingScreens
{
    public sealed class Built
    {
        public ScreenSwitch screens = null!;
        public GameObject levelSelect = null!;
        public GameObject hud = null!;
        public GameObject pause = null!;
        public GameObject gameOver = null!;
        public GameObject settings = null!;
        public UiButton play = null!;
        public UiButton pauseButton = null!;
        public UiButton pressArea = null!;
        public UiLabel hint = null!;
        public SettingsScreen.Built settingsParts = null!;
        /// <summary>The game-over card's lines, top to bottom; more rows can be added under them.</summary>
        public UiVerticalStack gameOverLines = null!;
    }

    public static Built Build(int scene, IReadOnlyList<LevelDefinition> definitions)
    {
        var canvas = UiLayout.Canvas("Screens");
        var root = canvas.transform;
        var screens = canvas.gameObject.AddComponent<ScreenSwitch>();
        var built = new Built { screens = screens };

        var levelSelect = ScreenStyle.Panel("PanelLevelSelect", root, ScreenStyle.Overlay);
        var hud = ScreenStyle.Panel("PanelPlay", root, Engine.Rendering.Color.clear);
        var pause = ScreenStyle.Panel("PanelPause", root, ScreenStyle.Overlay);
        var gameOver = ScreenStyle.Panel("PanelGameOver", root, ScreenStyle.Overlay);
        var loading = MainScreens.LoadingScreen(root);
        var settings = SettingsScreen.Build(root, () => screens.Show(levelSelect.gameObject), extraRows: 1);
        built.levelSelect = screens.Add(levelSelect.gameObject);
        built.hud = screens.Add(hud.gameObject);
        built.pause = screens.Add(pause.gameObject);
        built.gameOver = screens.Add(gameOver.gameObject);
        built.settings = screens.Add(settings.screen);
        built.settingsParts = settings;
        screens.Add(loading);
        CameraRow(settings);

        void BackToMain()
        {
            ScreenSwitch.returnToSceneChoice = true;
            screens.Show(loading);
            PlayerScene.Instance?.LoadSceneAsync(0);
        }

        BuildLevelSelect(built, levelSelect, scene, definitions, BackToMain);
        BuildHud(built, hud);
        var pauseSound = BuildPause(built, pause);
        BuildGameOver(built, gameOver, root);
        MainScreens.Listener(settings.sound, pauseSound);
        MainScreens.TestModeLabel(root);
        OnlineScreens.Overlays(root);
        OnlineScreens.LeaderboardSource(root);

        screens.Show(levelSelect.gameObject);
        if (GameLaunch.Options.Screen is { Length: > 0 } asked)
        {
            var request = canvas.gameObject.AddComponent<ScreenRequest>();
            request.screen = asked;
            request.built = built;
            if (EnemyScreens.Handles(asked))
            {
                var enemies = canvas.gameObject.AddComponent<EnemyScreens>();
                enemies.screen = asked;
                enemies.built = built;
            }
        }
        return built;
    }

    private static void BuildLevelSelect(Built built, UiPanel panel, int scene, IReadOnlyList<LevelDefinition> definitions, Action backToMain)
    {
        var screens = built.screens;
        panel.gameObject.AddComponent<OnEnableSetPlayerState>().playerState = PlayerStates.LevelSelect;
        var root = panel.transform;
        // The grid of the ordinary levels, three by three; level 0 and the test level sit under it in test mode.
        var grid = UiLayout.Group("LevelGrid", root, TextAnchor.MiddleLeft, new Vector2(48f, -6f), new Vector2(516f, 396f)).transform;
        var cells = new List<LevelGridButton>(definitions.Count);
        for (var i = 0; i < definitions.Count; i++)
        {
            var d = definitions[i];
            Vector2 position;
            Vector2 size;
            if (d.level >= 1 && d.level <= 9 && !d.isTestLevel)
            {
                var col = (d.level - 1) % 3;
                var row = (d.level - 1) / 3;
                position = new Vector2(col * 176f, row * 136f);
                size = new Vector2(164f, 124f);
            }
            else
            {
                position = new Vector2(d.isTestLevel ? 176f : 0f, 412f);
                size = new Vector2(164f, 52f);
            }
            var cell = LevelCell(grid, d, position, size);
            if (d.level == 0 || d.isTestLevel) cell.gameObject.AddComponent<DisableNotTestMode>();
            cells.Add(cell.GetComponent<LevelGridButton>()!);
        }

        ScreenStyle.Text("Heading", root, "Scene " + scene + "  " + LevelTable.SceneTitle(scene), ScreenStyle.HeadingSize, TextAnchor.UpperLeft, new Vector2(48f, 30f), new Vector2(760f, 64f), null, TextAnchor.MiddleLeft);
        ScreenStyle.Button("Settings", root, "Settings", TextAnchor.UpperRight, new Vector2(-40f, 34f), new Vector2(200f, 56f), () => screens.Show(built.settings), 26f);

        var cardImage = ScreenStyle.Card("LevelCard", root, TextAnchor.MiddleRight, new Vector2(-48f, -6f), new Vector2(600f, 500f));
        RatingPrompts.Message(cardImage, scene, LevelTable.LevelsPerScene, TextAnchor.MiddleRight, new Vector2(-48f, -6f), new Vector2(600f, 500f));
        var card = cardImage.transform;
        // The lines stack from the top: signed in, the leaderboard takes the best score's place and the
        // target and the play row move down under it, within the card's height.
        var lines = cardImage.gameObject.AddComponent<UiVerticalStack>();
        lines.top = 16f;
        lines.gap = 6f;
        lines.bottomReserve = 34f;
        lines.minHeight = 500f;
        var levelLabel = ScreenStyle.Text("Level", card, "", 44f, TextAnchor.UpperCenter, new Vector2(0f, 16f), new Vector2(500f, 56f));
        levelLabel.gameObject.AddComponent<LabelLevel>();
        lines.Add(levelLabel);
        var stars = ScreenStyle.Text("Stars", card, "", 58f, TextAnchor.UpperCenter, new Vector2(0f, 78f), new Vector2(420f, 70f));
        stars.gameObject.AddComponent<LabelStars>().level = -1;
        lines.Add(stars);
        // In a line of its own, so a level with nothing to say here keeps its room and the play
        // button does not jump as the player goes through the levels.
        var bestLine = UiLayout.Group("HighScoreLine", card, TextAnchor.UpperCenter, new Vector2(0f, 154f), new Vector2(520f, 66f));
        var best = ScreenStyle.Text("HighScore", bestLine.transform, "", ScreenStyle.BodySize, TextAnchor.UpperCenter, Vector2.Zero, new Vector2(520f, 66f));
        best.gameObject.AddComponent<LabelHighScore>();
        lines.Add(bestLine);
        OnlineScreens.LevelPanel(root, card, bestLine.gameObject, lines);
        var target = ScreenStyle.Text("Target", card, "", ScreenStyle.BodySize, TextAnchor.UpperCenter, new Vector2(0f, 226f), new Vector2(520f, 36f), ScreenStyle.Accent);
        target.gameObject.AddComponent<LabelTargetScore>();
        lines.Add(target);

        var playRow = UiLayout.Group("PlayRow", card, TextAnchor.UpperCenter, new Vector2(0f, 268f), new Vector2(600f, 88f));
        var previous = ScreenStyle.Button("PreviousLevel", playRow.transform, "<", TextAnchor.UpperCenter, new Vector2(-196f, 6f), new Vector2(96f, 76f), null, 40f);
        previous.gameObject.AddComponent<OnClickNavigateToLevel>().navigateBack = true;
        var play = ScreenStyle.Button("Play", playRow.transform, "Play", TextAnchor.UpperCenter, Vector2.Zero, new Vector2(250f, 88f), null, 38f);
        play.gameObject.AddComponent<ButtonPlayAnimate>();
        play.gameObject.AddComponent<OnClickPlay>();
        // Starting a run is where a due analytics submission is queued.
        play.gameObject.AddComponent<OnClickGA_Button>();
        play.onClick += (_, pointer) =>
        {
            if (pointer == UiPointerButton.Left) screens.Show(built.hud);
        };
        play.gameObject.AddComponent<AutoplayPress>().button = play;
        built.play = play;
        var next = ScreenStyle.Button("NextLevel", playRow.transform, ">", TextAnchor.UpperCenter, new Vector2(196f, 6f), new Vector2(96f, 76f), null, 40f);
        next.gameObject.AddComponent<OnClickNavigateToLevel>();
        // ">" is the one way to the next level here; a second "Next level" button did the same thing.
        // At the ends of the level range these buttons have nothing to offer: they fade away rather than sit there empty.
        foreach (var b in new[] { previous, next }) Vanish(b);
        lines.Add(playRow);
        var reward = RatingPrompts.RewardButton(card, TextAnchor.UpperCenter, new Vector2(0f, 362f), unlockCurrentLevel: true);
        lines.Add(reward.GetComponent<UiRect>()!, collapseWhenDisabled: true);
        var progress = ScreenStyle.Text("Loading", card, "", ScreenStyle.SmallSize, TextAnchor.LowerCenter, new Vector2(0f, -6f), new Vector2(400f, 28f), ScreenStyle.Muted);
        progress.gameObject.AddComponent<LabelProgress>();

        var back = ScreenStyle.Button("Back", root, "Back", TextAnchor.LowerLeft, new Vector2(40f, -30f), new Vector2(220f, 58f), backToMain);
        panel.defaultSelection = play;
        panel.backButton = back;
        // While the chosen level loads, Play cannot take the focus yet; its cell holds it, so an early
        // Enter keeps that level instead of choosing the first cell's.
        panel.gameObject.AddComponent<FocusWhenReady>().standIn = () => SelectedCell(cells);
    }

    private static UiSelectable? SelectedCell(List<LevelGridButton> cells)
    {
        var level = PlayerLevel.Instance?.GetLevel() ?? -1;
        for (var i = 0; i < cells.Count; i++)
        {
            if (cells[i].level == level) return cells[i].GetComponent<UiButton>();
        }
        return null;
    }

    private static UiButton LevelCell(Transform grid, LevelDefinition d, Vector2 position, Vector2 size)
    {
        var small = size.Y < 100f;
        var caption = d.isTestLevel ? "Test" : d.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var cell = ScreenStyle.Button("Level" + d.objectName, grid, "", TextAnchor.UpperLeft, position, size);
        ScreenStyle.Tile(cell);
        var t = cell.transform;
        var ring = UiLayout.Image("Selected", t, TextAnchor.MiddleCenter, Vector2.Zero, size, Engine.Rendering.Color.clear, UiStyle.CornerRadius);
        // White, so it is not taken for the yellow focus ring.
        ring.outline = 3f;
        ring.outlineColor = UiStyle.Text;
        var choice = cell.gameObject.AddComponent<LevelGridButton>();
        choice.level = d.level;
        choice.selectedMark = ring.gameObject;
        if (small)
        {
            ScreenStyle.Text("Number", t, caption, 26f, TextAnchor.MiddleCenter, Vector2.Zero, size);
            return cell;
        }
        ScreenStyle.Text("Number", t, caption, 46f, TextAnchor.UpperCenter, new Vector2(0f, 6f), new Vector2(150f, 54f));
        var hint = ScreenStyle.Text("LockHint", t, "", 17f, TextAnchor.UpperCenter, new Vector2(0f, 58f), new Vector2(156f, 22f), ScreenStyle.Muted);
        hint.gameObject.AddComponent<LevelLockHint>().level = d.level;
        // The stars label is a child of the cell, so a locked level locks its cell.
        var stars = ScreenStyle.Text("Stars", t, "", 30f, TextAnchor.LowerCenter, new Vector2(0f, -6f), new Vector2(150f, 38f));
        stars.gameObject.AddComponent<LabelStars>().level = d.level;
        return cell;
    }

    private static UiLabel HudLabel(string name, Transform parent, float fontSize, TextAnchor anchor, Vector2 position, Vector2 size,
        Engine.Rendering.Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = ScreenStyle.Text(name, parent, "", fontSize, anchor, position, size, color, alignment);
        label.outline = fontSize >= 26f ? 2f : 1.2f;
        return label;
    }

    /// <summary>A slim track with a fill that grows from its left end; the fill's rect is returned for the widget to size.</summary>
    private static (UiRect fill, UiImage image) Bar(string name, Transform parent, TextAnchor anchor, Vector2 position, Vector2 size)
    {
        var track = UiLayout.Image(name + "Track", parent, anchor, position, size, new Engine.Rendering.Color(0.02f, 0.05f, 0.12f, 0.45f), size.Y / 2f);
        track.outline = 1.5f;
        track.outlineColor = new Engine.Rendering.Color(1f, 1f, 1f, 0.55f);
        var fill = UiLayout.Image(name + "Fill", track.transform, TextAnchor.MiddleLeft, new Vector2(2f, 0f), new Vector2(6f, size.Y - 4f), Engine.Rendering.Color.white, (size.Y - 4f) / 2f);
        return (fill.GetComponent<UiRect>()!, fill);
    }

    private static void SpeedGauge(Transform root)
    {
        const float width = 220f;
        var (fill, image) = Bar("SpeedBar", root, TextAnchor.UpperLeft, new Vector2(38f, 82f), new Vector2(width, 16f));
        var value = HudLabel("Speed", root, 26f, TextAnchor.UpperLeft, new Vector2(270f, 72f), new Vector2(130f, 36f), null, TextAnchor.MiddleLeft);
        var gauge = value.gameObject.AddComponent<SpeedGauge>();
        gauge.fill = fill;
        gauge.fillImage = image;
        gauge.value = value;
        gauge.fullWidth = width - 4f;
    }

    private static void StarBar(Transform root)
    {
        const float width = 300f;
        var (fill, image) = Bar("StarBar", root, TextAnchor.UpperCenter, new Vector2(0f, 62f), new Vector2(width, 14f));
        var caption = HudLabel("NextStar", root, 20f, TextAnchor.UpperCenter, new Vector2(0f, 132f), new Vector2(300f, 28f), ScreenStyle.Muted);
        var bar = caption.gameObject.AddComponent<StarProgressBar>();
        bar.fill = fill;
        bar.fillImage = image;
        bar.caption = caption;
        bar.fullWidth = width - 4f;
    }

    private static void BuildHud(Built built, UiPanel panel)
    {
        var screens = built.screens;
        panel.gameObject.AddComponent<OnEnableSetPlayerState>().playerState = PlayerStates.Playing;
        var root = panel.transform;

        // Under everything else: the press area that speeds the skier up, and pauses on a right click.
        var press = ScreenStyle.Button("SpeedUpArea", root, "", TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero);
        press.GetComponent<UiRect>()!.SetFill();
        press.normalColor = press.hoverColor = press.pressedColor = press.disabledColor = Engine.Rendering.Color.clear;
        press.UpdateColor(false);
        press.navigable = false;
        press.gameObject.AddComponent<OnRightClickPauseGame>();
        press.gameObject.AddComponent<OnPressSpeedUp>();
        panel.gameObject.AddComponent<SpeedUpKeys>();
        built.pressArea = press;

        // No plates: outlined text and slim bars read over any sky and hide less of the slope.
        var score = HudLabel("Score", root, 42f, TextAnchor.UpperLeft, new Vector2(36f, 20f), new Vector2(300f, 52f), null, TextAnchor.MiddleLeft);
        var labelScore = score.gameObject.AddComponent<LabelScore>();
        labelScore.panelPlay = panel.gameObject;
        SpeedGauge(root);

        var level = HudLabel("Level", root, 28f, TextAnchor.UpperCenter, new Vector2(-100f, 20f), new Vector2(200f, 36f));
        level.gameObject.AddComponent<LabelLevel>();
        var target = HudLabel("Target", root, 26f, TextAnchor.UpperCenter, new Vector2(100f, 20f), new Vector2(220f, 36f), ScreenStyle.Accent);
        target.gameObject.AddComponent<LabelTargetScore>();
        StarBar(root);
        // News of an opened level rises from low on the screen, clear of the points over the skier and of the tutorial.
        var unlocked = UiLayout.Floating("LevelUnlocked", root, TextAnchor.LowerCenter, new Vector2(0f, -96f), new Vector2(900f, 72f), 48f);
        var stars = HudLabel("Stars", root, 34f, TextAnchor.UpperCenter, new Vector2(0f, 94f), new Vector2(300f, 42f));
        var labelStars = stars.gameObject.AddComponent<LabelStars>();
        labelStars.level = 0;
        labelStars.hudNextLevelUnlocked = unlocked;
        labelStars.hudDuration = 1.5f;

        var pauseButton = ScreenStyle.Button("Pause", root, "", TextAnchor.UpperRight, new Vector2(-24f, 20f), new Vector2(84f, 84f), () =>
        {
            screens.Show(built.pause);
        });
        pauseButton.GetComponent<UiImage>()!.icon = UiIcon.Pause;
        pauseButton.GetComponent<UiImage>()!.iconSize = 0.5f;
        pauseButton.navigable = false;
        pauseButton.gameObject.AddComponent<OnClickPauseGame>();
        built.pauseButton = pauseButton;
        press.onClick += (_, pointer) =>
        {
            if (pointer == UiPointerButton.Right) screens.Show(built.pause);
        };
        var fps = ScreenStyle.HudText("Fps", root, "", ScreenStyle.SmallSize, TextAnchor.UpperRight, new Vector2(-132f, 32f), new Vector2(110f, 30f), null, TextAnchor.MiddleCenter, 8f);
        fps.gameObject.AddComponent<LabelFps>();

        // The middle of the screen belongs to the skier and the slope ahead: the tutorial sits under the
        // top plates, the speed-up hint on the bottom edge.
        var tutorial = ScreenStyle.HudText("Tutorial", root, "", 28f, TextAnchor.UpperCenter, new Vector2(0f, 178f), new Vector2(600f, 76f));
        tutorial.gameObject.AddComponent<Instructions>();
        built.hint = ScreenStyle.HudText("SpeedUpHint", root, "Speed up!  Hold Up or W, the left button or pad A", 26f, TextAnchor.LowerCenter, new Vector2(0f, -28f), new Vector2(640f, 40f), ScreenStyle.Accent);
        built.hint.gameObject.AddComponent<SpeedUpHint>();
        var offCourse = ScreenStyle.HudText("OffCourse", root, "", 28f, TextAnchor.LowerCenter, new Vector2(0f, -150f), new Vector2(820f, 42f), OffCourseColour);
        offCourse.gameObject.AddComponent<OffCourseCue>();

        panel.gameObject.AddComponent<PauseOnFocusLoss>().pauseButton = pauseButton;
        panel.gameObject.AddComponent<PadButtonPress>().button = pauseButton;
        panel.backButton = pauseButton;
    }

    private static UiSlider BuildPause(Built built, UiPanel panel)
    {
        var screens = built.screens;
        panel.gameObject.AddComponent<OnEnableSetPlayerState>().playerState = PlayerStates.Paused;
        var card = ScreenStyle.Card("Card", panel.transform, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(600f, 540f)).transform;
        ScreenStyle.Text("Heading", card, "Paused", ScreenStyle.HeadingSize, TextAnchor.UpperCenter, new Vector2(0f, 24f), new Vector2(500f, 60f));
        var resume = ScreenStyle.Button("Resume", card, "Resume", TextAnchor.UpperCenter, new Vector2(0f, 108f), ScreenStyle.MenuButton, () => screens.Show(built.hud));
        resume.gameObject.AddComponent<OnClickResumeGame>();
        var restart = ScreenStyle.Button("Restart", card, "Restart", TextAnchor.UpperCenter, new Vector2(0f, 190f), ScreenStyle.MenuButton, () => screens.Show(built.hud));
        restart.gameObject.AddComponent<OnClickResetGame>();
        var levels = ScreenStyle.Button("ToLevelChoice", card, "Levels", TextAnchor.UpperCenter, new Vector2(0f, 272f), ScreenStyle.MenuButton, () => screens.Show(built.levelSelect));
        levels.gameObject.AddComponent<OnClickResetGame>();
        var sound = ScreenStyle.SliderRow(card, "Sound", 380f, 240f);
        sound.gameObject.AddComponent<PrefsSetSoundVolume>();
        var music = ScreenStyle.SliderRow(card, "Music", 440f, 240f);
        music.gameObject.AddComponent<PrefsMusicVolume>();
        panel.defaultSelection = resume;
        panel.backButton = resume;
        panel.gameObject.AddComponent<PadButtonPress>().button = resume;
        return sound;
    }

    private static void BuildGameOver(Built built, UiPanel panel, Transform root)
    {
        var screens = built.screens;
        panel.gameObject.AddComponent<OnEnableSetPlayerState>().playerState = PlayerStates.GameOver;
        root.gameObject.GetComponentInChildren<LabelScore>(true)!.panelGameOver = panel.gameObject;
        var cardImage = ScreenStyle.Card("Card", panel.transform, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(660f, 500f));
        var card = cardImage.transform;
        // The lines stack from the top and a blank one takes no room: the card fits what this run has to say.
        var lines = cardImage.gameObject.AddComponent<UiVerticalStack>();
        lines.top = 22f;
        lines.gap = 6f;
        lines.bottomReserve = 124f;
        built.gameOverLines = lines;
        lines.Add(ScreenStyle.Text("Heading", card, "Run over", ScreenStyle.HeadingSize, TextAnchor.UpperCenter, new Vector2(0f, 22f), new Vector2(500f, 60f)));
        var cause = ScreenStyle.Text("Cause", card, "", 30f, TextAnchor.UpperCenter, new Vector2(0f, 88f), new Vector2(560f, 40f), ScreenStyle.Muted);
        cause.gameObject.AddComponent<LabelGameOverCause>();
        lines.Add(cause);
        var stars = ScreenStyle.Text("Stars", card, "", 76f, TextAnchor.UpperCenter, new Vector2(0f, 88f), new Vector2(420f, 84f));
        stars.gameObject.AddComponent<LabelStars>().level = 0;
        lines.Add(stars);
        var score = ScreenStyle.Text("Score", card, "", 46f, TextAnchor.UpperCenter, new Vector2(0f, 186f), new Vector2(560f, 56f));
        score.gameObject.AddComponent<LabelGameOverScore>();
        lines.Add(score);
        var best = ScreenStyle.Text("HighScore", card, "", 28f, TextAnchor.UpperCenter, new Vector2(0f, 246f), new Vector2(560f, 38f), ScreenStyle.Muted);
        best.gameObject.AddComponent<LabelGameOverHighScore>();
        lines.Add(best);
        var record = ScreenStyle.Text("NewRecord", card, "", 32f, TextAnchor.UpperCenter, new Vector2(0f, 292f), new Vector2(560f, 40f), ScreenStyle.Accent);
        record.gameObject.AddComponent<LabelGameOverNewRecord>();
        lines.Add(record);
        var unlocked = ScreenStyle.Text("Unlocked", card, "", 28f, TextAnchor.UpperCenter, new Vector2(0f, 338f), new Vector2(560f, 40f), ScreenStyle.Good);
        root.gameObject.AddComponent<LevelUnlockedNotice>().label = unlocked;
        lines.Add(unlocked);
        lines.Add(OnlineScreens.GameOverPanel(panel.transform, cardImage));
        // Empty and disabled while no advertisement network is ready, so it folds away with the blank lines.
        var reward = RatingPrompts.RewardButton(card, TextAnchor.UpperCenter, new Vector2(0f, 380f), unlockCurrentLevel: false);
        lines.Add(reward.GetComponent<UiRect>()!, collapseWhenDisabled: true);

        var size = new Vector2(196f, 64f);
        var again = ScreenStyle.Button("PlayAgain", card, "Play again", TextAnchor.LowerCenter, new Vector2(-206f, -30f), size, () => screens.Show(built.hud), 26f);
        again.gameObject.AddComponent<OnClickResetGame>();
        var againPress = again.gameObject.AddComponent<AutoplayPress>();
        againPress.button = again;
        againPress.delaySeconds = 2f;
        // Play next: the level switch first (it sits on the button), then the reset, then the level choice, where play waits for the new level to load.
        var next = ScreenStyle.Button("PlayNext", card, "Next level", TextAnchor.LowerCenter, new Vector2(0f, -30f), size, () => screens.Show(built.levelSelect), 26f);
        next.gameObject.AddComponent<OnClickPlayNext>();
        next.gameObject.AddComponent<OnClickResetGame>();
        Vanish(next);
        var levels = ScreenStyle.Button("ToLevelChoice", card, "Levels", TextAnchor.LowerCenter, new Vector2(206f, -30f), size, () => screens.Show(built.levelSelect), 26f);
        levels.gameObject.AddComponent<OnClickResetGame>();
        var row = card.gameObject.AddComponent<UiButtonRow>();
        row.gap = 14f;
        row.Add(again);
        row.Add(next);
        row.Add(levels);
        panel.defaultSelection = again;
        panel.backButton = levels;
    }

    /// <summary>The camera choice, on the settings of a playing scene, where the cameras are.</summary>
    private static void CameraRow(SettingsScreen.Built settings)
    {
        var card = settings.card;
        var y = settings.nextRowY;
        ScreenStyle.RowCaption(card, "Camera", y);
        var button = ScreenStyle.Button("CameraButton", card, "", TextAnchor.UpperLeft, new Vector2(ScreenStyle.RowControlX, y - 2f), new Vector2(88f, 48f), null, 26f);
        button.gameObject.AddComponent<Cameras.OnClickChangeCamera>();
        var slider = UiLayout.Slider("CameraSlider", card, TextAnchor.UpperLeft, new Vector2(ScreenStyle.RowControlX + 110f, y + 4f), new Vector2(310f, ScreenStyle.RowHeight - 8f));
        slider.gameObject.AddComponent<Cameras.OnSlideChangeCamera>();
    }

    /// <summary>A warm orange that stands out from the yellow of stars and targets.</summary>
    private static readonly Engine.Rendering.Color OffCourseColour = new(1f, 0.62f, 0.25f);

    private static void Vanish(UiButton button)
    {
        button.disabledColor = Engine.Rendering.Color.clear;
        button.UpdateColor(false);
    }
}
