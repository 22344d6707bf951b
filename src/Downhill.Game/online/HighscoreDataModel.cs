using System.Globalization;
using System.Text.Json.Serialization;

namespace Downhill.Game.Online;

/// <summary>One row of "AllTimeHighscores": one player's best score for one scene and level.</summary>
public sealed class HighscoreDataModel
{
    public int revision;
    public int scene;
    public int level;
    public int score;
    public string? userId;
    public string? facebookId;
    public string? changeId;
    public string? testData;

    /// <summary>The row's service id, for updates; a system column, so it is never part of the body.</summary>
    [JsonIgnore]
    public string? id;

    /// <summary>This row's failed check was logged already.</summary>
    [JsonIgnore]
    internal bool invalidReported;

    /// <summary>The body of an insert or update: the row's own fields in order, none sent as "".</summary>
    public string ToBody() => new TableBodyWriter()
        .Number("revision", revision).Number("scene", scene).Number("level", level).Number("score", score)
        .Text("userId", userId).Text("facebookId", facebookId).Text("changeId", changeId).Text("testData", testData)
        .Finish();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"scene: {scene}, level: {level}, score: {score}, facebookId: {facebookId}, changeId: {changeId}");
}
