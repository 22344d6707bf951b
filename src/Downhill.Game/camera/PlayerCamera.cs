/*
 * Switches between the scene's camera objects by their index in Cameras. Awake picks the starting
 * camera from the store through SetCameras; afterwards SwitchCamera and AdjustCamera both go
 * through SetCamera, which checks the range, swaps the active object, saves the index and raises
 * onCameraChange. Cycling and the stored choice use indices from 1 up to GetMaxCamera.
 */
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Game.Core;

namespace Downhill.Game.Cameras;

/// <summary>
/// Keeps exactly one of the scene's camera objects active, remembers the choice and announces
/// every change. Objects named with an "x" are test cameras, placed last and usable only in test mode.
/// </summary>
public sealed class PlayerCamera : Component
{
    public const string KeyLastCameraV2 = "LastCameraV2";
    public const string KeyLastCamera = "LastCamera";

    public delegate void OnCameraChange(int newCamera, int oldCamera);

    /// <summary>
    /// Maps a number stored under the older key to a present index: 1 becomes 4, 2 becomes 3, and 5
    /// stays 5.
    /// </summary>
    private static readonly int[] LegacyTranslation = { 0, 4, 3, 2, 1, 5 };

    public GameObject[]? Cameras;
    public int testCameras;
    public int currentCamera = 1;
    public PlayerState? playerStateCached;

    // Published in the world, so a new world starts without the old one's.
    public static PlayerCamera? Instance
    {
        get => World.Current.Instances.Get<PlayerCamera>();
        private set => World.Current.Instances.Set(value);
    }

    public event OnCameraChange? onCameraChange;

    /// <summary>Whether test cameras are selectable; taken from the stored test mode unless a scene sets it.</summary>
    private static bool TestMode() => PlayerScene.Instance is { } scene ? scene.testMode : PlayerPrefs.GetInt(PreferenceKeys.TestMode) == 1;

    protected override void Awake()
    {
        Instance = this;
        SetCameras();
    }

    protected override void OnDestroy()
    {
        // Clears the published instance only while it is still this one, so a successor is not
        // erased.
        if (Instance == this) Instance = null;
    }

    public int GetMaxCamera()
    {
        if (Cameras is null) return 0;
        // The highest selectable index, not the array length. Subtracting the count works only
        // because test cameras come last: 7 objects with 1 test camera give 6 in test mode and 5
        // otherwise.
        return TestMode() ? Cameras.Length - 1 : Cameras.Length - testCameras - 1;
    }

    public int GetCamera() => currentCamera;

    public GameObject? GetCameraObject() =>
        Cameras is not null && currentCamera >= 0 && currentCamera < Cameras.Length ? Cameras[currentCamera] : null;

    private void SetCameras()
    {
        var max = GetMaxCamera();
        var fallback = Math.Min(max, 4);
        int chosen;
        if (PlayerPrefs.HasKey(KeyLastCameraV2))
        {
            var c = PlayerPrefs.GetInt(KeyLastCameraV2);
            // A stored index outside 1 to max is replaced: with max 3, a stored 6 becomes
            // Math.Min(3, 4) = 3.
            chosen = c > max || c <= 0 ? fallback : c;
        }
        else if (PlayerPrefs.HasKey(KeyLastCamera))
        {
            var c = PlayerPrefs.GetInt(KeyLastCamera);
            if (c < 1) chosen = fallback;
            else
            {
                // Only 0 to 5 have a table entry; larger numbers pass through and are then checked
                // against max. Nothing is written back here, so the older key is read until
                // SetCamera first saves the newer one.
                var translated = c <= 5 ? LegacyTranslation[c] : c;
                chosen = translated > max ? fallback : translated;
            }
        }
        else
        {
            chosen = fallback;
        }
        currentCamera = chosen;
        testCameras = 0;
        if (Cameras is null) return;
        for (var i = 0; i < Cameras.Length; i++)
        {
            var cam = Cameras[i];
            if (cam is null) continue;
            cam.SetActive(i == chosen);
            if (cam.name.Contains('x')) testCameras++;
        }
    }

    public void SetCamera(int newCamera)
    {
        // Out-of-range requests are dropped, not clamped, so AdjustCamera past either end changes
        // nothing.
        if (newCamera < 0 || newCamera > GetMaxCamera()) return;
        if (newCamera == currentCamera) return;
        var oldCamera = currentCamera;
        currentCamera = newCamera;
        playerStateCached ??= PlayerState.Instance;
        playerStateCached?.AnalyticsSubmitQueueNow();
        if (Cameras is not null)
        {
            // The old object goes off before the new one comes on, so the two are not active
            // together.
            if (oldCamera >= 0 && oldCamera < Cameras.Length) Cameras[oldCamera]?.SetActive(false);
            if (newCamera < Cameras.Length) Cameras[newCamera]?.SetActive(true);
        }
        PlayerPrefs.SetInt(KeyLastCameraV2, currentCamera);
        PlayerPrefs.Save();
        // Raised last, so handlers that call GetCamera or GetCameraObject already see the new
        // camera.
        onCameraChange?.Invoke(newCamera, oldCamera);
    }

    /// <summary>
    /// Wraps to 1, so cycling skips index 0: with max 5, camera 5 is followed by 1.
    /// </summary>
    public void SwitchCamera() => SetCamera(currentCamera < GetMaxCamera() ? currentCamera + 1 : 1);

    public void AdjustCamera(int adjustAmount) => SetCamera(currentCamera + adjustAmount);
}
