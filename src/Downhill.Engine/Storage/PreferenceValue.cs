namespace Downhill.Engine.Storage;

/// <summary>One stored preference, kept unboxed: the game writes its counters during a run.</summary>
internal readonly struct PreferenceValue
{
    private PreferenceValue(PreferenceKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        String = s;
    }

    public PreferenceKind Kind { get; }
    public int Int { get; }
    public float Float { get; }
    public string? String { get; }

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0f, value);

    /// <summary>Same kind and same stored bits (so NaN equals NaN and 0 differs from -0).</summary>
    public bool SameAs(PreferenceValue other) =>
        Kind == other.Kind && Int == other.Int &&
        BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float) &&
        string.Equals(String, other.String, StringComparison.Ordinal);
}
