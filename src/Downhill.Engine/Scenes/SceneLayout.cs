namespace Downhill.Engine.Scenes;

/// <summary>
/// Builds a scene in code. <see cref="Build"/> makes the scene's objects and may yield a progress
/// value (0..1) between chunks of work; an asynchronous load runs one chunk per frame. Components
/// made while building are woken only when the whole layout is done.
/// </summary>
public abstract class SceneLayout
{
    public abstract string Name { get; }

    public abstract IEnumerable<float> Build();
}

/// <summary>A layout given as one build action.</summary>
public sealed class ActionSceneLayout : SceneLayout
{
    private readonly Action build;

    public ActionSceneLayout(string name, Action build)
    {
        Name = name;
        this.build = build;
    }

    public override string Name { get; }

    public override IEnumerable<float> Build()
    {
        build();
        yield return 1f;
    }
}
