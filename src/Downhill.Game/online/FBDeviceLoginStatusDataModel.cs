namespace Downhill.Game.Online;

/// <summary>The answer of a device-login status poll once the player has confirmed the code.</summary>
public sealed class FBDeviceLoginStatusDataModel
{
    public string? access_token;
    public int expires_in;
}
