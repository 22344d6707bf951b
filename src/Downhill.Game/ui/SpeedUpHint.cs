using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The speed-up hint on the HUD. Once the tutorial is done it fades in as an animal closes in on a
/// skier below full speed (the nearer, the more opaque), holds a moment, and fades out in a tenth of
/// a second; it is gone at once while the player speeds up.
/// </summary>
public sealed class SpeedUpHint : Component
{
    /// <summary>Animals further than this do not raise the hint.</summary>
    public const float HintDistance = 100f;
    /// <summary>Opacity lost per second while fading out.</summary>
    public const float FadeRate = 10f;

    public UiLabel? uiLabel;
    public float labelAlpha = 1f;
    public float fadeOutDelay = 5f;
    public SkiGame? game;

    protected override void Awake() => uiLabel ??= GetComponent<UiLabel>();

    protected override void Start()
    {
        game ??= SkiGame.Instance;
        Show(1f);
    }

    protected override void Update()
    {
        var step = Instructions.GetValue();
        var speeding = game?.skier is { } s && (s.speedUp || s.AtMaxSpeed);
        // The tutorial's own speed step already asks for it, in the same words; and a hint to speed
        // up is done with the moment the player does.
        if (step <= InstructionStep.Faster || speeding)
        {
            labelAlpha = 0f;
            fadeOutDelay = 0f;
        }
        else if (fadeOutDelay > 0f)
        {
            fadeOutDelay -= Time.deltaTime;
            return;
        }
        else if (labelAlpha > 0f)
        {
            labelAlpha -= FadeRate * Time.deltaTime;
        }
        else
        {
            var skier = game?.skier;
            if (skier is not null && !skier.crashed && skier.skierSpeed < skier.skierSpeedMaximum && skier.ClosestEnemy < HintDistance)
            {
                labelAlpha = (HintDistance - skier.ClosestEnemy) / HintDistance;
                fadeOutDelay = (1f - labelAlpha) * 2f;
            }
        }
        labelAlpha = MathF.Max(labelAlpha, 0f);
        Show(labelAlpha);
    }

    private void Show(float alpha)
    {
        if (uiLabel is not null) uiLabel.alpha = alpha;
    }
}
