namespace Downhill.Engine.Audio;

/// <summary>
/// One playing instance of a clip. The engine moves its clock once per frame with
/// <see cref="Advance"/> (real seconds times pitch, while playing and not paused); a non-looping
/// voice stops at the end of its clip and rewinds, a looping one wraps. A device backend derives
/// from it and overrides the On... hooks to make its sound follow; the base is silent.
/// </summary>
public class AudioVoice : IDisposable
{
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;

    public AudioVoice(AudioClip clip)
    {
        this.clip = clip ?? throw new ArgumentNullException(nameof(clip));
    }

    public AudioClip clip { get; }

    /// <summary>Playback position in seconds, 0 up to the clip's length.</summary>
    public float Position { get; private set; }

    /// <summary>Started and not stopped (true while paused too).</summary>
    public bool IsStarted { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Started, not paused, and not yet at the end.</summary>
    public bool IsPlaying => IsStarted && !IsPaused;

    public bool IsDisposed { get; private set; }

    /// <summary>The final volume to hear, 0..1 (the source's volume with listener and music volume applied).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (value == volume) return;
            volume = value;
            OnVolumeChanged(value);
        }
    }

    /// <summary>Playback rate: 1 is normal, 2 an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (value == pitch) return;
            pitch = value;
            OnPitchChanged(value);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (value == loop) return;
            loop = value;
            OnLoopChanged(value);
        }
    }

    /// <summary>Starts from the current position (or restarts a voice that is already playing from there).</summary>
    public void Play()
    {
        if (IsDisposed) return;
        IsStarted = true;
        IsPaused = false;
        OnPlay(Position);
    }

    public void Pause()
    {
        if (!IsStarted || IsPaused) return;
        IsPaused = true;
        OnPause();
    }

    public void Resume()
    {
        if (!IsStarted || !IsPaused) return;
        IsPaused = false;
        OnResume();
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        var wasStarted = IsStarted;
        IsStarted = false;
        IsPaused = false;
        Position = 0f;
        if (wasStarted) OnStop();
    }

    /// <summary>Moves to a position; a started voice restarts its sound there.</summary>
    public void Seek(float seconds)
    {
        Position = Math.Clamp(float.IsNaN(seconds) ? 0f : seconds, 0f, clip.length);
        if (IsStarted) OnPlay(Position);
        if (IsPaused) OnPause();
    }

    /// <summary>Advances the clock by real seconds; returns false once a non-looping voice has run out.</summary>
    public bool Advance(float realSeconds)
    {
        if (!IsPlaying) return IsStarted;
        var length = clip.length;
        Position += realSeconds * pitch;
        if (Position < length) return true;
        if (loop && length > 0f)
        {
            Position %= length;
            return true;
        }
        IsStarted = false;
        Position = 0f;
        OnEnded();
        return false;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        IsStarted = false;
        OnDispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Start (or restart) the sound at <paramref name="fromSeconds"/> into the clip, with the current volume, pitch and looping.</summary>
    protected virtual void OnPlay(float fromSeconds) { }
    protected virtual void OnPause() { }
    protected virtual void OnResume() { }
    protected virtual void OnStop() { }
    /// <summary>The clip ran out by itself (the device's sound ends at the same moment).</summary>
    protected virtual void OnEnded() => OnStop();
    protected virtual void OnVolumeChanged(float value) { }
    protected virtual void OnPitchChanged(float value) { }
    /// <summary>
    /// May arrive while the voice plays. A device that can only set looping before it starts a sound
    /// should keep the value and apply it at the next <see cref="OnPlay"/> (the engine sets looping before every play).
    /// </summary>
    protected virtual void OnLoopChanged(bool value) { }
    protected virtual void OnDispose() { }
}
