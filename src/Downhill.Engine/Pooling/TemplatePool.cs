namespace Downhill.Engine.Pooling;

/// <summary>The instances of one template inside a pool: those resting (inactive) and the count of all made.</summary>
internal sealed class TemplatePool
{
    public TemplatePool(ObjectTemplate template)
    {
        Template = template;
    }

    public readonly ObjectTemplate Template;
    public readonly Stack<PooledInstance> Resting = new();
    public int Total;
    public int Spawned;
}
