using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>"Level " and the current level number.</summary>
public sealed class LabelLevel : Component
{
    public string levelLabel = "Level ";
    public bool registered;
    public UiLabel? uiLabel;
    public int level;
    public bool started;

    private readonly StringBuilder labelText = new(24);
    private PlayerLevel? subscribedLevel;

    protected override void Awake() => uiLabel ??= GetComponent<UiLabel>();

    protected override void Start()
    {
        // The label may have been added after this component.
        uiLabel ??= GetComponent<UiLabel>();
        started = true;
        RegisterCallBacks();
        Refresh();
    }

    protected override void OnEnable()
    {
        if (!started) return;
        RegisterCallBacks();
        Refresh();
    }

    protected override void OnDisable() => UnRegisterCallBacks();

    protected override void OnDestroy() => UnRegisterCallBacks();

    public void RegisterCallBacks()
    {
        if (registered) return;
        var levels = PlayerLevel.Instance;
        if (levels is null) return;
        levels.onLevelChange += OnLevelChange;
        subscribedLevel = levels;
        registered = true;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= OnLevelChange;
        subscribedLevel = null;
        registered = false;
    }

    private void OnLevelChange(int newLevel, int oldLevel) => Refresh();

    private void Refresh()
    {
        var levels = PlayerLevel.Instance;
        if (levels is not null) level = levels.GetLevel();
        if (uiLabel is null) return;
        labelText.Clear();
        labelText.Append(levelLabel).Append(level);
        uiLabel.SetText(labelText);
    }
}
