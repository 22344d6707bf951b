/*
 * Binds a reusable row to one friend entry. SetItemData fills the row and asks for the picture,
 * which OnPicture accepts only while the row still shows that friend; a tick by the player goes
 * through OnToggle into the entry and on to InvitesList.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Ui;

namespace Downhill.Game.Online;

/// <summary>One shown row of the invite dialog: picture, name and a tick that feeds the select-all toggle.</summary>
public sealed class InvitesItem : Component
{
    public UiRawImage? mIcon;
    public UiLabel? mName;
    public UiToggle? mToggle;
    public string? mId;
    public int mItemDataIndex = -1;
    public bool initialised;

    /// <summary>
    /// Must run once per row, as a second call would add OnToggle twice; InvitesList checks
    /// initialised first.
    /// </summary>
    public void Init()
    {
        initialised = true;
        if (mToggle is not null) mToggle.onChange += OnToggle;
    }

    private void OnToggle(UiToggle toggle)
    {
        var entry = InvitesDataSourceMgr.Instance?.GetItemDataByIndex(mItemDataIndex);
        if (entry is null) return;
        entry.mChecked = toggle.value;
        InvitesList.Instance?.UpdateAllItemsToggle(toggle.value);
    }

    public void SetItemData(InvitesItemData itemData, int itemIndex)
    {
        mItemDataIndex = itemIndex;
        mId = itemData.mFacebookId;
        mName?.SetText(itemData.mName ?? "");
        // Set without notifying, so filling a row does not run OnToggle as if the player had
        // ticked it.
        mToggle?.SetValueWithoutNotify(itemData.mChecked);
        if (mIcon is not null) mIcon.texture = null;
        var id = itemData.mFacebookId;
        if (string.IsNullOrEmpty(id)) return;
        PlayerFacebook.Live?.GetInvitablePicture(id, sprite => OnPicture(sprite, id));
    }

    private void OnPicture(Texture2D? sprite, string id)
    {
        if (sprite is null)
        {
            Log.Info("InvitesItem::SetItemData: response == null");
            return;
        }
        // If the row moved from friend A to B while A's picture loaded, mId is B and the late
        // picture is dropped.
        if (mId != id)
        {
            Log.Info("InvitesItem::SetItemData: mId != itemData.mFacebookId");
            return;
        }
        if (mIcon is not null) mIcon.texture = sprite;
    }
}
