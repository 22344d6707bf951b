using Downhill.Engine;

namespace Downhill.Game.Core;

/// <summary>The score keeper. (Skeleton: scores, best scores and stars come with its own work.)</summary>
public sealed class PlayerScore : Component
{
    public static PlayerScore? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
