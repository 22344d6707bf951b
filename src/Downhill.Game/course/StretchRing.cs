namespace Downhill.Game.Course;

/// <summary>
/// Which stretches of roadside scenery stand where as the camera runs down the course: a fixed ring of pairs of
/// stretches (a left and a right one, slots 2p and 2p + 1 of pair p) lies end to end from a little behind the camera
/// onward, and a pair that falls behind moves to the front. The ring only decides and queues; its owner builds a
/// slot when <see cref="TryTakeBuild"/> hands it over and says how that went with <see cref="Built"/>.
/// </summary>
/// <remarks>
/// Builds are handed out at most <see cref="BuildsPerFrame"/> a frame, so a new run or a jump ahead never builds
/// the whole ring in one frame: the pairs nearest the camera come first, the far ones (deep in the fog) a frame or
/// two later. Only the first lay-out after <see cref="Restart"/> is handed out whole, as the ring wakes with its
/// level while the level loads. A slot whose build failed (no ground under it yet) is tried again a few a frame.
/// </remarks>
public sealed class StretchRing
{
    private enum SlotState : byte { Due, Standing, Failed }

    private readonly float[] pairStart;
    private readonly SlotState[] state;
    private readonly float length;
    private readonly float reach;
    private readonly float behind;
    private readonly float grid;
    private readonly int gridStepsPast;
    private readonly int retriesPerFrame;
    private float nextStart;
    private bool laidOut;
    private bool whole;
    private int handedOut;
    private int retriesLeft;
    private int retryCursor;

    /// <param name="pairs">Pairs of stretches in the ring.</param>
    /// <param name="length">Length of a stretch along the course.</param>
    /// <param name="reach">How far past its start a stretch still shows something; once that point is
    /// <paramref name="behind"/> behind the camera, the pair moves to the front.</param>
    /// <param name="behind">How far behind the camera the ring begins.</param>
    /// <param name="grid">A lay-out starts on a multiple of this ...</param>
    /// <param name="gridStepsPast">... this many steps past the one at or before the ring's beginning.</param>
    /// <param name="buildsPerFrame">Builds handed out in a frame at the most (retries included).</param>
    /// <param name="retriesPerFrame">Failed slots tried again in a frame at the most.</param>
    public StretchRing(int pairs, float length, float reach, float behind, float grid, int gridStepsPast, int buildsPerFrame, int retriesPerFrame)
    {
        pairStart = new float[Math.Max(0, pairs)];
        state = new SlotState[pairStart.Length * 2];
        this.length = length;
        this.reach = reach;
        this.behind = behind;
        this.grid = grid;
        this.gridStepsPast = gridStepsPast;
        BuildsPerFrame = Math.Max(1, buildsPerFrame);
        this.retriesPerFrame = retriesPerFrame;
    }

    public int BuildsPerFrame { get; }

    /// <summary>Slots in all: two a pair.</summary>
    public int SlotCount => state.Length;

    /// <summary>Where the stretch in <paramref name="slot"/> begins along the course.</summary>
    public float Start(int slot) => pairStart[slot / 2];

    public static bool IsLeft(int slot) => slot % 2 == 0;

    /// <summary>Whether the last build of <paramref name="slot"/> at its present place went well.</summary>
    public bool IsStanding(int slot) => state[slot] == SlotState.Standing;

    public int StandingCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < state.Length; i++) if (state[i] == SlotState.Standing) n++;
            return n;
        }
    }

    /// <summary>The next follow lays the ring out afresh and hands all of it out at once (its level is loading).</summary>
    public void Restart() => laidOut = false;

    /// <summary>
    /// Moves the ring along with the camera at <paramref name="camera"/> and opens the frame's builds. A camera put
    /// back at the start (a new run) or one that jumped past the whole ring gets a fresh lay-out around it.
    /// </summary>
    public void Follow(float camera)
    {
        handedOut = 0;
        retriesLeft = retriesPerFrame;
        if (pairStart.Length == 0) return;
        var edge = camera - behind;
        if (!laidOut || edge < LowestStart() - length || edge > nextStart)
        {
            whole = !laidOut;
            LayOut(edge);
            return;
        }
        whole = false;
        for (var p = 0; p < pairStart.Length; p++)
        {
            if (pairStart[p] + reach >= edge) continue;
            pairStart[p] = nextStart;
            nextStart += length;
            state[p * 2] = state[p * 2 + 1] = SlotState.Due;
        }
    }

    /// <summary>
    /// Hands over the next slot to build this frame, if any and if the frame's builds are not used up: due slots
    /// first, the nearest start first, then failed ones in turn.
    /// </summary>
    public bool TryTakeBuild(out int slot)
    {
        slot = -1;
        if (!whole && handedOut >= BuildsPerFrame) return false;
        var best = float.PositiveInfinity;
        for (var i = 0; i < state.Length; i++)
        {
            if (state[i] != SlotState.Due || pairStart[i / 2] >= best) continue;
            best = pairStart[i / 2];
            slot = i;
        }
        if (slot < 0 && retriesLeft > 0) slot = NextFailed();
        if (slot < 0) return false;
        if (state[slot] == SlotState.Failed) retriesLeft--;
        // Until told otherwise, a slot handed out counts as tried and failed, so it is not handed out again this frame.
        state[slot] = SlotState.Failed;
        handedOut++;
        return true;
    }

    /// <summary>Reports how the build of <paramref name="slot"/> just handed out went.</summary>
    public void Built(int slot, bool standing) => state[slot] = standing ? SlotState.Standing : SlotState.Failed;

    private int NextFailed()
    {
        for (var n = 0; n < state.Length; n++)
        {
            retryCursor = (retryCursor + 1) % state.Length;
            if (state[retryCursor] == SlotState.Failed) return retryCursor;
        }
        return -1;
    }

    private float LowestStart()
    {
        var lowest = float.PositiveInfinity;
        for (var p = 0; p < pairStart.Length; p++) lowest = MathF.Min(lowest, pairStart[p]);
        return lowest;
    }

    private void LayOut(float edge)
    {
        laidOut = true;
        nextStart = (MathF.Floor(edge / grid) + gridStepsPast) * grid;
        for (var p = 0; p < pairStart.Length; p++)
        {
            pairStart[p] = nextStart;
            nextStart += length;
            state[p * 2] = state[p * 2 + 1] = SlotState.Due;
        }
    }
}
