using Downhill.Engine.Storage;

namespace Downhill.Engine.Tests.Storage;

/// <summary>The real file operations, each of which a test can make fail; every call is written down in order.</summary>
internal sealed class FaultyPreferenceFiles : PreferenceFileSystem
{
    public List<string> Calls { get; } = new();

    /// <summary>Reads fail with this until the count runs out (negative: for ever).</summary>
    public Exception? ReadFault { get; set; }
    public int ReadFaults { get; set; } = -1;
    public Exception? WriteFault { get; set; }
    public Exception? FolderFlushFault { get; set; }

    public override byte[] Read(string path)
    {
        Calls.Add("read " + Path.GetFileName(path));
        if (ReadFault is not null && ReadFaults != 0)
        {
            if (ReadFaults > 0) ReadFaults--;
            throw ReadFault;
        }
        return base.Read(path);
    }

    public override void WriteDurably(NativePath path, ReadOnlySpan<byte> bytes)
    {
        Calls.Add("write " + Path.GetFileName(path.Text));
        if (WriteFault is not null)
        {
            // The bytes reach the file; only the flush that makes them durable fails.
            File.WriteAllBytes(path.Text, bytes.ToArray());
            throw WriteFault;
        }
        base.WriteDurably(path, bytes);
    }

    public override void Replace(NativePath from, NativePath to)
    {
        Calls.Add($"rename {Path.GetFileName(from.Text)} {Path.GetFileName(to.Text)}");
        base.Replace(from, to);
    }

    public override void FlushFolder(NativePath folder)
    {
        Calls.Add("flush folder " + Path.GetFileName(folder.Text));
        if (FolderFlushFault is not null) throw FolderFlushFault;
        base.FlushFolder(folder);
    }

    public override void Sleep(int milliseconds) => Calls.Add("sleep");
}
