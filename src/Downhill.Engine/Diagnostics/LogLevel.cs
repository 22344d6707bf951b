namespace Downhill.Engine.Diagnostics;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    /// <summary>Detail of the game's inner workings (every contact of a crash, every terrain piece built): written only with <see cref="Log.Verbose"/>.</summary>
    Debug = 3,
}
