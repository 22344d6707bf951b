namespace Downhill.Engine.Audio;

/// <summary>
/// A sound as mono float samples (-1..1) at a sample rate. The game makes its clips in code
/// (<see cref="Synth"/>); the host turns them into device buffers once and may keep its buffer in
/// <see cref="BackendData"/> so every voice of the clip shares it.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;

    private AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        data = samples;
        frequency = sampleRate;
    }

    public string name { get; }

    /// <summary>Samples per second.</summary>
    public int frequency { get; }

    public int samplesCount => data.Length;

    /// <summary>Length in seconds.</summary>
    public float length => data.Length / (float)frequency;

    public ReadOnlySpan<float> Samples => data;

    /// <summary>The host's own buffer for this clip (for example a device sound made from the samples).</summary>
    public object? BackendData { get; set; }

    /// <summary>Wraps the samples (they are not copied, so do not change them afterwards).</summary>
    public static AudioClip Create(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A clip needs a positive sample rate.");
        return new AudioClip(name ?? "", samples, sampleRate);
    }

    public override string ToString() => name;
}
