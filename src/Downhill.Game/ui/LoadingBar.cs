/*
 * Polls the load progress every Update and turns it into a whole percent that drives both the
 * bar's width and the label. A running scene load comes before level building; with neither under
 * way the bar reads full.
 */
using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>The loading screen's bar and percent: the scene being loaded, else the level being built.</summary>
public sealed class LoadingBar : Component
{
    public UiImage? fill;
    public UiLabel? percentLabel;
    /// <summary>The bar's full width in reference pixels.</summary>
    public float width = 600f;

    private readonly StringBuilder text = new(16);
    private int shownPercent = -1;

    /// <summary>
    /// -1 lies outside 0 to 100, so the first Update after enabling redraws even at an unchanged
    /// percent.
    /// </summary>
    protected override void OnEnable() => shownPercent = -1;

    protected override void Update()
    {
        var progress = 1f;
        var sceneManager = PlayerScene.Instance;
        if (sceneManager?.asyncSceneLoad is { isDone: false } load) progress = load.progress;
        else if (PlayerLevel.Instance is { } levels && levels.Loading) progress = MathF.Max(0f, levels.LoadingProgress);
        // The cast drops the fraction: 0.456 gives 45, and a 600-pixel bar becomes 270 wide.
        var percent = Math.Clamp((int)(progress * 100f), 0, 100);
        if (percent == shownPercent) return;
        shownPercent = percent;
        if (fill is not null)
        {
            var r = fill.rectTransform;
            r.sizeDelta = new System.Numerics.Vector2(width * percent / 100f, r.sizeDelta.Y);
            UiSystem.InvalidateLayout();
        }
        if (percentLabel is null) return;
        text.Clear();
        text.Append(percent).Append('%');
        percentLabel.SetText(text);
    }
}
