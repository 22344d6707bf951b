namespace Downhill.Engine.Physics;

/// <summary>A range of angles in degrees.</summary>
public struct JointLimits
{
    public JointLimits(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public float min;
    public float max;
}
