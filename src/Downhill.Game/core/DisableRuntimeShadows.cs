using Downhill.Engine;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Core;

/// <summary>Switches off the shadows of every light in the loaded scenes.</summary>
public sealed class DisableRuntimeShadows : Component
{
    protected override void Start()
    {
        foreach (var light in GameObject.FindObjectsOfType<Light>(includeInactive: true)) light.shadows = LightShadows.None;
    }
}
