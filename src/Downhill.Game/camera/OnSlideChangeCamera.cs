/*
 * Ties a slider to PlayerCamera in both directions. Register hooks both events once the slider and
 * the camera keeper exist; OnEnable and Start both try it, and the registered flag prevents a
 * double subscription. SetSlider writes the value without notifying, so a camera change does not
 * come back as a slide.
 */
using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Cameras;

/// <summary>The camera slider: one stop per selectable camera, following the current camera both ways.</summary>
public sealed class OnSlideChangeCamera : Component
{
    public UiSlider? mSlider;
    public PlayerCamera? playerCamera;
    public bool registered;

    protected override void Awake() => mSlider = GetComponent<UiSlider>();

    protected override void Start()
    {
        SetSlider();
        Register();
    }

    protected override void OnEnable()
    {
        SetSlider();
        Register();
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Register()
    {
        if (registered || mSlider is null) return;
        var cameras = PlayerCamera.Instance;
        if (cameras is null) return;
        mSlider.onChange += OnSliderChange;
        cameras.onCameraChange += OnCameraChange;
        playerCamera = cameras;
        registered = true;
        // Earlier SetSlider calls return at once while playerCamera is null, so the first position
        // is set here.
        SetSlider();
    }

    private void Unregister()
    {
        if (!registered) return;
        if (mSlider is not null) mSlider.onChange -= OnSliderChange;
        // Unhooks from the stored keeper, the one subscribed to, even if Instance has changed
        // since.
        if (playerCamera is not null) playerCamera.onCameraChange -= OnCameraChange;
        registered = false;
    }

    private void OnCameraChange(int newCamera, int oldCamera) => SetSlider();

    private void SetSlider()
    {
        if (playerCamera is null || mSlider is null) return;
        var max = playerCamera.GetMaxCamera();
        // One selectable camera leaves nothing to slide between (and nothing to divide by).
        if (max < 2) return;
        mSlider.numberOfSteps = max;
        // Cameras count from 1 here: with max 5, camera 3 gives 2 / 4 = 0.5, which OnSliderChange
        // turns back into 2 + 1 = 3.
        mSlider.SetValueWithoutNotify((playerCamera.GetCamera() - 1f) / (max - 1f));
    }

    private void OnSliderChange(UiSlider slider)
    {
        if (playerCamera is null) return;
        var n = (int)MathF.Round(slider.value * (slider.numberOfSteps - 1), MidpointRounding.ToEven);
        playerCamera.SetCamera(n + 1);
    }
}
