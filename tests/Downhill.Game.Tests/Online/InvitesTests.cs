/*
 * Exercises the select-all behaviour of the invites dialog without a display. Dialog resets the
 * world through OnlineScene, puts the data source and the list on one object, wires the toggle,
 * runs two frames and then adds unchecked rows. The tests then change row flags or the toggle and
 * check how the other side follows.
 */
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Online;

namespace Downhill.Game.Tests.Online;

public class InvitesTests
{
    private static (InvitesDataSourceMgr source, InvitesList list, UiToggle all) Dialog(int friends)
    {
        var s = OnlineScene.Build();
        var canvas = UiLayout.Canvas("C").transform;
        var root = new GameObject("Invites");
        var source = root.AddComponent<InvitesDataSourceMgr>();
        var list = root.AddComponent<InvitesList>();
        var all = UiLayout.Toggle("All", canvas, "All", TextAnchor.UpperLeft, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100f, 40f));
        list.toggleAllItems = all;
        list.invitesCanvas = root;
        // The toggle and the canvas are assigned before these frames, so whatever the list does on
        // its first frames already finds them.
        s.Tick(2);
        for (var i = 0; i < friends; i++) source.mItemDataList.Add(new InvitesItemData { mFacebookId = "f" + i, mName = "F" + i });
        return (source, list, all);
    }

    [Fact]
    public void An_empty_list_reports_every_item_on()
    {
        // With no rows there is none that is off, so AllItemsOn holds, and index 0 is already past
        // the end and gives null.
        var (source, _, _) = Dialog(0);
        Assert.True(source.AllItemsOn);
        Assert.Null(source.GetItemDataByIndex(0));
    }

    [Fact]
    public void Checking_the_last_row_switches_select_all_on_without_checking_again_and_unchecking_one_switches_it_off_alone()
    {
        var (source, list, all) = Dialog(3);
        var toggled = 0;
        all.onChange += _ => toggled++;
        source.mItemDataList[0].mChecked = true;
        // One of three rows is checked, so the toggle stays off and its onChange does not run.
        list.UpdateAllItemsToggle(true);
        Assert.False(all.value);
        source.mItemDataList[1].mChecked = true;
        source.mItemDataList[2].mChecked = true;
        list.UpdateAllItemsToggle(true);
        Assert.True(all.value);
        // The flag must be down again once the update is over, or the player's next real click
        // would be the one ignored.
        Assert.False(list.ignoreNextToggleAllItemsClicked);
        Assert.Equal(1, toggled);

        source.mItemDataList[1].mChecked = false;
        list.UpdateAllItemsToggle(false);
        Assert.False(all.value);
        Assert.Equal(new[] { true, false, true }, source.mItemDataList.Select(e => e.mChecked));

        // The player's own click on select-all does tick every row.
        all.value = true;
        Assert.All(source.mItemDataList, e => Assert.True(e.mChecked));
    }

    [Fact]
    public void Inviting_closes_the_dialog()
    {
        var (source, list, _) = Dialog(2);
        source.ToggleAllItems(true);
        list.Invite();
        Assert.False(list.invitesCanvas!.activeSelf);
    }
}
