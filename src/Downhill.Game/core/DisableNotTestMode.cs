using Downhill.Engine;

namespace Downhill.Game.Core;

/// <summary>Hides its object (test-only labels and buttons) unless the game runs in test mode.</summary>
public sealed class DisableNotTestMode : Component
{
    protected override void Start()
    {
        var scene = PlayerScene.Instance;
        if (scene is null || !scene.GetTestMode()) gameObject.SetActive(false);
    }
}
