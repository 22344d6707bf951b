namespace Downhill.Engine.Navigation;

/// <summary>The handle of an asynchronous grid build: poll <see cref="isDone"/> from the main thread.</summary>
public sealed class NavBuildOperation
{
    /// <summary>True once the build has been swapped into the surface's grid (or has failed).</summary>
    public bool isDone { get; internal set; }

    /// <summary>0 while building, 1 when done; builds do not report finer steps.</summary>
    public float progress => isDone ? 1f : 0f;

    /// <summary>Worker time of the finished build, in milliseconds.</summary>
    public double milliseconds { get; internal set; }
}
