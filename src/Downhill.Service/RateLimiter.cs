using System.Collections.Concurrent;

namespace Downhill.Service;

/// <summary>A token bucket per user: a steady rate with a burst on top; a caller over it waits for a 429.</summary>
public sealed class RateLimiter(ServiceOptions options, TimeProvider clock)
{
    private sealed class Bucket
    {
        public double tokens;
        public long lastTicks;
    }

    private readonly ConcurrentDictionary<string, Bucket> buckets = new();

    public bool TryTake(string userId)
    {
        var now = clock.GetTimestamp();
        var bucket = buckets.GetOrAdd(userId, _ => new Bucket { tokens = options.RequestBurst, lastTicks = now });
        lock (bucket)
        {
            var seconds = (now - bucket.lastTicks) / (double)clock.TimestampFrequency;
            bucket.lastTicks = now;
            bucket.tokens = Math.Min(options.RequestBurst, bucket.tokens + seconds * options.RequestsPerSecond);
            if (bucket.tokens < 1) return false;
            bucket.tokens -= 1;
            return true;
        }
    }
}
