using System.Runtime.InteropServices;
using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop;

/// <summary>
/// Hands the commands queued so far to the renderer without waiting for them. A software renderer
/// (llvmpipe) only starts filling pixels when the frame is flushed, so without this its worker
/// threads sit idle while the frame is being described and the whole fill happens at the end, in
/// series with it. But every hand-over wakes all the worker threads and costs CPU time. A paced
/// frame is flushed once, after the opaque world (the ground and scenery, most of the fill): on
/// the busiest scene that overlaps enough to keep 60 frames a second and costs no more CPU than one
/// hand-over at the end, where flushing after every large batch cost about 7 ms of CPU a frame more.
/// Frames drawn as fast as possible are flushed after every large batch too, which fills soonest.
/// On a hardware driver a flush is cheap and changes nothing.
/// </summary>
internal sealed class RasterFlush
{
    /// <summary>
    /// Triangles sent since the last flush after which the next draw flushes, when drawing as fast
    /// as possible: a third to a half of a busy frame's world.
    /// </summary>
    public const int TriangleBudget = 12000;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlFlush();

    private readonly GlFlush? flush;
    private int sinceFlush;

    public RasterFlush()
    {
        flush = Find();
    }

    /// <summary>True when frames are not paced: then every batch and break flushes, not only the opaque world.</summary>
    public bool AsFastAsPossible { get; set; }

    public void BeginFrame() => sinceFlush = 0;

    /// <summary>Counts a draw; when drawing as fast as possible, flushes once enough has piled up since the last flush.</summary>
    public void Sent(int triangles)
    {
        sinceFlush += triangles;
        if (AsFastAsPossible && sinceFlush >= TriangleBudget) Now();
    }

    /// <summary>A natural break between passes (after the ground, at the end of a view): flushes when drawing as fast as possible.</summary>
    public void Break()
    {
        if (AsFastAsPossible) Now();
    }

    /// <summary>The opaque world of a view is described: always flushed, so its filling overlaps the rest of the frame.</summary>
    public void OpaqueWorldDone() => Now();

    private void Now()
    {
        sinceFlush = 0;
        flush?.Invoke();
    }

    private static GlFlush? Find()
    {
        var found = SdlEntry.FindGl<GlFlush>("glFlush");
        if (found is null) Log.Info("Host: glFlush not found; frames are flushed only when shown");
        return found;
    }
}
