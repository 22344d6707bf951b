namespace Downhill.Engine.Physics;

/// <summary>A component that wants to know when a joint on its own object tears.</summary>
public interface IJointBreakHandler
{
    /// <summary>Called once per torn joint, with the load that tore it, before the joint is destroyed.</summary>
    void OnJointBreak(float breakForce);
}
