namespace Downhill.Engine.Storage;

/// <summary>A path with its C-library form made once, so saves pass it without allocating.</summary>
internal sealed class NativePath
{
    public NativePath(string text)
    {
        Text = text;
        Bytes = UnixFile.PathBytes(text);
    }

    public string Text { get; }
    public byte[] Bytes { get; }

    public override string ToString() => Text;
}
