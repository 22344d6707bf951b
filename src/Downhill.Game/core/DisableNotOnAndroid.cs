using Downhill.Engine;

namespace Downhill.Game.Core;

/// <summary>Keeps its object only where the game runs on the phone platform.</summary>
public sealed class DisableNotOnAndroid : Component
{
    protected override void Start()
    {
        if (Application.platform != RuntimePlatform.Android) gameObject.SetActive(false);
    }
}
