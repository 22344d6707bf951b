/*
 * A click flips a stored preference, locks the button and asks FriendsAzure for a refresh; when
 * that refresh is announced, the lock is lifted and HighscoresAzure reloads. SetButton redraws the
 * whole control from the preference and toggleStateChanged, so the event handlers need no state of
 * their own. Subscribe and Unsubscribe attach and detach those handlers as a pair.
 */
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// Switches the leaderboard between everyone and friends only, stored under "ShowGlobalLeaderboard".
/// The service learns the choice through a friends refresh; the button waits for that refresh and
/// then has the leaderboard read again.
/// </summary>
public sealed class OnClickToggleGlobalScores : CallbackComponent, IUiClickHandler
{
    public const string ShowFriendsOnly = "Show friends only";
    public const string ShowEveryone = "Show everyone";

    public bool started;
    public UiButton? uiButton;
    public UiLabel? uiLabel;
    public string keyName = PreferenceKeys.ShowGlobalLeaderboard;
    public bool toggleStateChanged;

    private PlayerLevel? subscribedLevel;
    private PlayerScore? subscribedScore;
    private FriendsAzure? subscribedFriends;

    protected override void Awake()
    {
        uiButton = GetComponent<UiButton>();
        uiLabel = GetComponentInChildren<UiLabel>(true);
    }

    protected override void Start()
    {
        started = true;
        base.Start();
        SetButton();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Before Start has run there is nothing to redraw here, because Start calls SetButton
        // itself.
        if (started) SetButton();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Drops the wait, so the next SetButton enables the button again even if no refresh was
        // announced.
        toggleStateChanged = false;
    }

    protected override bool Subscribe()
    {
        var levels = PlayerLevel.Instance;
        var keeper = PlayerScore.Instance;
        var friends = FriendsAzure.Live;
        // All three publishers are checked before the first handler is added, so returning false
        // leaves nothing half attached.
        if (levels is null || keeper is null || friends is null) return false;
        levels.onLevelChange += OnLevelChange;
        keeper.onLockedChange += SetButton;
        keeper.onHighScoreChange += OnHighScoreChange;
        friends.onFriendsRefreshed += OnFriendsRefreshed;
        // Unsubscribe detaches from these remembered objects, which stays correct if the current
        // instances change meanwhile.
        subscribedLevel = levels;
        subscribedScore = keeper;
        subscribedFriends = friends;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= OnLevelChange;
        if (subscribedScore is not null)
        {
            subscribedScore.onLockedChange -= SetButton;
            subscribedScore.onHighScoreChange -= OnHighScoreChange;
        }
        if (subscribedFriends is not null) subscribedFriends.onFriendsRefreshed -= OnFriendsRefreshed;
        subscribedLevel = null;
        subscribedScore = null;
        subscribedFriends = null;
    }

    private void OnLevelChange(int newLevel, int oldLevel) => SetButton();

    private void OnHighScoreChange(int value) => SetButton();

    public void SetButton()
    {
        var v = PlayerPrefs.GetInt(keyName);
        if (uiButton is not null) uiButton.isEnabled = !toggleStateChanged;
        // The label names what the next click does: a stored 1 shows everyone, so it offers
        // friends only.
        uiLabel?.SetText(v > 0 ? ShowFriendsOnly : ShowEveryone);
    }

    public void OnClick()
    {
        var v = PlayerPrefs.GetInt(keyName);
        PlayerPrefs.SetInt(keyName, v <= 0 ? 1 : 0);
        PlayerPrefs.Save();
        // Set before SetButton, which reads it to disable the button.
        toggleStateChanged = true;
        SetButton();
        FriendsAzure.Live?.RequestPostRefreshFriends();
    }

    void IUiClickHandler.OnClick(UiPointerButton button)
    {
        if (button == UiPointerButton.Left) OnClick();
    }

    private void OnFriendsRefreshed()
    {
        // Refreshes that arrive while no toggle is waiting do not reload the leaderboard.
        if (!toggleStateChanged) return;
        toggleStateChanged = false;
        HighscoresAzure.Live?.RefreshLeaderboard();
        SetButton();
    }
}
