namespace Downhill.Engine.Animation;

/// <summary>
/// A solver that adjusts the animated pose after every animator has evaluated and run its IK
/// passes. Enabled solvers run once per frame in the order they were enabled.
/// </summary>
public abstract class IKSolver : Component
{
    private bool registered;

    /// <summary>Overall strength of the solver, 0 to 1.</summary>
    public float weight = 1f;

    protected internal abstract void Solve();

    protected internal sealed override void OnEnable()
    {
        World.Current.Animation.Register(this);
        registered = true;
    }

    protected internal sealed override void OnDisable()
    {
        if (!registered) return;
        World.Current.Animation.Unregister(this);
        registered = false;
    }

    protected internal sealed override void OnDestroy() => OnDisable();
}
