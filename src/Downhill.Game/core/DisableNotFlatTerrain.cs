using Downhill.Engine;

namespace Downhill.Game.Core;

/// <summary>Hides its object unless the game controller plays on flat terrain.</summary>
public sealed class DisableNotFlatTerrain : Component
{
    protected override void Start()
    {
        var game = SkiGame.Instance;
        if (game is null || !game.flatTerrain) gameObject.SetActive(false);
    }
}
