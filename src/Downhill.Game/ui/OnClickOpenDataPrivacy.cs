using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ui;

/// <summary>
/// The data-privacy button. Its caption is cleared when it starts; a click opens
/// <see cref="privacyUrl"/> in the browser when the setting holds an absolute https address, and
/// does nothing otherwise (the game ships without one). The address is never built from input.
/// </summary>
public sealed class OnClickOpenDataPrivacy : Component, IUiClickHandler
{
    public UiLabel? uiLabel;
    /// <summary>The privacy page, a fixed https address from the game's settings; empty for none.</summary>
    public string privacyUrl = string.Empty;

    protected override void Awake() => uiLabel = GetComponentInChildren<UiLabel>(true);

    protected override void Start() => uiLabel?.SetText(string.Empty);

    public void OnClick(UiPointerButton button)
    {
        if (!IsHttpsAddress(privacyUrl))
        {
            if (privacyUrl.Length > 0) Log.Warning("OnClickOpenDataPrivacy: the privacy address is not an https address; nothing opened");
            return;
        }
        Application.OpenURL(privacyUrl);
    }

    public static bool IsHttpsAddress(string? url) =>
        !string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;
}
