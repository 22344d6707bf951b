using System.Text.Json.Serialization;

namespace Downhill.Game.Online;

/// <summary>The JSON shapes of the online answers, generated at build time (no reflection at run time).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(HighscoreDataModel))]
[JsonSerializable(typeof(HighscoreDataModel[]))]
[JsonSerializable(typeof(FriendDataModel))]
[JsonSerializable(typeof(FriendDataModel[]))]
[JsonSerializable(typeof(RefreshFriendsResult))]
[JsonSerializable(typeof(TableLoginResult))]
[JsonSerializable(typeof(FBDeviceLoginDataModel))]
[JsonSerializable(typeof(FBDeviceLoginStatusDataModel))]
[JsonSerializable(typeof(FBMeDataModel))]
[JsonSerializable(typeof(FBFriendDataModel))]
[JsonSerializable(typeof(FBFriendsDataModel))]
public sealed partial class OnlineJsonContext : JsonSerializerContext
{
}
