using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Cameras;

/// <summary>
/// A camera that goes back to where the scene placed it whenever the game resets. It listens for the
/// reset only while enabled, so a camera switched off for another one is not moved behind its back.
/// </summary>
public abstract class ResettingCamera : Component
{
    public Vector3 cameraPosition;
    public Vector3 cameraInitPosition;
    public bool registered;

    protected override void Awake()
    {
        cameraInitPosition = transform.position;
        cameraPosition = transform.position;
    }

    protected override void Start() => RegisterCallBacks();
    protected override void OnEnable() => RegisterCallBacks();
    protected override void OnDisable() => UnRegisterCallBacks();
    protected override void OnDestroy() => UnRegisterCallBacks();

    private void RegisterCallBacks()
    {
        if (registered || PlayerState.Instance is null) return;
        registered = true;
        PlayerState.Instance.onGameReset += ResetGame;
    }

    private void UnRegisterCallBacks()
    {
        if (!registered) return;
        registered = false;
        if (PlayerState.Instance is not null) PlayerState.Instance.onGameReset -= ResetGame;
    }

    public void ResetGame()
    {
        cameraPosition = cameraInitPosition;
        transform.position = cameraPosition;
    }
}
