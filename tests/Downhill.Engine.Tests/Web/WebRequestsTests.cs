/*
 * Checks that web requests finish on the main thread, that failures reach the callback as results,
 * and that picture bytes decode into textures. A fake message handler answers in place of the
 * network, while the world's loop, ticked by TickUntil, delivers the completions. A callback
 * therefore runs during a tick, and tests must keep ticking until their result is in.
 */
using System.Net;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Web;

namespace Downhill.Engine.Tests.Web;

public class WebRequestsTests
{
    /// <summary>
    /// Answers at once from the given function. If that function throws, the exception leaves
    /// SendAsync itself, which stands for a transfer that failed.
    /// </summary>
    private sealed class InstantHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(answer(request));
    }

    /// <summary>Ticks until the completion is in; the transfer runs on the thread pool, which a busy machine can hold back for seconds.</summary>
    private static void TickUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // After 20 seconds the loop gives up without an error, so the caller's next assertion is
        // what reports a missing completion.
        while (!done() && watch.Elapsed.TotalSeconds < 20)
        {
            Thread.Sleep(2);
            World.Current.Loop.Tick(1f / 60f);
        }
    }

    [Fact]
    public void A_completion_arrives_on_the_main_thread_in_a_later_frame_never_the_sending_one()
    {
        World.Reset();
        var web = World.Current.Web;
        web.UseHandler(new InstantHandler(_ => new HttpResponseMessage(HttpStatusCode.Created) { Content = new StringContent("{}") }));
        var mainThread = Environment.CurrentManagedThreadId;
        WebRequestResult? result = null;
        var sentFrame = Time.frameCount;
        var deliveredFrame = -1;
        var thread = -1;
        web.Send(new WebRequestSpec("POST", "https://x.test/a") { body = "{}" }, r =>
        {
            result = r;
            deliveredFrame = Time.frameCount;
            thread = Environment.CurrentManagedThreadId;
        });
        // The pause gives the transfer time to end while no frame runs. The result must still be
        // null, which shows that the callback waits for a tick instead of running on the pool
        // thread.
        Thread.Sleep(50);
        Assert.Null(result);
        TickUntil(() => result is not null);
        Assert.True(result!.success);
        Assert.Equal(201, result.statusCode);
        Assert.Equal("Created", result.statusName);
        Assert.True(deliveredFrame > sentFrame);
        Assert.Equal(mainThread, thread);
        Assert.Equal(0, web.pendingCount);
    }

    [Fact]
    public void Refused_and_throwing_transfers_come_back_as_failures_and_a_failing_callback_is_logged()
    {
        World.Reset();
        var web = World.Current.Web;
        web.UseHandler(new InstantHandler(_ => throw new HttpRequestException("refused")));
        WebRequestResult? result = null;
        web.Send(new WebRequestSpec("GET", "https://x.test/b?access_token=secret"), r =>
        {
            // The result is stored before the throw; otherwise TickUntil would wait out its whole
            // time limit.
            result = r;
            // The message carries the full address with its query, so the log check below proves
            // that the token is removed before the entry is written.
            throw new InvalidOperationException("bad handler at " + r.url);
        });
        TickUntil(() => result is not null);
        Assert.True(result!.transferFailed);
        Assert.False(result.success);
        Assert.Equal("refused", result.errorMessage);
        // Exactly one matching entry is required, so a completion that was retried and failed
        // again would be caught.
        var line = Assert.Single(Log.Memory.Entries, e => e.Message.StartsWith("WebRequests: a completion failed", StringComparison.Ordinal));
        Assert.DoesNotContain("secret", line.Message);
        // The frame loop kept going.
        World.Current.Loop.Tick(1f / 60f);
    }

    [Fact]
    public void Picture_bytes_decode_into_a_texture_and_garbage_does_not()
    {
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");
        var texture = ImageDecoder.TryDecode(png, out _);
        Assert.NotNull(texture);
        Assert.Equal(1, texture!.width);
        Assert.True(texture.GetPixel(0, 0).r > 0.9f);
        // Unreadable bytes give null and an error text instead of an exception, and an empty array
        // gives null as well.
        Assert.Null(ImageDecoder.TryDecode(new byte[] { 1, 2, 3, 4 }, out var error));
        Assert.NotEmpty(error);
        Assert.Null(ImageDecoder.TryDecode(Array.Empty<byte>(), out _));
    }
}
