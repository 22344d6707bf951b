/*
 * Checks how online settings are read from JSON text, from a named file or from a service address
 * given in the host options. Parse throws on bad input, while Resolve turns an unreadable file
 * into settings without a graph address.
 */
using Downhill.Game.Online;

namespace Downhill.Desktop.Tests;

public class OnlineSettingsFileTests
{
    [Fact]
    public void Settings_come_from_the_file_and_a_service_address_sets_both_sides()
    {
        var s = OnlineSettingsFile.Parse("{\"tableServiceUrl\":\"https://t.test/\",\"graphUrl\":\"https://g.test\",\"facebookApiId\":\"app\",\"clientToken\":\"tok\",\"extra\":1}");
        // The trailing slash is cut from the address, the unknown key "extra" is ignored, and
        // separators the JSON leaves out take the default.
        Assert.Equal(("https://t.test", "https://g.test", "app", "tok", ChangeIdProof.DefaultSeparators), (s.TableServiceUrl, s.GraphUrl, s.FacebookApiId, s.ClientToken, s.ProofSeparators));
        var self = OnlineSettingsFile.Resolve(new HostOptions { ServiceUrl = "http://127.0.0.1:5080/" });
        Assert.Equal(("http://127.0.0.1:5080", "http://127.0.0.1:5080"), (self.TableServiceUrl, self.GraphUrl));
        Assert.False(new OnlineSettings().HasTableService);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{\"tableServiceUrl\":\"javascript:alert(1)\"}")]
    [InlineData("{\"graphUrl\":\"ftp://g.test\"}")]
    [InlineData("{\"proofSeparators\":\"||\"}")]
    public void A_file_that_names_no_web_address_or_bad_separators_is_refused(string json)
    {
        // ThrowsAny also accepts derived exceptions, which JSON parsing may throw; the next line
        // narrows the kinds allowed.
        var e = Assert.ThrowsAny<Exception>(() => OnlineSettingsFile.Parse(json));
        Assert.True(e is FormatException or System.Text.Json.JsonException, e.GetType().Name);
    }

    [Fact]
    public void An_unreadable_file_leaves_the_game_offline()
    {
        var file = Path.Combine(Path.GetTempPath(), "downhill-online-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ not json");
        try
        {
            Assert.False(OnlineSettingsFile.Resolve(new HostOptions { OnlineFile = file }).HasGraph);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
