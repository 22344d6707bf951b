using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Cameras;

/// <summary>
/// A camera that goes back to where the scene placed it whenever the game resets. It listens for the
/// reset only while enabled, so a camera switched off for another one is not moved behind its back.
/// </summary>
public abstract class ResettingCamera : GameResetListener
{
    public Vector3 cameraPosition;
    public Vector3 cameraInitPosition;

    protected override void Awake()
    {
        cameraInitPosition = transform.position;
        cameraPosition = transform.position;
    }

    public override void ResetGame()
    {
        cameraPosition = cameraInitPosition;
        transform.position = cameraPosition;
    }
}
