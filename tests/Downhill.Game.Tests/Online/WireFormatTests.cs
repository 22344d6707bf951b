/*
 * Pins the exact text sent to the services: table queries, row bodies, the change id and graph
 * addresses. Each test calls a builder directly and compares whole strings, with no scene or
 * handler, so a change in order, escaping or letter case fails here.
 */
using Downhill.Game.Online;

namespace Downhill.Game.Tests.Online;

public class WireFormatTests
{
    [Fact]
    public void Leaderboard_query_text_is_the_documented_one_escaped_form_style()
    {
        var text = HighscoresAzure.LeaderboardQuery(2, 3).ToQueryText();
        Assert.Equal("?$filter=(scene+eq+%272%27+and+level+eq+%273%27)&$orderby=score+desc,updatedAt+asc&$top=50&$select=scene%2clevel%2cscore%2cfacebookId", text);
        // The plus signs are turned back into spaces first, because UnescapeDataString leaves them
        // alone.
        Assert.Equal("?$filter=(scene eq '2' and level eq '3')&$orderby=score desc,updatedAt asc&$top=50&$select=scene,level,score,facebookId", Uri.UnescapeDataString(text.Replace('+', ' ')));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("top", "?$top=5")]
    [InlineData("all", "?$filter=(a+eq+%27%c3%a9%26%27)&$orderby=b+asc&$top=5&$skip=2&$select=a%2cb&__systemproperties=createdAt&__includeDeleted=true&noscript=true")]
    public void Query_text_keeps_the_order_of_its_parts_and_drops_the_last_separator(string parts, string expected)
    {
        var q = new TableQuery();
        if (parts == "top") q.Take(5);
        // The é becomes its two UTF-8 bytes, %c3%a9, and the & inside the value becomes %26, so it
        // cannot end the filter early.
        if (parts == "all") q.Where("a eq 'é&'").OrderBy("b").Take(5).Skip(2).Select("a,b").SystemProperties("createdAt").IncludeDeleted().NoScript();
        // An empty query is "?" less its last character.
        Assert.Equal(expected, q.ToQueryText());
    }

    [Fact]
    public void Friends_read_has_no_filter_and_no_count()
    {
        Assert.Equal("?$orderby=facebookFriendId+desc&$select=facebookId%2cfacebookFriendId%2cfacebookFriendName", FriendsAzure.FriendsQuery().ToQueryText());
    }

    [Fact]
    public void ChangeId_of_a_fixed_row_is_the_first_ten_base64_characters_of_its_digest()
    {
        // SHA-256 of "1234567890|2#3~500", worked out apart from the game.
        Assert.Equal("UleQBpgbpA", ChangeIdProof.Compute("1234567890", 2, 3, 500, "|#~"));
        // One point more in the score has to change the id. A missing user id and a negative score
        // still give one of full length.
        Assert.NotEqual(ChangeIdProof.Compute("1234567890", 2, 3, 500), ChangeIdProof.Compute("1234567890", 2, 3, 501));
        Assert.Equal(ChangeIdProof.Length, ChangeIdProof.Compute(null, 0, 0, -5).Length);
    }

    [Fact]
    public void Row_bodies_hold_the_own_fields_in_order_and_send_none_as_empty_text()
    {
        var row = new HighscoreDataModel { revision = 1, scene = 2, level = 3, score = 500, facebookId = "f\"1", changeId = "abc", testData = "false", id = "system" };
        Assert.Equal("{\"revision\":1,\"scene\":2,\"level\":3,\"score\":500,\"userId\":\"\",\"facebookId\":\"f\\u00221\",\"changeId\":\"abc\",\"testData\":\"false\"}", row.ToBody());
        Assert.Equal("{\"globalLeaderboard\":true}", new RefreshFriendsDataModel { globalLeaderboard = true }.ToBody());
    }

    [Fact]
    public void Graph_parameters_are_escaped_so_a_value_cannot_add_a_parameter()
    {
        var url = PlayerFacebook.GraphRequestUrl("https://graph.test/", "/device/login",
            new Dictionary<string, string> { ["scope"] = "public_profile,user_friends", ["fields"] = "x&access_token=stolen" }, "app|tok");
        // The slash ending the base and the one starting the path become one. The & and = inside
        // the fields value are escaped, so the real token stays the only access_token.
        Assert.Equal("https://graph.test/v2.10/device/login?scope=public_profile%2Cuser_friends&fields=x%26access_token%3Dstolen&access_token=app%7Ctok", url);
        // Without parameters or a token, the token parameter is still written, with an empty
        // value.
        Assert.Equal("https://graph.test/v2.10/me?access_token=", PlayerFacebook.GraphRequestUrl("https://graph.test", "/me", null, ""));
    }
}
