using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Enemies;

/// <summary>Landing-gear legs folding between their up and down angles.</summary>
public sealed class LandingGearController : Component
{
    public bool LandingGearUp = true;
    public float RaiseLowerSpeed = 1.5f;
    public Transform[] LandingGearParts = Array.Empty<Transform>();
    public Vector3[] LGPartsDownEulers = Array.Empty<Vector3>();
    public Vector3[] LGPartsUpEulers = Array.Empty<Vector3>();

    private Vector3[] current = Array.Empty<Vector3>();

    protected override void Start()
    {
        current = new Vector3[LandingGearParts.Length];
        for (var i = 0; i < current.Length; i++)
        {
            current[i] = Goal(LGPartsUpEulers, i);
            LandingGearParts[i].localRotation = MathUtil.FromEulerDegrees(current[i]);
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var goals = LandingGearUp ? LGPartsUpEulers : LGPartsDownEulers;
        for (var i = 0; i < current.Length; i++) EulerTurn.Toward(LandingGearParts[i], ref current[i], Goal(goals, i), RaiseLowerSpeed, dt);
    }

    /// <summary>The angles of part <paramref name="index"/> now.</summary>
    public Vector3 PartEulers(int index) => current[index];

    // A part without an angle of its own in the table stays straight.
    private static Vector3 Goal(Vector3[] goals, int index) => index < goals.Length ? goals[index] : Vector3.Zero;
}
