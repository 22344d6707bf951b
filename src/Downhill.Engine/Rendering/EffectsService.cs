namespace Downhill.Engine.Rendering;

/// <summary>
/// The trails and particle emitters of one world that are switched on. Once a frame, after animation
/// and IK have placed everything, trails leave their points and emitters move their particles; the
/// host then draws them with the world.
/// </summary>
public sealed class EffectsService
{
    private readonly List<TrailRenderer> trails = new();
    private readonly List<ParticleEmitter> emitters = new();

    public IReadOnlyList<TrailRenderer> Trails => trails;
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    internal void Add(TrailRenderer trail)
    {
        if (!trails.Contains(trail)) trails.Add(trail);
    }

    internal void Remove(TrailRenderer trail) => trails.Remove(trail);

    internal void Add(ParticleEmitter emitter)
    {
        if (!emitters.Contains(emitter)) emitters.Add(emitter);
    }

    internal void Remove(ParticleEmitter emitter) => emitters.Remove(emitter);

    internal void Tick()
    {
        for (var i = 0; i < trails.Count; i++) trails[i].Tick();
        for (var i = 0; i < emitters.Count; i++) emitters[i].Tick();
    }
}
