namespace Downhill.Engine.Animation;

/// <summary>How a clip that is asked to play joins a layer.</summary>
public enum FadeMode
{
    /// <summary>A clip already playing on the layer keeps its time and weight and fades up from there; the fade moves at 1/duration per second.</summary>
    FixedSpeed = 0,

    /// <summary>The clip restarts from its beginning and fades in from nothing, even when it is already playing.</summary>
    FromStart = 1,
}
