namespace Downhill.Desktop;

/// <summary>
/// Decides whether the frame is handed to the renderer in pieces as it is described (<see cref="RasterFlush"/>).
/// Overlapping the software renderer's filling with the describing makes a frame shorter, but every hand-over
/// wakes the renderer's threads and costs CPU (about 7 ms a frame on the busiest scene). So it is worth it only
/// when the frame would otherwise be late: always when drawing as fast as possible, and in a paced frame only
/// after a frame took nearly its whole budget. A paced frame that fits goes back to one hand-over after a
/// while, and waits twice as long before the next try each time that try ran late again.
/// </summary>
internal sealed class FlushPolicy
{
    /// <summary>Share of the frame budget above which a paced frame counts as late.</summary>
    public const double LateShare = 0.9;

    /// <summary>Frames to keep overlapping after a late frame before trying whole frames again.</summary>
    public const int FirstHoldFrames = 300;

    private const int LongestHoldFrames = 300 * 32;

    private int hold = FirstHoldFrames;
    private int left;
    private bool tryingWhole;

    /// <summary>True when the next frame should be flushed in pieces; paced frames start whole.</summary>
    public bool Overlap { get; private set; }

    /// <summary>
    /// Takes the time the last frame kept the host busy (describing and showing it) and its budget; a budget of 0
    /// or less means the frames are not paced (drawn as fast as possible).
    /// </summary>
    public void FrameDone(double busyMilliseconds, double budgetMilliseconds)
    {
        if (budgetMilliseconds <= 0)
        {
            Overlap = true;
            return;
        }
        var late = busyMilliseconds > LateShare * budgetMilliseconds;
        if (!Overlap)
        {
            if (!late)
            {
                // Whole frames fit: a later lapse starts from the shortest hold again.
                if (tryingWhole && --left <= 0) (tryingWhole, hold) = (false, FirstHoldFrames);
                return;
            }
            // Whole frames run late: overlap again, and wait longer before the next try if this was one.
            if (tryingWhole) hold = Math.Min(hold * 2, LongestHoldFrames);
            Overlap = true;
            left = hold;
            return;
        }
        if (late)
        {
            left = hold;
            return;
        }
        if (--left > 0) return;
        Overlap = false;
        tryingWhole = true;
        left = hold;
    }
}
