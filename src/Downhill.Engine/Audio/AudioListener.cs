namespace Downhill.Engine.Audio;

/// <summary>
/// The ears of the scene. Its class-wide settings apply to every source: the master
/// <see cref="volume"/>, the <see cref="musicVolume"/> of sources marked as music, and
/// <see cref="pause"/>, which holds every source not marked to ignore it.
/// </summary>
public sealed class AudioListener : Component
{
    private static float volumeValue = 1f;
    private static float musicVolumeValue = 1f;

    /// <summary>Master volume, 0..1.</summary>
    public static float volume
    {
        get => volumeValue;
        set => volumeValue = Clamp01(value);
    }

    /// <summary>Extra volume of sources whose <see cref="AudioSource.isMusic"/> is set, 0..1.</summary>
    public static float musicVolume
    {
        get => musicVolumeValue;
        set => musicVolumeValue = Clamp01(value);
    }

    /// <summary>Holds every source that does not ignore it. Game time standing still (time scale 0) holds them too.</summary>
    public static bool pause { get; set; }

    internal static void Reset()
    {
        volumeValue = 1f;
        musicVolumeValue = 1f;
        pause = false;
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
