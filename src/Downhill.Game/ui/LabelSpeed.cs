using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>"Speed N": the skier's speed rounded down, every frame.</summary>
public sealed class LabelSpeed : Component
{
    public readonly StringBuilder labelText = new(16);
    public UiLabel? uiLabel;
    public SkiGame? game;

    protected override void Awake() => uiLabel ??= GetComponent<UiLabel>();

    // The label may have been added after this component; looked for once, not every frame.
    protected override void Start() => uiLabel ??= GetComponent<UiLabel>();

    protected override void Update()
    {
        if (!IsAlive(game)) game = SkiGame.Instance;
        var skier = game?.skier;
        if (uiLabel is null || skier is null) return;
        labelText.Clear();
        labelText.Append("Speed ").Append((int)MathF.Floor(skier.skierSpeed));
        // Equal text is neither copied nor parsed again.
        uiLabel.SetText(labelText);
    }
}
