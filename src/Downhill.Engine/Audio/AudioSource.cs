namespace Downhill.Engine.Audio;

/// <summary>
/// Plays a clip on its object. Playback runs in real time at <see cref="pitch"/>, and is held while
/// game time stands still (time scale 0) or <see cref="AudioListener.pause"/> is set, unless
/// <see cref="ignoreListenerPause"/> is set (for menu sounds). A source plays only while it is
/// enabled on an active object: disabling stops it. With <see cref="playOnAwake"/> it starts each
/// time it is enabled. The host hears it through the voice the <see cref="AudioSystem"/> backend made.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clipValue;
    private float volumeValue = 1f;
    private float pitchValue = 1f;
    private PlayState state;
    private float delayLeft;
    private bool held;
    internal AudioVoice? voice;
    private IAudioBackend? voiceBackend;
    internal int registryIndex = -1;

    private enum PlayState : byte
    {
        Stopped,
        Playing,
        Paused,
        Scheduled,
    }

    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    /// <summary>Music follows <see cref="AudioListener.musicVolume"/> on top of the master volume.</summary>
    public bool isMusic;
    /// <summary>Keeps playing while the game is paused.</summary>
    public bool ignoreListenerPause;

    /// <summary>Changing the clip stops what was playing.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(value, clipValue)) return;
            Stop();
            ReleaseVoice();
            clipValue = value;
            // The voice comes with the clip, while the object is built (even one kept switched off until a crash, such
            // as the ragdoll), not at the clip's first play in a run.
            if (!destroyed) EnsureVoice();
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate, 0 up to <see cref="MaxPitch"/>; 1 is normal.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch);
    }

    public const float MaxPitch = 8f;

    /// <summary>Started and not paused or stopped; true during the delay of <see cref="PlayDelayed"/> and while held by a game pause.</summary>
    public bool isPlaying => state is PlayState.Playing or PlayState.Scheduled;

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => voice?.Position ?? 0f;
        set
        {
            if (clipValue is null || !awoken || destroyed || !EnsureVoice()) return;
            AudioSystem.Guard(this, SeekCall, value);
        }
    }

    // The voice calls are made once, when the first source is made (while loading), not at the first play, stop or
    // pause of a run; the explicit static constructor keeps the runtime from putting that off.
    private static readonly Action<AudioSource, float> SeekCall;
    private static readonly Action<AudioSource, float> PlayCall;
    private static readonly Action<AudioSource, float> StopCall;
    private static readonly Action<AudioSource, float> PauseCall;
    private static readonly Action<AudioSource, float> ResumeCall;

    static AudioSource()
    {
        SeekCall = static (s, t) => s.voice!.Seek(t);
        PlayCall = static (s, _) =>
        {
            var v = s.voice!;
            s.Apply(v);
            v.Stop();
            v.Play();
            if (s.HeldNow()) s.Hold(v);
        };
        StopCall = static (s, _) => s.voice!.Stop();
        PauseCall = static (s, _) => s.voice!.Pause();
        ResumeCall = static (s, _) => s.voice!.Resume();
    }

    /// <summary>Plays the clip from the start (restarting it when it already plays).</summary>
    public void Play()
    {
        if (!CanPlay() || !EnsureVoice()) return;
        delayLeft = 0f;
        state = PlayState.Playing;
        held = false;
        AudioSystem.Guard(this, PlayCall, 0f);
    }

    /// <summary>Plays after <paramref name="delaySeconds"/> of (unpaused) real time.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        if (float.IsNaN(delaySeconds) || delaySeconds <= 0f)
        {
            Play();
            return;
        }
        if (!CanPlay() || !EnsureVoice()) return;
        AudioSystem.Guard(this, StopCall, 0f);
        delayLeft = delaySeconds;
        state = PlayState.Scheduled;
    }

    public void Pause()
    {
        if (state == PlayState.Scheduled)
        {
            state = PlayState.Stopped;
            return;
        }
        if (state != PlayState.Playing) return;
        state = PlayState.Paused;
        if (voice is not null) AudioSystem.Guard(this, PauseCall, 0f);
    }

    public void UnPause()
    {
        if (state != PlayState.Paused) return;
        state = PlayState.Playing;
        if (voice is not null && !HeldNow()) AudioSystem.Guard(this, ResumeCall, 0f);
        else held = true;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        state = PlayState.Stopped;
        delayLeft = 0f;
        held = false;
        if (voice is not null) AudioSystem.Guard(this, StopCall, 0f);
    }

    protected internal override void Awake() => EnsureVoice();

    protected internal override void OnEnable()
    {
        AudioSystem.Register(this);
        if (playOnAwake && clipValue is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        AudioSystem.Unregister(this);
        ReleaseVoice();
    }

    /// <summary>Once per frame, after every LateUpdate: settings reach the voice, delays count down, the clock moves.</summary>
    internal void Tick(float realSeconds, bool gamePaused)
    {
        var v = voice;
        if (v is null) return;
        Apply(v);
        var hold = gamePaused && !ignoreListenerPause;
        if (state == PlayState.Scheduled)
        {
            if (hold) return;
            delayLeft -= realSeconds;
            if (delayLeft > 0f) return;
            state = PlayState.Playing;
            v.Play();
        }
        if (state != PlayState.Playing) return;
        if (hold != held)
        {
            held = hold;
            if (hold) v.Pause();
            else v.Resume();
        }
        if (!v.Advance(realSeconds)) state = PlayState.Stopped;
    }

    /// <summary>Moves playback onto a voice of the current backend (after the device failed), keeping position and state.</summary>
    internal void Rebind()
    {
        var old = voice;
        if (old is null || clipValue is null) return;
        var position = old.Position;
        voice = null;
        voiceBackend = null;
        try
        {
            old.Dispose();
        }
        catch (Exception)
        {
            // The failed device may throw once more while letting go; the new voice is what counts.
        }
        if (!EnsureVoice()) return;
        var v = voice!;
        Apply(v);
        v.Seek(position);
        if (state == PlayState.Playing)
        {
            v.Play();
            if (held) v.Pause();
        }
        else if (state == PlayState.Paused)
        {
            v.Play();
            v.Pause();
        }
    }

    internal float EffectiveVolume()
    {
        if (mute) return 0f;
        var v = volumeValue * AudioListener.volume;
        return isMusic ? v * AudioListener.musicVolume : v;
    }

    private void Apply(AudioVoice v)
    {
        v.Volume = EffectiveVolume();
        v.Pitch = pitchValue;
        v.Loop = loop;
    }

    private bool HeldNow() => AudioSystem.GamePaused && !ignoreListenerPause;

    private void Hold(AudioVoice v)
    {
        held = true;
        v.Pause();
    }

    private bool CanPlay() => clipValue is not null && isActiveAndEnabled;

    private bool EnsureVoice()
    {
        // A voice left from a backend that has since been replaced (a failed device) is made anew.
        if (voice is not null && !ReferenceEquals(voiceBackend, AudioSystem.Backend)) ReleaseVoice();
        if (voice is not null) return true;
        if (clipValue is null) return false;
        voice = AudioSystem.CreateVoice(clipValue);
        voiceBackend = voice is null ? null : AudioSystem.Backend;
        return voice is not null;
    }

    private void ReleaseVoice()
    {
        var v = voice;
        voice = null;
        if (v is null) return;
        try
        {
            v.Dispose();
        }
        catch (Exception)
        {
            // Letting go of a voice must never stop the game.
        }
    }
}
