/*
 * Polls the game's figures once a frame and turns them into one line of text. Update reads the
 * scene, level, player state, frame rate and loading progress, compares them with the shown fields
 * kept from the last rebuild, and stops if all five match. Otherwise it stores the new figures and
 * writes the whole line afresh.
 */
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Scenes;

/// <summary>
/// A corner line with the scene, the level, the game state and the frame rate. It shows the scene
/// manager's meter when that runs and counts frames itself otherwise; the text is rebuilt only
/// when a figure changes, in the label's own buffer.
/// </summary>
public sealed class StatusLabel : Component
{
    private static readonly string[] StateNames = BuildStateNames();

    public ScreenLabel? label;

    /// <summary>
    /// int.MinValue lies outside the figures Update reads, so its first comparison fails and a line
    /// is written; -1 would clash with the scene used when there is no manager.
    /// </summary>
    private int shownScene = int.MinValue;
    private int shownLevel = int.MinValue;
    private PlayerStates shownState = (PlayerStates)(-1);
    private int shownFps = int.MinValue;
    private int shownLoading = int.MinValue;
    private float ownSecondStart;
    private int ownFrames;
    private int ownFps;

    protected override void Awake() => label ??= GetComponent<ScreenLabel>();

    protected override void Update()
    {
        if (label is null) return;
        ownFrames++;
        // The frames counted since the last reset stand as the rate, and ownFps is 0 until the
        // first reset.
        if (Time.unscaledTime - ownSecondStart >= 1f)
        {
            ownFps = ownFrames;
            ownFrames = 0;
            ownSecondStart = Time.unscaledTime;
        }

        var sceneManager = PlayerScene.Instance;
        var scene = sceneManager?.GetScene() ?? -1;
        var meter = sceneManager?.GetFps() ?? -1f;
        var fps = meter >= 0f ? (int)meter : ownFps;
        var state = PlayerState.Instance?.State ?? PlayerStates.Undefined;
        var level = SceneReport.CurrentLevel();
        // The cast truncates, so 0.999 gives 99 and the loading part stays until progress reaches
        // 1.
        var loading = (int)(SceneReport.LoadingProgress() * 100f);
        if (scene == shownScene && level == shownLevel && state == shownState && fps == shownFps && loading == shownLoading) return;
        shownScene = scene;
        shownLevel = level;
        shownState = state;
        shownFps = fps;
        shownLoading = loading;

        var t = label.text;
        t.Clear();
        if (scene == 0)
        {
            t.Append("Main");
        }
        else
        {
            t.Append("Scene ").Append(scene);
            if (level >= 0) t.Append("  Level ").Append(level);
        }
        t.Append("  |  ").Append(StateName(state));
        if (loading < 100) t.Append("  |  Loading ").Append(loading).Append('%');
        t.Append("  |  ").Append(fps).Append(" fps");
    }

    private static string StateName(PlayerStates state)
    {
        // A state below 0 or above PlayerStates.Start has no entry in the table and shows as "?".
        var i = (int)state;
        return i >= 0 && i < StateNames.Length ? StateNames[i] : "?";
    }

    private static string[] BuildStateNames()
    {
        // Holds the names from 0 up to and including Start, made once so that rebuilding the line
        // needs no enum ToString.
        var names = new string[(int)PlayerStates.Start + 1];
        for (var i = 0; i < names.Length; i++) names[i] = ((PlayerStates)i).ToString();
        return names;
    }
}
