namespace Downhill.Engine.Storage;

/// <summary>What is found at the preferences path.</summary>
internal enum PreferenceFileState
{
    Missing,
    Regular,
    /// <summary>A FIFO, a device, a folder or a socket: never opened, since a FIFO blocks the opener.</summary>
    NotAFile,
}
