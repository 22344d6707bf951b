using Downhill.Engine;

namespace Downhill.Game.Scenes.Utilities;

/// <summary>Keeps its target in the opposite state: shown while this object is hidden and hidden while it shows.</summary>
public sealed class OnEnableDisableInverse : Component
{
    public GameObject? objectToInverseState;

    protected override void OnEnable() => objectToInverseState?.SetActive(false);

    protected override void OnDisable() => objectToInverseState?.SetActive(true);
}
