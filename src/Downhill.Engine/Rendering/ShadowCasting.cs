/*
 * Shadow switch held by each MeshRenderer, which starts at On.
 */
namespace Downhill.Engine.Rendering;

public enum ShadowCasting
{
    Off = 0,
    On = 1,
}
