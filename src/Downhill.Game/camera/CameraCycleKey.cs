using Downhill.Engine;

namespace Downhill.Game.Cameras;

/// <summary>The desktop's camera key: C moves to the next selectable camera, as the camera button does.</summary>
public sealed class CameraCycleKey : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.C)) PlayerCamera.Instance?.SwitchCamera();
    }
}
