using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Tests.Diagnostics;

public sealed class LogSinkTests : IDisposable
{
    private readonly TempFolder folder = new();

    public LogSinkTests() => World.Reset();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_file_sink_creates_its_folder_and_appends_stamped_lines()
    {
        var path = folder.File("state", "downhill", "downhill.log");
        using (var sink = new FileLogSink(path))
        {
            Assert.True(sink.IsOpen);
            sink.Write(LogLevel.Info, "first");
            sink.Write(LogLevel.Error, "second");
        }
        using (var again = new FileLogSink(path))
        {
            again.Write(LogLevel.Warning, "third");
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO  first$", lines[0]);
        Assert.EndsWith("ERROR second", lines[1]);
        Assert.EndsWith("WARN  third", lines[2]);
    }

    [Fact]
    public void A_file_sink_that_cannot_open_never_throws_and_says_why()
    {
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "");

        using var sink = new FileLogSink(Path.Combine(blocker, "downhill.log"));
        Log.AddSink(sink);
        try
        {
            Log.Error("still logged in memory");
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        Assert.False(sink.IsOpen);
        Assert.Contains("couldn't open the log file", sink.Failure);
        Assert.True(Log.Memory.Contains("still logged in memory"));
    }

    [Fact]
    public void A_large_log_is_rotated_when_the_sink_opens()
    {
        var path = folder.File("downhill.log");
        File.WriteAllBytes(path, new byte[FileLogSink.RotateBytes]);

        using (var sink = new FileLogSink(path)) sink.Write(LogLevel.Info, "fresh");

        Assert.Equal(FileLogSink.RotateBytes, new FileInfo(path + ".1").Length);
        Assert.Single(File.ReadAllLines(path));
    }

    [Fact]
    public void A_line_longer_than_the_sinks_buffer_is_written_whole_and_so_are_the_short_ones_after_it()
    {
        var output = new StringWriter();
        var sink = new ConsoleLogSink(output, new StringWriter());
        var longText = new string('x', 1000) + "end";
        sink.Write(LogLevel.Info, longText);
        sink.Write(LogLevel.Info, "short");
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO  x{1000}end$", lines[0]);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO  short$", lines[1]);
    }

    [Fact]
    public void The_console_sink_splits_information_from_problems_and_survives_a_closed_writer()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var sink = new ConsoleLogSink(output, errors);
        sink.Write(LogLevel.Info, "hello");
        sink.Write(LogLevel.Warning, "careful");
        Assert.EndsWith("INFO  hello" + Environment.NewLine, output.ToString());
        Assert.EndsWith("WARN  careful" + Environment.NewLine, errors.ToString());

        output.Dispose();
        sink.Write(LogLevel.Info, "nobody listens");
    }

    [Theory]
    [InlineData("/xdg/state", "/home/u", "/xdg/state/downhill/downhill.log")]
    [InlineData(null, "/home/u", "/home/u/.local/state/downhill/downhill.log")]
    [InlineData("rel", "/home/u", "/home/u/.local/state/downhill/downhill.log")]
    public void The_default_log_path_follows_the_xdg_state_folder(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, FileLogSink.DefaultPathFor(xdg, home));
    }

    [Theory]
    [InlineData("GET https://graph.example/me?fields=id&access_token=EAAB123xyz failed",
        "GET https://graph.example/me?fields=id&access_token=*** failed")]
    [InlineData("https://t.example/api?Token=abc&sig=ff00#frag", "https://t.example/api?Token=***&sig=***#frag")]
    [InlineData("'https://x.example/?key=k1' and ?monkey=banana", "'https://x.example/?key=***' and ?monkey=banana")]
    [InlineData("Score 1200 = best?", "Score 1200 = best?")]
    [InlineData("https://x.example/path?page=2&tokens=7", "https://x.example/path?page=2&tokens=7")]
    [InlineData("body {\"access_token\": \"EAAB\", \"expires\": \"60\"}", "body {\"access_token\": \"***\", \"expires\": \"60\"}")]
    [InlineData("headers X-ZUMO-AUTH: eyJhbGci, Authorization: Bearer abc.def", "headers X-ZUMO-AUTH: ***, Authorization: Bearer ***")]
    [InlineData("SkiCourse::ResetGame", "SkiCourse::ResetGame")]
    [InlineData("OnHit: clampedSpeed = 0.5", "OnHit: clampedSpeed = 0.5")]
    [InlineData("AUTHORIZATION: Basic dXNlcg==", "AUTHORIZATION: Basic ***")]
    public void Secrets_in_urls_bodies_and_headers_are_masked(string line, string expected)
    {
        Assert.Equal(expected, LogRedaction.Redact(line));
    }

    [Fact]
    public void Every_sink_receives_redacted_lines()
    {
        Log.Info("request https://t.example/x?access_token=SECRET done");
        Assert.False(Log.Memory.Contains("SECRET"));
        Assert.True(Log.Memory.Contains("access_token=*** done"));
    }
}
