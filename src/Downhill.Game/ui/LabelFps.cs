using System.Text;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>"FPS N" from the scene manager's meter; empty while the meter is off.</summary>
public sealed class LabelFps : LabelComponent
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<float>? cachedOnFpsChange;

    public readonly StringBuilder labelText = new(16);
    public float fps;

    private PlayerScene? subscribedScene;

    protected override bool Subscribe()
    {
        var sceneManager = PlayerScene.Instance;
        if (sceneManager is null) return false;
        sceneManager.onFpsChange += cachedOnFpsChange ??= OnFpsChange;
        subscribedScene = sceneManager;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedScene is not null) subscribedScene.onFpsChange -= cachedOnFpsChange ??= OnFpsChange;
        subscribedScene = null;
    }

    protected override void Show()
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
