using Downhill.Engine;

namespace Downhill.Game.Course;

/// <summary>The course of the current level. (Skeleton: the waypoint table comes with the course's own work.)</summary>
public sealed class SkiCourse : Component
{
    public static SkiCourse? Instance { get; private set; }

    public bool IncludeScoreDistance = true;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
