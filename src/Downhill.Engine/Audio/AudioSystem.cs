using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Audio;

/// <summary>
/// Drives every enabled <see cref="AudioSource"/> once per frame (after LateUpdate) through the
/// <see cref="Backend"/> the host chose. When the backend fails (no device, a device that went away)
/// the failure is logged once and the game goes on with the <see cref="SilentAudioBackend"/>, which
/// keeps every clock running.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> Sources = new();
    private static IAudioBackend backend = new SilentAudioBackend();
    private static bool failureLogged;

    /// <summary>Set by the host at start-up; the silent backend until then.</summary>
    public static IAudioBackend Backend
    {
        get => backend;
        set
        {
            var next = value ?? new SilentAudioBackend();
            if (ReferenceEquals(next, backend)) return;
            backend = next;
            RebindAll();
        }
    }

    /// <summary>True while sources that do not ignore pauses are held: game time stands still or the listener is paused.</summary>
    public static bool GamePaused => AudioListener.pause || Time.timeScale == 0f;

    /// <summary>Sources currently enabled.</summary>
    public static int SourceCount => Sources.Count;

    internal static void Register(AudioSource source)
    {
        if (source.registryIndex >= 0) return;
        source.registryIndex = Sources.Count;
        Sources.Add(source);
    }

    internal static void Unregister(AudioSource source)
    {
        var index = source.registryIndex;
        if (index < 0) return;
        // Swap with the last so removal stays cheap; the order of sources does not matter.
        var last = Sources.Count - 1;
        if (index != last)
        {
            Sources[index] = Sources[last];
            Sources[index].registryIndex = index;
        }
        Sources.RemoveAt(last);
        source.registryIndex = -1;
    }

    /// <summary>Called by the frame loop once per frame after LateUpdate.</summary>
    internal static void Update()
    {
        var dt = Time.unscaledDeltaTime;
        var paused = GamePaused;
        for (var i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i];
            try
            {
                s.Tick(dt, paused);
            }
            catch (Exception e)
            {
                Fail(e);
            }
        }
    }

    internal static AudioVoice? CreateVoice(AudioClip clip)
    {
        try
        {
            return backend.CreateVoice(clip);
        }
        catch (Exception e)
        {
            Fail(e);
        }
        try
        {
            return backend.CreateVoice(clip);
        }
        catch (Exception e)
        {
            Log.Error($"AudioSystem: couldn't make a voice for '{clip.name}': {e.Message}");
            return null;
        }
    }

    /// <summary>Runs one call on a source's voice; a device failure is logged once and playback moves to the silent backend.</summary>
    internal static void Guard(AudioSource source, Action<AudioSource, float> call, float argument)
    {
        try
        {
            call(source, argument);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private static void Fail(Exception e)
    {
        if (backend is SilentAudioBackend)
        {
            Log.Error($"AudioSystem: silent playback failed: {e.Message}");
            return;
        }
        if (!failureLogged)
        {
            failureLogged = true;
            Log.Warning($"AudioSystem: the sound device '{backend.Name}' failed ({e.Message}); playing on without sound");
        }
        Backend = new SilentAudioBackend();
    }

    private static void RebindAll()
    {
        for (var i = 0; i < Sources.Count; i++) Sources[i].Rebind();
    }

    internal static void Reset()
    {
        Sources.Clear();
        backend = new SilentAudioBackend();
        failureLogged = false;
        AudioListener.Reset();
    }
}
