namespace Downhill.Engine.Rendering;

/// <summary>
/// What a camera that clears to the sky (<see cref="CameraClearFlags.Skybox"/>) shows behind the
/// world: a gradient from <see cref="topColor"/> to <see cref="horizonColor"/>, a sun (or moon) with
/// a glow, clouds, stars and up to two ranges of distant mountains fading into haze at their feet.
/// Plain data; the host draws the first enabled one in the world, and the plain gradient of
/// <see cref="RenderSettings"/> when there is none. Angles are in degrees; the azimuth turns from +z
/// (downhill) towards +x.
/// </summary>
public sealed class SkyDome : Component
{
    /// <summary>The domes that are switched on, first switched on first: the host draws the first.</summary>
    public static IReadOnlyList<SkyDome> activeDomes => World.Current.Render.SkyDomes;

    protected internal override void OnEnable() => World.Current.Render.SkyDomes.Add(this);

    protected internal override void OnDisable() => World.Current.Render.SkyDomes.Remove(this);

    public Color topColor = new(0.30f, 0.52f, 0.86f);
    public Color horizonColor = new(0.82f, 0.88f, 0.96f);
    /// <summary>How fast the gradient reaches the top colour above the horizon (1 linear, higher keeps the pale band thinner).</summary>
    public float gradientSharpness = 2.2f;

    public Color sunColor = new(1f, 0.97f, 0.88f);
    public Color sunGlowColor = new(1f, 0.92f, 0.75f);
    public float sunAzimuth = 35f;
    public float sunElevation = 22f;
    /// <summary>Angular radius of the disc; 0 hides it (an overcast sky).</summary>
    public float sunSize = 2.2f;
    /// <summary>How far the glow spreads around the sun (0 none, 1 across a quarter of the sky).</summary>
    public float sunGlow = 0.35f;

    /// <summary>Share of the sky hidden by clouds, 0 clear to 1 overcast.</summary>
    public float cloudCover = 0.3f;
    public Color cloudColor = new(1f, 1f, 1f);
    /// <summary>Colour of the clouds' undersides.</summary>
    public Color cloudShadeColor = new(0.72f, 0.78f, 0.88f);
    /// <summary>Degrees per second the clouds drift round the sky.</summary>
    public float cloudDrift = 0.25f;

    /// <summary>Stars on the upper sky; 0 in daylight.</summary>
    public int starCount;
    public float starBrightness = 0.9f;

    /// <summary>The far range: height of its peaks in degrees above the horizon (0: no range), rock and snow colours.</summary>
    public float farRangeHeight = 6f;
    public Color farRangeColor = new(0.58f, 0.66f, 0.80f);
    public Color farRangeSnowColor = new(0.90f, 0.93f, 0.98f);
    public float nearRangeHeight = 4f;
    public Color nearRangeColor = new(0.42f, 0.50f, 0.62f);
    public Color nearRangeSnowColor = new(0.96f, 0.97f, 1f);
    /// <summary>The colour the feet of the ranges fade into; the scene's fog colour makes the ground meet the sky.</summary>
    public Color hazeColor = new(0.82f, 0.88f, 0.96f);

    /// <summary>Shapes the mountains, clouds and stars; the same seed gives the same sky.</summary>
    public int seed = 1;

    /// <summary>Moves whenever a field changes through <see cref="MarkChanged"/>, so the host rebuilds its geometry only then.</summary>
    public int version { get; private set; }

    public void MarkChanged() => version++;
}
