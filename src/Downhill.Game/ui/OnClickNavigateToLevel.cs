using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The previous-level (<see cref="navigateBack"/>) and next-level buttons. Level 0 is reachable
/// only in test mode. A second click within <see cref="DebounceSeconds"/> of an accepted one is
/// ignored, so one press of a bouncy pad button moves one level.
/// </summary>
public sealed class OnClickNavigateToLevel : Component, IUiClickHandler
{
    public const float DebounceSeconds = 0.1f;

    public bool navigateBack;
    public float debounceCountDown;
    public PlayerLevel? playerLevel;
    public bool started;
    public bool registered;
    public UiButton? uiButton;
    public UiLabel? uiLabel;
    public string stringLabel = string.Empty;

    protected override void Awake()
    {
        uiButton = GetComponent<UiButton>();
        uiLabel = GetComponentInChildren<UiLabel>(true);
        stringLabel = uiLabel?.text ?? string.Empty;
    }

    protected override void Start()
    {
        started = true;
        RegisterCallBacks();
        Refresh();
    }

    protected override void OnEnable()
    {
        debounceCountDown = 0f;
        RegisterCallBacks();
        if (started) Refresh();
    }

    protected override void OnDisable() => UnRegisterCallBacks();

    protected override void OnDestroy() => UnRegisterCallBacks();

    // Real time: the menus work the same whatever the game's time scale.
    protected override void Update()
    {
        if (debounceCountDown > 0f) debounceCountDown -= Time.unscaledDeltaTime;
    }

    public void RegisterCallBacks()
    {
        if (registered) return;
        var levels = PlayerLevel.Instance;
        if (levels is null) return;
        levels.onLevelChange += OnLevelChange;
        playerLevel = levels;
        registered = true;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        if (playerLevel is not null) playerLevel.onLevelChange -= OnLevelChange;
        registered = false;
    }

    private void OnLevelChange(int newLevel, int oldLevel) => Refresh();

    public void Refresh()
    {
        var levels = LevelManager();
        if (levels is null) return;
        var level = levels.GetLevel();
        var usable = navigateBack ? level > (LabelTexts.TestMode() ? 0 : 1) : level < levels.GetMaxLevel();
        if (uiButton is not null) uiButton.isEnabled = usable;
        uiLabel?.SetText(usable ? stringLabel : string.Empty);
    }

    public void OnClick(UiPointerButton button)
    {
        if (debounceCountDown > 0f) return;
        debounceCountDown = DebounceSeconds;
        var levels = LevelManager();
        levels?.SetLevel(levels.GetLevel() + (navigateBack ? -1 : 1));
    }

    private PlayerLevel? LevelManager()
    {
        if (!IsAlive(playerLevel)) playerLevel = PlayerLevel.Instance;
        return playerLevel;
    }
}
