using Downhill.Engine.Audio;
using Downhill.Engine.Diagnostics;
using Microsoft.Xna.Framework.Audio;

namespace Downhill.Desktop;

/// <summary>
/// Plays the engine's voices on the sound device. Each clip becomes one 16-bit sound shared by all
/// its voices; each voice is one device instance. The engine keeps the playback clock, so the device
/// only starts, pauses and stops. When no device is there the engine's silent backend stays.
/// </summary>
internal sealed class DeviceAudioBackend : IAudioBackend
{
    private static bool limitLogged;

    public string Name => "sound device";

    /// <summary>The device backend when a sound can be made, else null (and one line in the log).</summary>
    public static DeviceAudioBackend? TryOpen()
    {
        try
        {
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            return new DeviceAudioBackend();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException or ArgumentException)
        {
            Log.Warning($"Host: no sound device ({e.GetType().Name}: {e.Message}); playing on without sound");
            return null;
        }
    }

    public AudioVoice CreateVoice(AudioClip clip) => new DeviceVoice(clip, ClipSound.For(clip));

    internal static byte[] ToPcm16(ReadOnlySpan<float> samples, int from)
    {
        var count = Math.Max(0, samples.Length - from);
        var bytes = new byte[count * 2];
        for (var i = 0; i < count; i++)
        {
            var s = samples[from + i];
            var v = float.IsNaN(s) ? (short)0 : (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    /// <summary>The engine's pitch is a playback rate (2 = an octave up); the device takes octaves from -1 to 1.</summary>
    internal static float DevicePitch(float rate) => rate <= 0f || float.IsNaN(rate) ? -1f : Math.Clamp(MathF.Log2(rate), -1f, 1f);

    private sealed class ClipSound
    {
        public SoundEffect Effect = null!;

        public static ClipSound For(AudioClip clip)
        {
            if (clip.BackendData is ClipSound made) return made;
            var pcm = ToPcm16(clip.Samples, 0);
            var sound = new ClipSound { Effect = new SoundEffect(pcm.Length == 0 ? new byte[2] : pcm, clip.frequency, AudioChannels.Mono) };
            clip.BackendData = sound;
            return sound;
        }
    }

    private sealed class DeviceVoice : AudioVoice
    {
        private readonly ClipSound sound;
        private SoundEffectInstance? instance;
        // A sound cut from the middle of the clip, for playing on from a position.
        private SoundEffect? tail;
        private SoundEffectInstance? tailInstance;

        public DeviceVoice(AudioClip clip, ClipSound sound)
            : base(clip)
        {
            this.sound = sound;
            // Made with the voice (when its source is set up), not at its first play in the middle of a run.
            instance = sound.Effect.CreateInstance();
        }

        private SoundEffectInstance? Current => tailInstance ?? instance;

        protected override void OnPlay(float fromSeconds)
        {
            StopAll();
            var startSample = (int)(fromSeconds * clip.frequency);
            SoundEffectInstance target;
            if (startSample <= 0 || startSample >= clip.samplesCount)
            {
                instance ??= sound.Effect.CreateInstance();
                target = instance;
                target.IsLooped = Loop;
            }
            else
            {
                // The device cannot start a sound part-way, so the rest of the clip is made into a sound of its own.
                // It plays once; a looping voice starts over from the clip's beginning on its next play.
                tail = new SoundEffect(ToPcm16(clip.Samples, startSample), clip.frequency, AudioChannels.Mono);
                tailInstance = tail.CreateInstance();
                target = tailInstance;
            }
            target.Volume = Volume;
            target.Pitch = DevicePitch(Pitch);
            try
            {
                target.Play();
            }
            catch (InstancePlayLimitException)
            {
                // Too many sounds at once: this one stays silent while its clock runs on.
                if (!limitLogged) Log.Warning("Host: too many sounds at once; some are not heard");
                limitLogged = true;
            }
        }

        protected override void OnPause() => Current?.Pause();

        protected override void OnResume() => Current?.Resume();

        protected override void OnStop() => StopAll();

        protected override void OnVolumeChanged(float value)
        {
            if (Current is { } i) i.Volume = value;
        }

        protected override void OnPitchChanged(float value)
        {
            if (Current is { } i) i.Pitch = DevicePitch(value);
        }

        protected override void OnLoopChanged(bool value)
        {
            if (instance is not null) instance.IsLooped = value;
        }

        protected override void OnDispose()
        {
            StopAll();
            instance?.Dispose();
            instance = null;
        }

        private void StopAll()
        {
            instance?.Stop();
            if (tailInstance is not null)
            {
                tailInstance.Stop();
                tailInstance.Dispose();
                tailInstance = null;
            }
            tail?.Dispose();
            tail = null;
        }
    }
}
