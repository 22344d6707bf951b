/*
 * Tests AudioSource playback through the frame loop, mostly by its clock. A test gets a source
 * from Source, advances the world with Run and compares time and isPlaying. The world is reset
 * before each test, because tests change static state such as the time scale, the listener and the
 * backend. Some tests look past the clock at the voice behind a source, and the last one uses a
 * backend whose voices throw.
 */
using Downhill.Engine.Audio;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private const float Frame = 0.02f;

    public AudioSourceTests() => World.Reset();

    /// <summary>
    /// At 1000 samples per second a 4 second clip is 4000 zero samples, so length is exact and
    /// cheap.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("test", new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The fields are set inside the template's factory, so the instance already has them when
    /// Instantiate returns; the play-on-awake test expects it to be playing at that point.
    /// </summary>
    private static AudioSource Source(float clipSeconds, bool playOnAwake = false)
    {
        var template = new ObjectTemplate("speaker", () =>
        {
            var go = new GameObject("speaker");
            var s = go.AddComponent<AudioSource>();
            s.playOnAwake = playOnAwake;
            s.clip = Clip(clipSeconds);
            return go;
        });
        return GameObject.Instantiate(template).GetComponent<AudioSource>()!;
    }

    private static void Run(float seconds)
    {
        // Rounded, not truncated, because a float quotient just under a whole number would
        // otherwise lose a frame. 1.3 s gives 65 frames.
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    /// <summary>
    /// Expected is pitch times seconds, such as 2 * 0.3 = 0.6. The 4 second clip outlasts each
    /// case, so none reaches its end.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(2f, 0.3f, 0.6f)]
    [InlineData(0.5f, 1f, 0.5f)]
    public void Without_a_device_the_clock_advances_with_real_time_times_pitch(float pitch, float seconds, float expected)
    {
        var s = Source(4f);
        s.pitch = pitch;
        s.Play();

        Run(seconds);

        Assert.True(s.isPlaying);
        Assert.Equal(expected, s.time, 3);
    }

    [Fact]
    public void A_clip_that_ends_stops_and_rewinds_and_a_looping_one_wraps()
    {
        var once = Source(1f);
        var looped = Source(1f);
        looped.loop = true;
        once.Play();
        looped.Play();

        // This passes the end of both 1 second clips by 0.3 s, which is where the looping one must
        // stand.
        Run(1.3f);

        Assert.False(once.isPlaying);
        Assert.Equal(0f, once.time);
        Assert.True(looped.isPlaying);
        Assert.Equal(0.3f, looped.time, 3);
    }

    [Fact]
    public void Game_pause_holds_playback_unless_the_source_ignores_it()
    {
        var music = Source(10f);
        var menu = Source(10f);
        menu.ignoreListenerPause = true;
        music.Play();
        menu.Play();
        Run(0.5f);

        Time.timeScale = 0f;
        Run(1f);
        Assert.Equal(0.5f, music.time, 3);
        // A source held by the game pause still counts as playing, unlike one stopped by its own
        // Pause.
        Assert.True(music.isPlaying);
        Assert.Equal(1.5f, menu.time, 3);

        Time.timeScale = 1f;
        AudioListener.pause = true;
        Run(0.5f);
        Assert.Equal(0.5f, music.time, 3);

        AudioListener.pause = false;
        Run(0.5f);
        Assert.Equal(1f, music.time, 3);
    }

    [Fact]
    public void Pause_unpause_stop_and_play_delayed_follow_their_names()
    {
        var s = Source(10f);
        s.Play();
        Run(0.4f);
        s.Pause();
        Assert.False(s.isPlaying);
        Run(0.4f);
        Assert.Equal(0.4f, s.time, 3);
        s.UnPause();
        Run(0.2f);
        Assert.Equal(0.6f, s.time, 3);
        s.Stop();
        Assert.Equal(0f, s.time);

        s.PlayDelayed(0.3f);
        // The source reports playing while it waits out the delay, though its time stays at 0
        // until the 0.3 s are over.
        Assert.True(s.isPlaying);
        Run(0.3f);
        Assert.Equal(0f, s.time, 3);
        Run(0.2f);
        Assert.Equal(0.2f, s.time, 3);
    }

    [Fact]
    public void Setting_the_time_moves_playback_there()
    {
        var s = Source(60f);
        s.Play();
        s.time = 21f;
        Run(0.1f);
        Assert.Equal(21.1f, s.time, 3);
    }

    [Fact]
    public void The_voice_hears_the_source_volume_times_the_listener_and_music_volumes()
    {
        var effect = Source(5f);
        var music = Source(5f);
        music.isMusic = true;
        effect.volume = 0.5f;
        music.volume = 0.8f;
        AudioListener.volume = 0.5f;
        AudioListener.musicVolume = 0.5f;
        effect.Play();
        music.Play();
        // One frame passes the volumes on to the voices: 0.5 * 0.5 = 0.25 for the effect, and 0.8
        // * 0.5 * 0.5 = 0.2 for the music, which is also scaled by the music volume.
        Run(Frame);

        Assert.Equal(0.25f, effect.voice!.Volume, 4);
        Assert.Equal(0.2f, music.voice!.Volume, 4);

        effect.mute = true;
        effect.pitch = 3f;
        Run(Frame);
        Assert.Equal(0f, effect.voice.Volume);
        Assert.Equal(3f, effect.voice.Pitch);
    }

    [Fact]
    public void Disabling_stops_the_source_and_play_on_awake_starts_it_on_each_enable()
    {
        var s = Source(10f, playOnAwake: true);
        Assert.True(s.isPlaying);
        Run(0.2f);

        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioSystem.SourceCount);
        // Play on an inactive object has no effect.
        s.Play();
        Assert.False(s.isPlaying);

        s.gameObject.SetActive(true);
        Assert.True(s.isPlaying);
        Assert.Equal(1, AudioSystem.SourceCount);

        // Kept in a local so it can be checked after its source is destroyed; the destroy is
        // carried out by the frame that follows.
        var voice = s.voice!;
        GameObject.Destroy(s.gameObject);
        Run(Frame);
        Assert.True(voice.IsDisposed);
        Assert.Equal(0, AudioSystem.SourceCount);
    }

    private sealed class FailingBackend : IAudioBackend
    {
        public string Name => "broken device";
        public AudioVoice CreateVoice(AudioClip clip) => new FailingVoice(clip);
    }

    /// <summary>
    /// Creating this voice succeeds; the failure comes only once a volume change reaches it.
    /// </summary>
    private sealed class FailingVoice(AudioClip clip) : AudioVoice(clip)
    {
        protected override void OnVolumeChanged(float value) => throw new InvalidOperationException("device lost");
    }

    [Fact]
    public void A_failing_device_is_logged_once_and_playback_goes_on_silently_with_its_clock()
    {
        AudioSystem.Backend = new FailingBackend();
        var a = Source(10f);
        var b = Source(10f);
        a.volume = 0.5f;
        b.volume = 0.5f;
        a.Play();
        Run(0.5f);
        // Source b starts after the failure, so its clock shows that new playback works on the
        // silent backend, and the single warning that the failure is not reported again.
        b.Play();
        Run(0.5f);

        Assert.IsType<SilentAudioBackend>(AudioSystem.Backend);
        Assert.Equal(1, Log.WarningCount);
        Assert.Equal(0, Log.ErrorCount);
        Assert.True(a.isPlaying && b.isPlaying);
        Assert.Equal(1f, a.time, 2);
        Assert.Equal(0.5f, b.time, 2);
    }
}
