using Downhill.Engine;

namespace Downhill.Game.Scenes.Utilities;

/// <summary>Keeps its target in the same state: shown and hidden together with this object.</summary>
public sealed class OnEnableDisableMirror : Component
{
    public GameObject? objectToMirrorState;

    protected override void OnEnable() => objectToMirrorState?.SetActive(true);

    protected override void OnDisable() => objectToMirrorState?.SetActive(false);
}
