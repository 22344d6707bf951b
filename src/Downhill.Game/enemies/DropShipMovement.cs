using Downhill.Engine;

namespace Downhill.Game.Enemies;

/// <summary>
/// The ship's side of the landing, step by step on the music's clock: the flight path comes alive
/// when the track starts, the engines swivel down at 21 s, the engines shut off on touchdown at
/// 35 s, the pods open at 42 s and the lights come on at 61.5 s.
/// </summary>
public sealed class DropShipMovement : Component
{
    public const float LandingTime = 21f;
    public const float LandedTime = 35f;
    public const float DeployTime = 42f;
    public const float LightsTime = 61.5f;

    public DropShipMusic? dropShipMusic;
    public Transform? dropShipPath;
    public Transform? dropShipLights;
    public Transform[] dropShipEngines = Array.Empty<Transform>();
    public DropshipElementController? dropshipElementController;
    public Transform? startPosition;
    public bool landing;
    public bool landed;

    protected override void Start()
    {
        if (startPosition is not null) transform.SetPositionAndRotation(startPosition.position, startPosition.rotation);
    }

    protected override void Update()
    {
        if (dropShipMusic is null || !dropShipMusic.Playing) return;
        if (dropShipPath is not null && !dropShipPath.gameObject.activeSelf) dropShipPath.gameObject.SetActive(true);
        var t = dropShipMusic.TimeStamp;
        var controller = dropshipElementController;
        if (controller is not null)
        {
            if (t >= LandingTime && controller.CurrentMode == DropshipModeTypes.FlightMode)
            {
                controller.CurrentMode = DropshipModeTypes.LandingMode;
                landing = true;
            }
            if (t >= LandedTime && !landed)
            {
                landed = true;
                for (var i = 0; i < dropShipEngines.Length; i++) dropShipEngines[i].gameObject.SetActive(false);
            }
            if (t >= DeployTime && controller.CurrentPodMode == DropshipPodModeTypes.ReadyForFlight)
            {
                controller.CurrentPodMode = DropshipPodModeTypes.InDepolymentState;
            }
        }
        if (dropShipLights is not null && t >= LightsTime && !dropShipLights.gameObject.activeSelf) dropShipLights.gameObject.SetActive(true);
    }
}
