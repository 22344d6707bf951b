using Downhill.Engine;
using Downhill.Engine.Audio;

namespace Downhill.Game.Enemies;

/// <summary>
/// The track the dropship landing is timed to. Everything in the sequence reads <see cref="TimeStamp"/>,
/// the playback position, so the landing keeps step with the music even when frames are slow, and
/// plays out the same on a machine without a sound device (the silent backend still advances time).
/// </summary>
public sealed class DropShipMusic : Component
{
    public bool Playing;
    public AudioSource? audioSource;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    // Seeking makes the track's voice now, while the level loads, instead of on the frame the bear starts it.
    protected override void Start()
    {
        if (audioSource?.clip is not null && !Playing) audioSource.time = 0f;
    }

    /// <summary>Seconds into the track; 0 before it starts.</summary>
    public float TimeStamp => audioSource is null ? 0f : audioSource.time;

    public void Play(float delay)
    {
        Playing = true;
        if (audioSource is null) return;
        if (delay > 0f) audioSource.PlayDelayed(delay);
        else audioSource.Play();
    }
}
