namespace Downhill.Engine.Physics;

/// <summary>A trigger pair that touched in the last step (A is the trigger side when only one is).</summary>
internal struct TriggerContact
{
    public Collider A;
    public Collider B;
    public int SerialA;
    public int SerialB;
    public int Stamp;
    public bool Ended;
}
