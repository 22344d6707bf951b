namespace Downhill.Engine.Audio;

/// <summary>
/// The audio of the current world (<see cref="AudioService"/>): drives every enabled
/// <see cref="AudioSource"/> once per frame through the <see cref="Backend"/> the host chose.
/// </summary>
public static class AudioSystem
{
    private static AudioService S => World.Current.Audio;

    /// <summary>Set by the host at start-up; the silent backend until then.</summary>
    public static IAudioBackend Backend { get => S.Backend; set => S.Backend = value; }

    /// <summary>True while sources that do not ignore pauses are held: game time stands still or the listener is paused.</summary>
    public static bool GamePaused => S.GamePaused;

    /// <summary>Sources currently enabled.</summary>
    public static int SourceCount => S.SourceCount;

    internal static void Register(AudioSource source) => S.Register(source);

    internal static void Unregister(AudioSource source) => S.Unregister(source);

    internal static AudioVoice? CreateVoice(AudioClip clip) => S.CreateVoice(clip);

    internal static void Guard(AudioSource source, Action<AudioSource, float> call, float argument) => S.Guard(source, call, argument);
}
