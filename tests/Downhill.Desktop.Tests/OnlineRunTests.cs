/*
 * Runs the game headless through GameProcess, once signed in against a service hosted inside the
 * test and once signed out, and judges each run by its exit code and the JSON report it writes.
 * The service has to be up before the game starts, because its address goes on the game's command
 * line. The signed-in run also has its log searched for tokens that are not masked.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Downhill.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Downhill.Desktop.Tests;

public class OnlineRunTests
{
    // A token in the clear: a query value, a JSON field or an auth header that is not the mask.
    private static readonly Regex TokenInClear = new(@"(access_token=(?!\*\*\*)[^&\s""]+)|(""(access_token|authenticationToken)""\s*:\s*""(?!\*\*\*)[^""]+"")|(X-ZUMO-AUTH\s*:\s*(?!\*\*\*)\S+)|self-hosted", RegexOptions.IgnoreCase);

    /// <summary>
    /// The figures build on each other: a run that never signed in has no upload or leaderboard
    /// rows to show, so signedIn is checked first.
    /// </summary>
    [Fact]
    public async Task A_headless_run_against_the_service_signs_in_uploads_and_reads_the_leaderboard_and_logs_no_token()
    {
        using var game = new GameProcess();
        var app = ServiceApp.Build(new[]
        {
            "--urls", "http://127.0.0.1:0",
            "--Downhill:ConnectionString=Data Source=" + Path.Combine(game.Folder, "service.db"),
            "--Downhill:AutoConfirmName=Headless Player",
            "--Downhill:DevicePollSeconds=1",
        });
        await app.StartAsync();
        try
        {
            // Port 0 lets the system pick a free port, so the real address can be read only after
            // StartAsync.
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var report = Path.Combine(game.Folder, "report.json");
            var code = game.Run(false, "--headless", "--frames", "2400", "--scene", "1", "--level", "1", "--autoplay", "--crash-after", "25",
                "--service", url, "--sign-in", "--report", report, "--prefs", game.PrefsPath);

            Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var figures = json.RootElement.GetProperty("game");
            Assert.True(figures.GetProperty("signedIn").GetBoolean(), game.Stdout);
            Assert.True(figures.GetProperty("upserts").GetInt32() >= 1, game.Stdout);
            Assert.True(figures.GetProperty("leaderboardRows").GetInt32() >= 1, game.Stdout);
            Assert.True(figures.GetProperty("webRequests").GetInt32() > 0);

            var log = File.ReadAllText(Path.Combine(game.Folder, "state", "downhill", "downhill.log"));
            // This line proves the log reached the online part of the run; without it an empty log
            // would pass the token search below.
            Assert.Contains("OnReadLeaderboardCompleted", log);
            var leak = TokenInClear.Match(log);
            Assert.False(leak.Success, "a token in the log: " + leak.Value);
        }
        finally
        {
            // Runs before game is disposed at the end of the method, so the service has let go by
            // then of the database it was given in the game's folder.
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    [Fact]
    public void Signed_out_a_run_sends_no_request()
    {
        using var game = new GameProcess();
        var report = Path.Combine(game.Folder, "report.json");
        // Neither --service nor --sign-in is passed here, so the expected zeros cover the run of a
        // player who never signs in.
        var code = game.Run(false, "--headless", "--frames", "900", "--scene", "1", "--level", "1", "--autoplay", "--crash-after", "5", "--report", report, "--prefs", game.PrefsPath);

        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var figures = json.RootElement.GetProperty("game");
        Assert.False(figures.GetProperty("signedIn").GetBoolean());
        Assert.Equal(0, figures.GetProperty("webRequests").GetInt32());
        Assert.Equal(0, figures.GetProperty("upserts").GetInt32());
        Assert.Equal(0, figures.GetProperty("leaderboardRows").GetInt32());
    }
}
