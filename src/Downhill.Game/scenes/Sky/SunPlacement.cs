using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Scenes.Sky;

/// <summary>Turns the scene's sun to where its level's sky shows it, each time that level becomes the active one.</summary>
public sealed class SunPlacement : Component
{
    /// <summary>Pitch and yaw of the light in degrees (the yaw is where it shines towards).</summary>
    public Vector2 angles = new(38f, 35f);
    /// <summary>The time of day of the sky beside it, for the run report.</summary>
    public TimeOfDay timeOfDay;

    private Action<IDictionary<string, object?>>? contributor;

    protected override void OnDisable()
    {
        if (contributor is not null) Engine.Diagnostics.RunReport.RemoveContributor(contributor);
    }

    private void Contribute(IDictionary<string, object?> into)
    {
        into["sky"] = timeOfDay.ToString();
        into["skyStars"] = GetComponent<Engine.Rendering.SkyDome>()?.starCount ?? 0;
    }

    protected override void OnEnable()
    {
        contributor ??= Contribute;
        Engine.Diagnostics.RunReport.AddContributor(contributor);
        var sun = GameObject.FindWithTag(PlayerScene.DirectionalLightTag);
        if (sun is not null) sun.transform.rotation = MathUtil.FromEulerDegrees(angles.X, angles.Y, 0f);
    }
}
