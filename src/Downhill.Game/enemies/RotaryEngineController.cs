/*
 * Eases an engine's local rotation, and a cat engine's parts, toward angles chosen by the dropship
 * mode. Start reads the starting angles, then each UpdateEngineParts call advances them by one
 * frame's step.
 */
using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Enemies;

/// <summary>
/// An engine pod that swivels between its flight and landing angles; a "cat" engine instead tilts
/// each of its parts (exhaust flaps) forward when landing.
/// </summary>
public sealed class RotaryEngineController : Component
{
    public bool HasRotation = true;
    public float RotationSpeed = 0.25f;
    public Vector3 NormalRotationEulers;
    public Vector3 AlternateRotationEulers;
    public bool IsCatEngine;
    public Transform[] CatEngineParts = Array.Empty<Transform>();
    public float CatEngineXAngleMax = -15f;
    public float CatEngineChangeSpeed = 0.25f;

    public Vector3 currentEulers;
    private Vector3[] catCurrent = Array.Empty<Vector3>();

    protected override void Start()
    {
        currentEulers = MathUtil.ToEulerDegrees(transform.localRotation);
        // The loops run to this length, so parts added to CatEngineParts after Start do not move.
        catCurrent = new Vector3[CatEngineParts.Length];
        for (var i = 0; i < catCurrent.Length; i++) catCurrent[i] = MathUtil.ToEulerDegrees(CatEngineParts[i].localRotation);
    }

    public void UpdateEngineParts(DropshipModeTypes mode)
    {
        var dt = Time.deltaTime;
        var landing = mode == DropshipModeTypes.LandingMode;
        // With speed 0.25 and a 0.02 s frame, one call closes 0.5% of the remaining gap.
        if (HasRotation) EulerTurn.Toward(transform, ref currentEulers, landing ? AlternateRotationEulers : NormalRotationEulers, RotationSpeed, dt);
        if (!IsCatEngine) return;
        // Outside landing the parts ease to zero angles, not back to the pose read in Start.
        var goal = landing ? new Vector3(CatEngineXAngleMax, 0f, 0f) : Vector3.Zero;
        for (var i = 0; i < catCurrent.Length; i++) EulerTurn.Toward(CatEngineParts[i], ref catCurrent[i], goal, CatEngineChangeSpeed, dt);
    }
}
