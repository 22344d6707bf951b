namespace Downhill.Engine.Audio;

/// <summary>
/// What plays sound: the host's sound device, or <see cref="SilentAudioBackend"/> where there is none.
/// The engine asks for one voice per playing <see cref="AudioSource"/> and drives it through
/// <see cref="AudioVoice"/>, which keeps the playback clock itself, so a device backend only has to
/// start, pause, resume and stop its sound and apply volume and pitch in the voice's hooks.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Shown in the log, for example "silent" or the device's name.</summary>
    string Name { get; }

    /// <summary>A new, stopped voice for the clip. May throw when the device fails; the engine then goes on silently.</summary>
    AudioVoice CreateVoice(AudioClip clip);
}
