/*
 * Each Update reads the axes, lets the tilt replace them when the device reports enough vertical
 * acceleration, and leaves the result in speed and direction. A slider can take over speed alone.
 * While enabled, the component is registered with the UI system, and Draw prints the two values.
 */
using System.Numerics;
using System.Text;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Ui;

namespace Downhill.Game.Skiers;

/// <summary>
/// A development reader of the raw axes and the device tilt with an on-screen readout; its
/// outputs are public fields for prototype rigs.
/// </summary>
public sealed class SkierUserInput : Component, IUiElement
{
    public float accelerometerSpeedMultiplier = 2.5f;
    public float accelerometerDirectionMultiplier = 4f;
    public bool useSlider;
    public float sliderValue = 1f;
    public float sliderValueSpeedMultiplier = 2f;
    public float sliderSpeed;
    public float speed;
    public float direction;
    public float OffsetX;
    public float OffsetY;
    public bool displayGui = true;

    private readonly StringBuilder speedText = new(32);
    private readonly StringBuilder directionText = new(32);

    public int SortOrder => 900;

    public void OnSliderChange(float slider)
    {
        sliderValue = slider;
        // Worked out only when the slider changes, so a new multiplier takes effect at the next
        // change.
        sliderSpeed = sliderValueSpeedMultiplier * slider;
    }

    protected override void OnEnable() => UiSystem.Register(this);
    protected override void OnDisable() => UiSystem.Unregister(this);

    protected override void Update()
    {
        var h = Input.GetAxis("Horizontal");
        var v = Input.GetAxis("Vertical");
        var a = Input.acceleration;
        var flat = new Vector3(a.X, 0f, a.Z);
        // Caps the horizontal tilt at length 1 and keeps its heading: (3, 0, 4) becomes (0.6, 0,
        // 0.8). Shorter readings pass unchanged.
        if (flat.LengthSquared() > 1f) flat = flat.Length() > 0.00001f ? Vector3.Normalize(flat) : Vector3.Zero;
        if (MathF.Abs(a.Y) > 0.1f)
        {
            // The neutral pose is a Z of -0.25, giving zero speed; with the default multiplier,
            // -0.65 gives (-0.25 + 0.65) * 2.5 = 1.
            v = (-0.25f - flat.Z) * accelerometerSpeedMultiplier;
            h = flat.X * accelerometerDirectionMultiplier;
        }
        h = Math.Clamp(h, -1f, 1f);
        // Only the upper end is capped here, so a backward tilt can go below -1; the slider's
        // speed is taken as it is.
        speed = useSlider ? sliderSpeed : MathF.Min(v, 1f);
        direction = h;
    }

    public void Draw(UiDrawList list)
    {
        if (!displayGui) return;
        speedText.Clear().Append("Speed: ").Append(FloorTenth(speed));
        directionText.Clear().Append("Direction: ").Append(FloorTenth(direction));
        list.Text(new Rect(OffsetX, OffsetY, 100, 25), speedText, 14f, Color.white, TextAnchor.UpperLeft);
        list.Text(new Rect(OffsetX + 100, OffsetY, 100, 25), directionText, 14f, Color.white, TextAnchor.UpperLeft);
    }

    /// <summary>
    /// Rounds down, not toward zero: 0.57 shows as 0.5 and -0.25 as -0.3.
    /// </summary>
    private static float FloorTenth(float value) => MathF.Floor(value * 10f) / 10f;
}
