namespace Downhill.Engine.Scenes;

/// <summary>Progress of an asynchronous scene load; polled by the game.</summary>
public sealed class AsyncOperation
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public string sceneName { get; internal set; } = "";
    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
