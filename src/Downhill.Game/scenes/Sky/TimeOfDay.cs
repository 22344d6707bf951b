namespace Downhill.Game.Scenes.Sky;

/// <summary>The light a scene is skied in; it picks the sky, the sun and the colours of the haze.</summary>
public enum TimeOfDay
{
    Morning = 0,
    Overcast = 1,
    Sunset = 2,
    Night = 3,
}
