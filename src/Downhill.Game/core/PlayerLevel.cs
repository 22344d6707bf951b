using Downhill.Engine;

namespace Downhill.Game.Core;

/// <summary>The level manager of a playing scene. (Skeleton: levels and loading progress come with its own work.)</summary>
public sealed class PlayerLevel : Component
{
    public static PlayerLevel? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
