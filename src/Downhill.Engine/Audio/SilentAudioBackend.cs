namespace Downhill.Engine.Audio;

/// <summary>
/// Plays nothing, yet every voice keeps its playback clock, loops and ends like a real one, so
/// anything timed by music behaves the same in tests, headless runs and on machines without sound.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";

    public AudioVoice CreateVoice(AudioClip clip) => new(clip);
}
