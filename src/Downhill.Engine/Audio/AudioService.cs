using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Audio;

/// <summary>
/// Drives every enabled <see cref="AudioSource"/> once per frame (after LateUpdate) through the
/// <see cref="Backend"/> the host chose. When the backend fails (no device, a device that went away)
/// the failure is logged once and the game goes on with the <see cref="SilentAudioBackend"/>, which
/// keeps every clock running. Each world has its own, with the listener's volumes and pause;
/// game code reaches it through <see cref="AudioSystem"/> and <see cref="AudioListener"/>.
/// </summary>
public sealed class AudioService
{
    private readonly List<AudioSource> Sources = new();
    private IAudioBackend backend = new SilentAudioBackend();
    private bool failureLogged;
    private float listenerVolume = 1f;
    private float listenerMusicVolume = 1f;

    /// <summary>Master volume, 0..1 (<see cref="AudioListener.volume"/>).</summary>
    public float volume
    {
        get => listenerVolume;
        set => listenerVolume = Clamp01(value);
    }

    /// <summary>Extra volume of sources marked as music, 0..1 (<see cref="AudioListener.musicVolume"/>).</summary>
    public float musicVolume
    {
        get => listenerMusicVolume;
        set => listenerMusicVolume = Clamp01(value);
    }

    /// <summary>Holds every source that does not ignore it (<see cref="AudioListener.pause"/>).</summary>
    public bool listenerPause { get; set; }

    /// <summary>Set by the host at start-up; the silent backend until then.</summary>
    public IAudioBackend Backend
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
    public bool GamePaused => listenerPause || Time.timeScale == 0f;

    /// <summary>Sources currently enabled.</summary>
    public int SourceCount => Sources.Count;

    internal void Register(AudioSource source)
    {
        if (Holds(source)) return;
        source.registryIndex = Sources.Count;
        Sources.Add(source);
    }

    internal void Unregister(AudioSource source)
    {
        var index = source.registryIndex;
        if (!Holds(source))
        {
            // Registered with a world that has been replaced since: nothing of it is in this list.
            source.registryIndex = -1;
            return;
        }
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

    private bool Holds(AudioSource source)
    {
        var index = source.registryIndex;
        return index >= 0 && index < Sources.Count && ReferenceEquals(Sources[index], source);
    }

    /// <summary>Called by the frame loop once per frame after LateUpdate.</summary>
    internal void Update()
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

    internal AudioVoice? CreateVoice(AudioClip clip)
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
    internal void Guard(AudioSource source, Action<AudioSource, float> call, float argument)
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

    private void Fail(Exception e)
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

    private void RebindAll()
    {
        for (var i = 0; i < Sources.Count; i++) Sources[i].Rebind();
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
