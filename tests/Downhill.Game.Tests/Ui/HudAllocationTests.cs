using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Skiers;
using Downhill.Game.Tests.Core;
using Downhill.Game.Ui;

namespace Downhill.Game.Tests.Ui;

/// <summary>
/// A run must not feed the garbage collector: a collection in the middle of a descent is a visible
/// hitch. The HUD reads the score keeper on every score change, so this runs the real labels against
/// the real keeper and counts the bytes the thread allocates.
/// </summary>
public class HudAllocationTests
{
    private const int Frames = 100;

    private static UiLabel Label<T>(Transform parent, float y, Action<T>? setup = null) where T : Component, new()
    {
        var text = UiLayout.Label(typeof(T).Name, parent, "", 28f, TextAnchor.UpperLeft, new Vector2(10f, y), new Vector2(400f, 40f));
        var label = text.gameObject.AddComponent<T>();
        setup?.Invoke(label);
        return text;
    }

    /// <summary>Scores that cross every threshold (100, 200, 300) and change on every frame.</summary>
    private static int ScoreOfFrame(int frame, int offset) => offset + frame * 4;

    private static void Frame(CoreScene scene, Skier skier, int frame, int offset)
    {
        scene.Score.SetScore(ScoreOfFrame(frame, offset));
        skier.skierSpeed = 20f + frame % 25;
        scene.Tick();
        UiSystem.Build();
    }

    [Fact]
    public void HudAndScoreKeeperAllocateNothingPerFrameWhileTheScoreChanges()
    {
        World.Reset();
        for (var level = 1; level <= 2; level++)
        {
            PlayerPrefs.SetInt($"StarScore_1_{level}_Star1", 100);
            PlayerPrefs.SetInt($"StarScore_1_{level}_Star2", 200);
            PlayerPrefs.SetInt($"StarScore_1_{level}_Star3", 300);
        }
        PlayerPrefs.SetInt("HighScore_1_1", 150);
        var scene = CoreScene.Build();
        var game = new GameObject("SkiGame").AddComponent<SkiGame>();
        var skier = new GameObject("Skier").AddComponent<Skier>();
        // The motion model is not under test; the speed label only reads the speed.
        skier.enabled = false;
        game.skier = skier;

        var canvas = UiLayout.Canvas("Hud").transform;
        var score = Label<LabelScore>(canvas, 10f);
        var runStars = Label<LabelStars>(canvas, 50f, s => s.level = 0);
        var poppedStars = Label<LabelStars>(canvas, 90f, s => { s.level = 0; s.popStars = true; });
        var levelStars = Label<LabelStars>(canvas, 130f, s => s.level = -1);
        var target = Label<LabelTargetScore>(canvas, 170f);
        var best = Label<LabelHighScore>(canvas, 210f);
        var levelText = Label<LabelLevel>(canvas, 250f);
        var speed = Label<LabelSpeed>(canvas, 290f);

        // Warm-up: first-use tables, label buffers and parsed runs reach the sizes the run needs.
        for (var i = 0; i < Frames; i++) Frame(scene, skier, i, 1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) Frame(scene, skier, i, 2);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // The labels did follow the run (the reads were not skipped).
        Assert.Equal("Score " + ScoreOfFrame(Frames - 1, 2), score.text);
        Assert.Equal("[FFFF00]:*:*:*", runStars.text);
        Assert.Equal("[FFFF00]:*:*:*", poppedStars.text);
        Assert.Equal("[FFFF00]:*[808080]:*:*", levelStars.text);
        Assert.Equal("Target: 200", target.text);
        Assert.Equal("High Score: 150", best.text);
        Assert.Equal("Level 1", levelText.text);
        Assert.Equal("Speed " + (20 + (Frames - 1) % 25), speed.text);
    }
}
