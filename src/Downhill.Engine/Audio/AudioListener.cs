namespace Downhill.Engine.Audio;

/// <summary>
/// The ears of the scene. Its class-wide settings apply to every source: the master
/// <see cref="volume"/>, the <see cref="musicVolume"/> of sources marked as music, and
/// <see cref="pause"/>, which holds every source not marked to ignore it. They belong to the
/// world (<see cref="AudioService"/>), not to one listener object.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume, 0..1.</summary>
    public static float volume
    {
        get => World.Current.Audio.volume;
        set => World.Current.Audio.volume = value;
    }

    /// <summary>Extra volume of sources whose <see cref="AudioSource.isMusic"/> is set, 0..1.</summary>
    public static float musicVolume
    {
        get => World.Current.Audio.musicVolume;
        set => World.Current.Audio.musicVolume = value;
    }

    /// <summary>Holds every source that does not ignore it. Game time standing still (time scale 0) holds them too.</summary>
    public static bool pause
    {
        get => World.Current.Audio.listenerPause;
        set => World.Current.Audio.listenerPause = value;
    }
}
