using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop;

/// <summary>
/// What each layer of a window frame costs (<c>--layer-times</c>): the renderer is made to finish each layer
/// before the next one starts, so a layer's time is its describing and its filling together. Run it with the
/// software renderer on one thread (LP_NUM_THREADS=0) and a screenshot run's fixed frame time, and the figures
/// are the CPU time each layer costs, the same from run to run within a few percent. Finishing every layer
/// makes frames slower, so it is a measuring tool, never on in play.
/// </summary>
internal sealed class LayerClock
{
    public enum Layer
    {
        Clear,
        Cull,
        HeightFieldGround,
        MeshGround,
        Scenery,
        Sky,
        Shadows,
        Tracks,
        Spray,
        SeeThrough,
        Lines,
        Ui,
        Show,
        Rest,
    }

    /// <summary>Frames per logged line.</summary>
    public const int Frames = 300;

    private static readonly string[] Names =
    {
        "clear", "cull", "height-field ground", "mesh ground", "scenery", "sky", "shadows", "ski tracks", "snow spray",
        "see-through", "lines", "ui", "show", "rest",
    };

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlFinish();

    private readonly GlFinish? finish;
    private readonly double[] sums = new double[Names.Length];
    private readonly long[] triangles = new long[Names.Length];
    private readonly long[] draws = new long[Names.Length];
    private readonly double[] describing = new double[Names.Length];
    private double startedCpu = ThreadCpuClock.NowMs();
    private Layer current = Layer.Rest;
    private long started = Stopwatch.GetTimestamp();
    private int frames;

    public LayerClock()
    {
        finish = SdlEntry.FindGl<GlFinish>("glFinish");
        if (finish is null) Log.Warning("Host: glFinish not found; layer times hold only the describing");
    }

    /// <summary>Ends the layer under way (after the renderer has finished it) and starts <paramref name="layer"/>.</summary>
    public void Begin(Layer layer)
    {
        finish?.Invoke();
        var now = Stopwatch.GetTimestamp();
        sums[(int)current] += (now - started) * 1000.0 / Stopwatch.Frequency;
        started = now;
        var cpu = ThreadCpuClock.NowMs();
        describing[(int)current] += cpu - startedCpu;
        startedCpu = cpu;
        current = layer;
    }

    /// <summary>Counts triangles sent in the layer under way, and the draws they took.</summary>
    public void Sent(int count, int drawCalls = 1)
    {
        triangles[(int)current] += count;
        draws[(int)current] += drawCalls;
    }

    /// <summary>Called once the frame is shown; every <see cref="Frames"/> frames logs the mean time of each layer.</summary>
    public void FrameShown()
    {
        Begin(Layer.Rest);
        if (++frames % Frames != 0) return;
        var line = new StringBuilder("Host: layer times in ms per frame:");
        double total = 0;
        for (var i = 0; i < sums.Length; i++)
        {
            line.Append(i == 0 ? " " : ", ").Append(Names[i]).Append(' ').Append((sums[i] / Frames).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            total += sums[i];
            sums[i] = 0;
        }
        line.Append("; total ").Append((total / Frames).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        Log.Info(line.ToString());
        line.Clear().Append("Host: layer describing (main thread CPU) ms per frame:");
        for (var i = 0; i < describing.Length; i++)
        {
            line.Append(i == 0 ? " " : ", ").Append(Names[i]).Append(' ').Append((describing[i] / Frames).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            describing[i] = 0;
        }
        Log.Info(line.ToString());
        line.Clear().Append("Host: layer triangles per frame:");
        var first = true;
        for (var i = 0; i < triangles.Length; i++)
        {
            if (triangles[i] == 0) continue;
            line.Append(first ? " " : ", ").Append(Names[i]).Append(' ').Append(triangles[i] / Frames).Append(" in ").Append(draws[i] / Frames).Append(" draws");
            triangles[i] = 0;
            draws[i] = 0;
            first = false;
        }
        Log.Info(line.ToString());
    }
}
