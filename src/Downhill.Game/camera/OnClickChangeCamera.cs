using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Cameras;

/// <summary>
/// The camera button: a click moves to the next camera (after the last, back to the first) and the
/// caption shows the current camera's number. Clicks within a tenth of a second of an accepted one
/// are ignored.
/// </summary>
public sealed class OnClickChangeCamera : Component, IUiClickHandler
{
    public const float DebounceSeconds = 0.1f;

    public UiLabel? uiLabel;
    public float debounceCountDown;
    public PlayerCamera? playerCamera;
    public bool started;
    public bool registered;
    public UiButton? uiButton;

    private readonly StringBuilder text = new(8);

    protected override void Awake()
    {
        uiButton = GetComponent<UiButton>();
        uiLabel ??= GetComponentInChildren<UiLabel>(true);
    }

    protected override void Start()
    {
        started = true;
        playerCamera = PlayerCamera.Instance;
        RegisterCallBacks();
        ShowNumber();
    }

    protected override void OnEnable()
    {
        debounceCountDown = 0f;
        RegisterCallBacks();
        if (started) ShowNumber();
    }

    protected override void OnDisable() => UnRegisterCallBacks();

    protected override void OnDestroy() => UnRegisterCallBacks();

    // Real time: the settings work the same whatever the game's time scale.
    protected override void Update()
    {
        if (debounceCountDown > 0f) debounceCountDown -= Time.unscaledDeltaTime;
    }

    public void RegisterCallBacks()
    {
        if (registered) return;
        if (!IsAlive(playerCamera)) playerCamera = PlayerCamera.Instance;
        if (playerCamera is null) return;
        playerCamera.onCameraChange += OnCameraChange;
        registered = true;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        if (playerCamera is not null) playerCamera.onCameraChange -= OnCameraChange;
        registered = false;
    }

    private void OnCameraChange(int newCamera, int oldCamera) => ShowNumber();

    private void ShowNumber()
    {
        if (uiLabel is null || playerCamera is null) return;
        text.Clear();
        text.Append(playerCamera.GetCamera());
        uiLabel.SetText(text);
    }

    public void OnClick(UiPointerButton button)
    {
        if (debounceCountDown > 0f) return;
        debounceCountDown = DebounceSeconds;
        if (!IsAlive(playerCamera)) playerCamera = PlayerCamera.Instance;
        playerCamera?.SwitchCamera();
    }
}
