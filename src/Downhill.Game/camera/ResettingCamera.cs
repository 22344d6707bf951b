using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Cameras;

/// <summary>
/// A camera that goes back to where the scene placed it whenever the game resets. It listens for the
/// reset only while enabled, so a camera switched off for another one is not moved behind its back.
/// </summary>
public abstract class ResettingCamera : CallbackComponent
{
    public Vector3 cameraPosition;
    public Vector3 cameraInitPosition;

    protected override void Awake()
    {
        cameraInitPosition = transform.position;
        cameraPosition = transform.position;
    }

    protected override bool Subscribe()
    {
        if (PlayerState.Instance is null) return false;
        PlayerState.Instance.onGameReset += ResetGame;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (PlayerState.Instance is not null) PlayerState.Instance.onGameReset -= ResetGame;
    }

    public void ResetGame()
    {
        cameraPosition = cameraInitPosition;
        transform.position = cameraPosition;
    }
}
