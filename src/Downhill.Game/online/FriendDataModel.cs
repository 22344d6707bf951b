namespace Downhill.Game.Online;

/// <summary>One row of "Friends": a friend of the row's owner who also plays.</summary>
public sealed class FriendDataModel
{
    public string? userId;
    public string? facebookId;
    public string? facebookFriendId;
    public string? facebookFriendName;
    public string? testData;

    public string ToBody() => new TableBodyWriter()
        .Text("userId", userId).Text("facebookId", facebookId).Text("facebookFriendId", facebookFriendId)
        .Text("facebookFriendName", facebookFriendName).Text("testData", testData)
        .Finish();

    public override string ToString() => $"facebookFriendId: {facebookFriendId}, facebookFriendName: {facebookFriendName}";
}
