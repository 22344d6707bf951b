namespace Downhill.Engine.Storage;

/// <summary>
/// Every file operation of <see cref="FilePreferenceStore"/> in one place, so tests can make any one of
/// them fail (a read error, a failed flush, a rename refused, a full disk) and watch what the store does.
/// On Linux the calls go straight to the C library (see <see cref="UnixFile"/>); elsewhere .NET's own
/// file API stands in, without the type check and the folder flush it cannot do.
/// </summary>
internal class PreferenceFileSystem
{
    private readonly byte[] statBuffer = new byte[256];

    /// <summary>What is at the path, following links; <paramref name="identity"/> tells later whether another writer replaced it.</summary>
    public virtual PreferenceFileState Probe(NativePath path, out FileIdentity identity)
    {
        if (!UnixFile.Supported)
        {
            var info = new FileInfo(path.Text);
            identity = info.Exists ? new FileIdentity(0, info.Length, info.LastWriteTimeUtc.Ticks, 0) : default;
            if (Directory.Exists(path.Text)) return PreferenceFileState.NotAFile;
            return info.Exists ? PreferenceFileState.Regular : PreferenceFileState.Missing;
        }
        if (!UnixFile.TryStat(path.Bytes, statBuffer, out identity, out var regular, out _)) return PreferenceFileState.Missing;
        return regular ? PreferenceFileState.Regular : PreferenceFileState.NotAFile;
    }

    public virtual byte[] Read(string path) => File.ReadAllBytes(path);

    /// <summary>Writes the whole content and flushes it to the disk; throws when the data may not be there.</summary>
    public virtual void WriteDurably(NativePath path, ReadOnlySpan<byte> bytes)
    {
        if (UnixFile.Supported)
        {
            UnixFile.WriteDurably(path.Bytes, bytes);
            return;
        }
        using var handle = File.OpenHandle(path.Text, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, bytes, 0);
        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>Renames over the target in one step.</summary>
    public virtual void Replace(NativePath from, NativePath to)
    {
        if (UnixFile.Supported) UnixFile.Rename(from.Bytes, to.Bytes);
        else File.Move(from.Text, to.Text, overwrite: true);
    }

    /// <summary>Makes the last rename in the folder survive a power loss.</summary>
    public virtual void FlushFolder(NativePath folder)
    {
        if (UnixFile.Supported) UnixFile.FlushFolder(folder.Bytes);
    }

    /// <summary>Keeps the file's current content under a second name (no copy); false when that is not possible.</summary>
    public virtual bool TryKeepCopy(NativePath file, NativePath copy) => UnixFile.Supported && UnixFile.TryLink(file.Bytes, copy.Bytes);

    /// <summary>Takes the lock that serialises saves between copies of the game; -1 while another holds it.</summary>
    public virtual int TryLock(NativePath lockFile) => UnixFile.Supported ? UnixFile.TryLock(lockFile.Bytes) : 0;

    public virtual void Unlock(int handle)
    {
        if (UnixFile.Supported && handle >= 0) UnixFile.Unlock(handle);
    }

    public virtual void Move(string from, string to) => File.Move(from, to);

    public virtual void Delete(NativePath path)
    {
        if (UnixFile.Supported) UnixFile.Unlink(path.Bytes);
        else if (File.Exists(path.Text)) File.Delete(path.Text);
    }

    /// <summary>Files in the folder whose names start with the prefix, newest first.</summary>
    public virtual IReadOnlyList<string> FilesStartingWith(string folder, string prefix)
    {
        if (!Directory.Exists(folder)) return [];
        var found = new List<(DateTime time, string path)>();
        foreach (var file in Directory.EnumerateFiles(folder, prefix + "*"))
        {
            found.Add((File.GetLastWriteTimeUtc(file), file));
        }
        found.Sort(static (a, b) => b.time != a.time ? b.time.CompareTo(a.time) : string.CompareOrdinal(b.path, a.path));
        var paths = new string[found.Count];
        for (var i = 0; i < paths.Length; i++) paths[i] = found[i].path;
        return paths;
    }

    public virtual void Sleep(int milliseconds) => Thread.Sleep(milliseconds);
}
