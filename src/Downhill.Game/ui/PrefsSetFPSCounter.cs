using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>The frame-rate toggle: shows the stored switch, stores each change and has the scene manager re-read it.</summary>
public sealed class PrefsSetFPSCounter : Component
{
    public UiToggle? toggle;
    public string keyName = PreferenceKeys.FPSCounter;
    public bool started;

    private bool subscribed;

    protected override void Awake() => toggle = GetComponent<UiToggle>();

    protected override void Start()
    {
        started = true;
        Show();
        if (toggle is null) return;
        toggle.onChange += OnChange;
        subscribed = true;
    }

    protected override void OnEnable()
    {
        if (started) Show();
    }

    protected override void OnDestroy()
    {
        if (subscribed && toggle is not null) toggle.onChange -= OnChange;
        subscribed = false;
    }

    private void Show() => toggle?.SetValueWithoutNotify(PlayerPrefs.GetInt(keyName) > 0);

    private void OnChange(UiToggle changed)
    {
        PlayerPrefs.SetInt(keyName, changed.value ? 1 : 0);
        PlayerPrefs.Save();
        PlayerScene.Instance?.SetFpsCounter();
    }
}
