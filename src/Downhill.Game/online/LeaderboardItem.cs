using System.Globalization;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Ui;

namespace Downhill.Game.Online;

/// <summary>
/// One shown row of the leaderboard: rank, picture, name and score, marked when it is the player's
/// own. The name and picture arrive later; an answer meant for an entry the row no longer shows is
/// dropped.
/// </summary>
public sealed class LeaderboardItem : Component
{
    public UiRawImage? mIcon;
    public UiLabel? mRank;
    public UiLabel? mName;
    public UiLabel? mScore;
    /// <summary>Shown on the row of the player's own entry.</summary>
    public GameObject? mCurrentUser;
    public string? mId;
    public int mItemDataIndex = -1;
    public bool initialised;

    public void Init() => initialised = true;

    public void SetItemData(LeaderboardItemData itemData, int itemIndex)
    {
        mItemDataIndex = itemIndex;
        mId = itemData.mFacebookId;
        mRank?.SetText(itemData.mRank.ToString(CultureInfo.InvariantCulture));
        mScore?.SetText(itemData.mHighScore.ToString(CultureInfo.InvariantCulture));
        if (mIcon is not null) mIcon.texture = null;
        mName?.SetText("");
        mCurrentUser?.SetActive(itemIndex == (LeaderboardDataSourceMgr.Instance?.CurrentUserIndex ?? -1));
        var identity = PlayerFacebook.Live;
        var id = itemData.mFacebookId;
        if (identity is null || string.IsNullOrEmpty(id)) return;
        identity.GetPicture(id, sprite => OnPicture(sprite, id));
        identity.GetName(id, text => OnName(text, id));
    }

    private void OnPicture(Texture2D? sprite, string id)
    {
        if (sprite is null)
        {
            Log.Info("LeaderboardItem::SetItemData: sprite == null");
            return;
        }
        if (mId != id)
        {
            Log.Info("LeaderboardItem::SetItemData: mId != itemData.mFacebookId, for sprite");
            return;
        }
        if (mIcon is not null) mIcon.texture = sprite;
    }

    private void OnName(string? text, string id)
    {
        if (text is null)
        {
            Log.Info("LeaderboardItem::SetItemData: text == null");
            return;
        }
        if (mId != id)
        {
            Log.Info("LeaderboardItem::SetItemData: mId != itemData.mFacebookId, for text");
            return;
        }
        mName?.SetText(text);
    }
}
