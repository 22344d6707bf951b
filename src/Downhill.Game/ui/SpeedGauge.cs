using System.Text;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// A bar that fills with the skier's speed, cool blue when cruising and warming to orange near top
/// speed, with the number and its unit beside it ("32 m/s": the world is measured in metres).
/// </summary>
public sealed class SpeedGauge : Component
{
    /// <summary>Speed that fills the bar: a little over the speed-up's target, so a jump's run-out still shows.</summary>
    public float fullSpeed = 45f;
    public float fullWidth = 220f;
    public UiRect? fill;
    public UiImage? fillImage;
    public UiLabel? value;
    public SkiGame? game;
    public Color slowColor = new(0.35f, 0.78f, 1f);
    public Color fastColor = new(1f, 0.55f, 0.15f);

    private readonly StringBuilder text = new(16);
    private int shownSpeed = int.MinValue;

    /// <summary>Share of the bar filled in the last frame, 0..1.</summary>
    public float Fraction { get; private set; }

    protected override void Update()
    {
        if (!IsAlive(game)) game = SkiGame.Instance;
        var skier = game?.skier;
        if (skier is null) return;
        Show(skier.skierSpeed);
    }

    public void Show(float speed)
    {
        Fraction = Math.Clamp(speed / MathF.Max(1f, fullSpeed), 0f, 1f);
        if (fill is not null) fill.sizeDelta = new System.Numerics.Vector2(MathF.Max(6f, fullWidth * Fraction), fill.sizeDelta.Y);
        if (fillImage is not null) fillImage.color = Color.Lerp(slowColor, fastColor, (Fraction - 0.45f) / 0.5f);
        var whole = (int)MathF.Floor(MathF.Max(0f, speed));
        if (value is null || whole == shownSpeed) return;
        shownSpeed = whole;
        text.Clear();
        text.Append(whole).Append(" m/s");
        value.SetText(text);
    }
}
