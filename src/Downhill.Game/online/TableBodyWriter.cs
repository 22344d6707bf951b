using System.Text;
using System.Text.Json;

namespace Downhill.Game.Online;

/// <summary>Writes a request body as one JSON object whose keys keep the order they are written in.</summary>
public sealed class TableBodyWriter
{
    private readonly MemoryStream stream = new();
    private readonly Utf8JsonWriter writer;

    public TableBodyWriter()
    {
        writer = new Utf8JsonWriter(stream);
        writer.WriteStartObject();
    }

    public TableBodyWriter Number(string name, int value)
    {
        writer.WriteNumber(name, value);
        return this;
    }

    /// <summary>A missing text goes out as the empty string, never as null.</summary>
    public TableBodyWriter Text(string name, string? value)
    {
        writer.WriteString(name, value ?? "");
        return this;
    }

    public TableBodyWriter Bool(string name, bool value)
    {
        writer.WriteBoolean(name, value);
        return this;
    }

    public string Finish()
    {
        writer.WriteEndObject();
        writer.Flush();
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
