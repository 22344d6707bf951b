namespace Downhill.Engine.Scenes;

/// <summary>A loaded scene: its registered name and build index.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    public override string ToString() => name;
}
