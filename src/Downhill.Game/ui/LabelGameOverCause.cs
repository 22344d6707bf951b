using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Skiers;

namespace Downhill.Game.Ui;

/// <summary>The game-over line that says what ended the run ("You hit a tree", "Caught by a bear"); empty when nothing crashed the skier.</summary>
public sealed class LabelGameOverCause : Component
{
    public UiLabel? uiLabel;
    public SkiGame? game;

    protected override void Awake() => uiLabel = GetComponent<UiLabel>();

    protected override void OnEnable() => Refresh();

    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (!IsAlive(game)) game = SkiGame.Instance;
        var cause = game?.skier?.crashCause ?? CrashCause.None;
        uiLabel?.SetText(CrashCauseText.Of(cause));
    }
}
