namespace Downhill.Game.Core;

/// <summary>The game controller's in-memory options; never written to storage.</summary>
public sealed class Options
{
    public float steeringSensitivity = 0.5f;

    public float SteeringSensitivity
    {
        get => steeringSensitivity;
        set => steeringSensitivity = value;
    }

    /// <summary>Kept for symmetry with the stored settings: the record reads nothing.</summary>
    public void Load()
    {
    }

    /// <summary>Kept for symmetry with the stored settings: the record writes nothing.</summary>
    public void SaveIfDirty()
    {
    }
}
