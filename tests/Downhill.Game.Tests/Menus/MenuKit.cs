using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Tests.Menus;

/// <summary>Small builders the menu tests share: buttons with captions, and a level builder that keeps a level loading.</summary>
internal static class MenuKit
{
    public static Transform Canvas() => UiLayout.Canvas("Canvas").transform;

    /// <summary>A button with a caption and the component <typeparamref name="T"/>, which reads the caption when it wakes.</summary>
    public static T Button<T>(string caption, out UiButton button) where T : Component, new()
    {
        button = UiLayout.Button(typeof(T).Name, Canvas(), caption, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(200f, 60f));
        return button.gameObject.AddComponent<T>();
    }

    public static UiLabel Caption(UiButton button) => button.GetComponentInChildren<UiLabel>()!;

    public static void TestMode(bool on) => PlayerPrefs.SetInt("TestMode", on ? 1 : 0);

    public static void StoreThresholds(int level, int t1, int t2, int t3)
    {
        PlayerPrefs.SetInt($"StarScore_1_{level}_Star1", t1);
        PlayerPrefs.SetInt($"StarScore_1_{level}_Star2", t2);
        PlayerPrefs.SetInt($"StarScore_1_{level}_Star3", t3);
    }

    public static void StoreBest(int level, int best) => PlayerPrefs.SetInt($"HighScore_1_{level}", best);
}

/// <summary>Reports outstanding work to the level manager every frame while <see cref="busy"/>, as a terrain builder does.</summary>
internal sealed class LoadingWork : Component
{
    public bool busy;

    protected override void Update()
    {
        var levels = PlayerLevel.Instance;
        if (!busy || levels is null) return;
        levels.ItemsToAddTotal += 10f;
        levels.ItemsToAddCurrent += 5f;
    }
}
