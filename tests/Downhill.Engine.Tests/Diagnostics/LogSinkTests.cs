/*
 * Checks the log sinks and the masking of secrets in logged lines. Most tests write straight to a
 * sink and then read back the file, the string writer or the memory entries; the others go through
 * the static Log to see what reaches its sinks. File tests work in a temporary folder that belongs
 * to the test instance and is disposed after each test, and the constructor resets the world so
 * that the log starts out empty.
 */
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
        // The first sink is closed by now, so this one meets an existing file and has to add to it
        // rather than start it afresh.
        using (var again = new FileLogSink(path))
        {
            again.Write(LogLevel.Warning, "third");
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Level names are padded to five characters, hence two spaces after INFO and WARN but one
        // after ERROR.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO  first$", lines[0]);
        Assert.EndsWith("ERROR second", lines[1]);
        Assert.EndsWith("WARN  third", lines[2]);
    }

    [Fact]
    public void A_file_sink_that_cannot_open_never_throws_and_says_why()
    {
        // A plain file stands where the sink needs a folder, so neither the folder nor the log in
        // it can be created.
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
            // Takes the sink out of the log before the using declaration disposes it at the end of
            // the method.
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
        // Exactly the limit, which already counts as too large: the old content moves whole to
        // ".1" and the new file starts with the one line.
        File.WriteAllBytes(path, new byte[FileLogSink.RotateBytes]);

        using (var sink = new FileLogSink(path)) sink.Write(LogLevel.Info, "fresh");

        Assert.Equal(FileLogSink.RotateBytes, new FileInfo(path + ".1").Length);
        Assert.Single(File.ReadAllLines(path));
    }

    [Fact]
    public void Two_sinks_on_one_file_append_whole_lines_instead_of_writing_over_each_other()
    {
        var path = folder.File("downhill.log");
        const int each = 2000;
        // Both stay open together, so neither may lock the other out of the file. The total, at
        // most about 110 bytes for each of 4000 lines, has to stay below RotateBytes, or lines
        // would move to ".1" and the count would fail.
        using var first = new FileLogSink(path);
        using var second = new FileLogSink(path);
        // Like two copies of the game: each writes at its own pace into the same file.
        Parallel.Invoke(
            () => { for (var i = 0; i < each; i++) first.Write(LogLevel.Info, $"first {i} " + new string('a', i % 50)); },
            () => { for (var i = 0; i < each; i++) second.Write(LogLevel.Warning, $"second {i} " + new string('b', i % 70)); });

        var lines = File.ReadAllLines(path);
        Assert.Equal(2 * each, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO  first \d+ a*|WARN  second \d+ b*)$", l));
        Assert.Equal(each, lines.Count(l => l.Contains(" first ")));
    }

    [Fact]
    public void The_log_rotates_whenever_it_passes_its_cap_not_only_at_start()
    {
        var path = folder.File("downhill.log");
        using (var sink = new FileLogSink(path, rotateBytes: 8 * 1024))
        {
            // Each line takes about 100 bytes, so 400 of them make some 40 KB and pass the 8 KB
            // cap several times while the sink stays open.
            for (var i = 0; i < 400; i++) sink.Write(LogLevel.Info, $"line {i} " + new string('x', 60));
            Assert.True(sink.IsOpen);
        }

        Assert.InRange(new FileInfo(path).Length, 1, 8 * 1024);
        // The rotated file includes the line that passed the cap, so it ends above 8 KB by less
        // than one line; 200 bytes leave room for that.
        Assert.InRange(new FileInfo(path + ".1").Length, 8 * 1024, 8 * 1024 + 200);
        Assert.EndsWith("line 399 " + new string('x', 60), File.ReadAllLines(path)[^1]);
        Assert.All(File.ReadAllLines(path + ".1"), l => Assert.Contains(" INFO  line ", l));
    }

    [Fact]
    public void A_repeated_line_is_counted_instead_of_written_again()
    {
        var memory = new MemoryLogSink();
        // The block has to end before the entries are compared: disposing the sink writes the
        // count that is still pending.
        using (var sink = new RepeatFoldingLogSink(memory))
        {
            for (var i = 0; i < 5; i++) sink.Write(LogLevel.Error, "PlayerPrefs: couldn't save");
            sink.Write(LogLevel.Info, "next");
            sink.Write(LogLevel.Info, "next");
            // Same text at another level is another line.
            sink.Write(LogLevel.Warning, "next");
            // The first line is written, the next CountEvery repeats give one count, and the 2
            // left over are reported on dispose: 1 + CountEvery + 2 writes.
            for (var i = 0; i < RepeatFoldingLogSink.CountEvery + 3; i++) sink.Write(LogLevel.Info, "every frame");
        }

        Assert.Equal(
            [
                "PlayerPrefs: couldn't save", "(the line before came 4 more times)", "next", "(the line before came once more)", "next",
                "every frame", $"(the line before came {RepeatFoldingLogSink.CountEvery} more times)", "(the line before came 2 more times)",
            ],
            memory.Entries.Select(e => e.Message));
        // The line with the count takes the level of the line it stands for, so repeats of an
        // error are listed as errors.
        Assert.Equal(LogLevel.Error, memory.Entries[1].Level);
    }

    [Fact]
    public void Debug_lines_are_written_only_when_the_log_is_verbose()
    {
        var output = new StringWriter();
        var console = new ConsoleLogSink(output, new StringWriter());
        Log.AddSink(console);
        try
        {
            Log.Debug("contact detail");
            Assert.Empty(Log.Memory.Entries);
            Assert.Equal("", output.ToString());

            Log.Verbose = true;
            Log.Debug("contact detail");
            Assert.Single(Log.Memory.Entries, e => e.Level == LogLevel.Debug);
            Assert.EndsWith("DEBUG contact detail" + Environment.NewLine, output.ToString());
            // Debug lines are stored and printed when verbose but raise none of the three
            // counters.
            Assert.Equal(0, Log.InfoCount + Log.WarningCount + Log.ErrorCount);
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }

    [Fact]
    public void A_line_longer_than_the_sinks_buffer_is_written_whole_and_so_are_the_short_ones_after_it()
    {
        var output = new StringWriter();
        var sink = new ConsoleLogSink(output, new StringWriter());
        // The "end" proves that the tail arrives. The short line after it would show any leftover
        // of the long one.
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

        // A disposed StringWriter throws on writing, so the sink has to swallow that. There is
        // nothing to assert: the test passes if the call returns.
        output.Dispose();
        sink.Write(LogLevel.Info, "nobody listens");
    }

    /// <summary>
    /// A relative XDG path counts as unset and falls back to .local/state under the home folder.
    /// Both values are passed in, so the test doesn't depend on the machine's environment.
    /// </summary>
    [Theory]
    [InlineData("/xdg/state", "/home/u", "/xdg/state/downhill/downhill.log")]
    [InlineData(null, "/home/u", "/home/u/.local/state/downhill/downhill.log")]
    [InlineData("rel", "/home/u", "/home/u/.local/state/downhill/downhill.log")]
    public void The_default_log_path_follows_the_xdg_state_folder(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, FileLogSink.DefaultPathFor(xdg, home));
    }

    /// <summary>
    /// Names match whole and in any case: Token and AUTHORIZATION are masked, while monkey and
    /// tokens are left alone although they contain a masked name. The mask ends at the next &amp;,
    /// #, quote or comma, and the scheme word Bearer or Basic stays readable.
    /// </summary>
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
        // Goes through Log instead of calling Redact, which shows that the masking happens before
        // the line is kept in memory.
        Log.Info("request https://t.example/x?access_token=SECRET done");
        Assert.False(Log.Memory.Contains("SECRET"));
        Assert.True(Log.Memory.Contains("access_token=*** done"));
    }
}
