namespace Downhill.Game.Online;

/// <summary>The answer of a device-login request: the code to poll with and the code the player types in.</summary>
public sealed class FBDeviceLoginDataModel
{
    public string? code;
    public string? user_code;
    public string? verification_uri;
    public int expires_in;
    public int interval;
}
