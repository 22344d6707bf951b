using Downhill.Engine;

namespace Downhill.Game.Core;

/// <summary>Hides its object on the phone platform.</summary>
public sealed class DisableOnAndroid : Component
{
    protected override void Start()
    {
        if (Application.platform == RuntimePlatform.Android) gameObject.SetActive(false);
    }
}
