namespace Downhill.Engine.Diagnostics;

/// <summary>
/// What heavy work ran in the current frame (a ragdoll built, a pool grown, a terrain piece made, a
/// collection forced), so a long frame in the run report says what made it long. Systems note a fixed
/// label; the host clears the list at the start of each frame. Labels are literals, so noting allocates
/// nothing, and a label noted twice in a frame is kept once.
/// </summary>
public sealed class FrameActivity
{
    public const int Capacity = 8;

    private readonly string[] labels = new string[Capacity];

    public int Count { get; private set; }

    /// <summary>Notes were dropped this frame because the list was full.</summary>
    public bool Overflowed { get; private set; }

    public string this[int index] => labels[index];

    public void BeginFrame()
    {
        Array.Clear(labels, 0, Count);
        Count = 0;
        Overflowed = false;
    }

    public void Note(string label)
    {
        for (var i = 0; i < Count; i++)
        {
            if (ReferenceEquals(labels[i], label) || labels[i] == label) return;
        }
        if (Count == Capacity)
        {
            Overflowed = true;
            return;
        }
        labels[Count++] = label;
    }

    /// <summary>Copies this frame's labels into <paramref name="into"/> (at least <see cref="Capacity"/> long); returns how many.</summary>
    public int CopyTo(string[] into)
    {
        Array.Copy(labels, into, Count);
        return Count;
    }
}
