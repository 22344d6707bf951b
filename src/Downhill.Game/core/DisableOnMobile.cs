using Downhill.Engine;

namespace Downhill.Game.Core;

/// <summary>Hides its object on phones and tablets.</summary>
public sealed class DisableOnMobile : Component
{
    protected override void Start()
    {
        var mobile = PlayerConfig.Instance?.IsMobileDevice ?? Application.isMobilePlatform;
        if (mobile) gameObject.SetActive(false);
    }
}
