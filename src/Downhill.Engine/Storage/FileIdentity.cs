namespace Downhill.Engine.Storage;

/// <summary>
/// Which file a path names and how it last looked: a rename over it (another instance's save) changes
/// the inode, an edit in place changes the size or the time.
/// </summary>
internal readonly record struct FileIdentity(long Inode, long Size, long ModifiedSeconds, long ModifiedNanoseconds);
