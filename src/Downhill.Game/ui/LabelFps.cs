using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>"FPS N" from the scene manager's meter; empty while the meter is off.</summary>
public sealed class LabelFps : Component
{
    public bool registered;
    public readonly StringBuilder labelText = new(16);
    public UiLabel? uiLabel;
    public float fps;

    private bool started;
    private PlayerScene? subscribedScene;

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
        var sceneManager = PlayerScene.Instance;
        if (sceneManager is null) return;
        sceneManager.onFpsChange += OnFpsChange;
        subscribedScene = sceneManager;
        registered = true;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        if (subscribedScene is not null) subscribedScene.onFpsChange -= OnFpsChange;
        subscribedScene = null;
        registered = false;
    }

    private void Restart()
    {
        RegisterCallBacks();
        fps = PlayerScene.Instance?.GetFps() ?? -1f;
        SetText();
    }

    private void OnFpsChange(float newFps)
    {
        fps = newFps;
        SetText();
    }

    private void SetText()
    {
        if (uiLabel is null) return;
        labelText.Clear();
        if (fps >= 0f) labelText.Append("FPS ").Append((int)fps);
        uiLabel.SetText(labelText);
    }
}
