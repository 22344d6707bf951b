using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Game.Core;

namespace Downhill.Game.Skiers;

/// <summary>Sits on a ski's trigger and hands its contacts to the skier.</summary>
public sealed class SkiHit : Component
{
    public SkiGame? game;

    protected override void Start() => game = SkiGame.Instance;

    protected override void OnTriggerEnter(Collider other)
    {
        game ??= SkiGame.Instance;
        game?.skier?.Hit(other);
    }
}
