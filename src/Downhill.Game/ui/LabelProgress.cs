using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>"Loading N%" while a level loads; empty before the first report and once it reaches 100 %.</summary>
public sealed class LabelProgress : Component
{
    public bool registered;
    public readonly StringBuilder labelText = new(24);
    public UiLabel? uiLabel;
    public int progressPercent = -1;

    private bool started;
    private PlayerLevel? subscribedLevel;

    protected override void Awake() => uiLabel ??= GetComponent<UiLabel>();

    protected override void Start()
    {
        // The label may have been added after this component.
        uiLabel ??= GetComponent<UiLabel>();
        started = true;
        Restart();
    }

    protected override void OnEnable()
    {
        if (started) Restart();
    }

    protected override void OnDisable() => UnRegisterCallBacks();

    protected override void OnDestroy() => UnRegisterCallBacks();

    public void RegisterCallBacks()
    {
        if (registered) return;
        var levels = PlayerLevel.Instance;
        if (levels is null) return;
        levels.onLevelLoadProgress += OnLevelLoadProgress;
        subscribedLevel = levels;
        registered = true;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        if (subscribedLevel is not null) subscribedLevel.onLevelLoadProgress -= OnLevelLoadProgress;
        subscribedLevel = null;
        registered = false;
    }

    private void Restart()
    {
        RegisterCallBacks();
        progressPercent = -1;
        SetText();
    }

    private void OnLevelLoadProgress(float progress)
    {
        progressPercent = (int)(progress * 100f);
        SetText();
    }

    private void SetText()
    {
        if (uiLabel is null) return;
        labelText.Clear();
        if (progressPercent is >= 0 and <= 99) labelText.Append("Loading ").Append(progressPercent).Append('%');
        uiLabel.SetText(labelText);
    }
}
