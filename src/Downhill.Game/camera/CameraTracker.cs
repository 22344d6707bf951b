using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Audio;
using Downhill.Game.Core;

namespace Downhill.Game.Cameras;

/// <summary>
/// A scripted camera that stands still and turns towards a sequence of targets, each taking over
/// at a set play time of the music.
/// </summary>
public sealed class CameraTracker : Component
{
    public AudioSource? dropShipMusic;
    public Transform?[] targetLookAt = Array.Empty<Transform?>();
    public float[] targetTimeStamp = Array.Empty<float>();
    public float[] targetDamping = Array.Empty<float>();
    public Vector3 cameraPosition;
    public Vector3 cameraInitPosition;
    public int currentTarget;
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

    private bool Usable(int index) =>
        index >= 0 && index < targetLookAt.Length && index < targetTimeStamp.Length && index < targetDamping.Length &&
        targetLookAt[index] is { } t && t.gameObject.activeInHierarchy;

    protected override void LateUpdate()
    {
        if (!Usable(currentTarget)) return;
        var musicTime = dropShipMusic?.time ?? 0f;
        var next = currentTarget + 1;
        if (Usable(next) && targetTimeStamp[next] <= musicTime) currentTarget = next;
        transform.position = cameraPosition;
        var dir = targetLookAt[currentTarget]!.position - cameraPosition;
        if (dir.LengthSquared() < 1e-10f) return;
        var wanted = MathUtil.LookRotation(dir, Vector3.UnitY);
        transform.rotation = Quaternion.Slerp(transform.rotation, wanted, MathUtil.Clamp01(Time.deltaTime * targetDamping[currentTarget]));
    }
}
