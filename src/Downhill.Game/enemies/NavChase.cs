using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Navigation;
using Downhill.Game.Course;

namespace Downhill.Game.Enemies;

/// <summary>
/// Moving an animal that follows a navigation agent. On a walkable grid the agent plans and steers;
/// where there is none under it (flat test levels, beyond the laid ground) the animal heads straight
/// for its goal itself, turning at the agent's rate and keeping its feet on the ground, so it still
/// chases. Every such frame is counted by the navigation, which says so in the log the first time.
/// </summary>
public static class NavChase
{
    /// <summary>True when the agent can move the animal (it stands on a walkable grid).</summary>
    public static bool OnGrid(NavMeshAgent? agent) => agent is not null && agent.isActiveAndEnabled && agent.isOnNavMesh;

    /// <summary>Tells the navigation that <paramref name="body"/> moves itself this frame for want of a grid.</summary>
    public static void NoteOffGrid(Transform body) => World.Current.Navigation.NoteOffGrid(body.gameObject.name, body.position);

    /// <summary>Heads <paramref name="body"/> for <paramref name="destination"/> at <paramref name="speed"/> without an agent: turn, step, snap to the ground.</summary>
    public static void Steer(Transform body, Vector3 destination, float speed, float turnDegreesPerSecond, float dt)
    {
        NoteOffGrid(body);
        var p = body.position;
        var to = new Vector3(destination.X - p.X, 0f, destination.Z - p.Z);
        if (to.LengthSquared() > 0.0001f)
        {
            var want = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
            body.rotation = MathUtil.RotateTowards(body.rotation, want, turnDegreesPerSecond * dt);
        }
        var step = MathF.Min(speed * dt, to.Length());
        var next = p + body.forward * step;
        next.Y = SkiSpawner.Elevation(next, SkiSpawner.LayerTerrain | SkiSpawner.LayerRamp);
        body.position = next;
    }
}
