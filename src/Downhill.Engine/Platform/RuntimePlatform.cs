/*
 * Lists the platforms; LinuxPlayer comes first, so it is the default value.
 */
namespace Downhill.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
