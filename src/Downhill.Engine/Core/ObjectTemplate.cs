namespace Downhill.Engine;

/// <summary>
/// A named builder that makes a fresh object tree. Templates replace prefab files: the game's
/// models and objects are made in code. Components added while the builder runs are woken only
/// once the whole tree exists, so their Awake sees the fields the builder set. Instantiated while a scene
/// layout or another template is building, the tree wakes together with that build.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<GameObject> build;

    public ObjectTemplate(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Runs the builder; use <see cref="GameObject.Instantiate(ObjectTemplate)"/> to get a woken instance.</summary>
    internal GameObject BuildRaw() => build();

    public override string ToString() => Name;
}
