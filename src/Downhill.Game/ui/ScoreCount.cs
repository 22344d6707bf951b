namespace Downhill.Game.Ui;

/// <summary>The count-up of the game-over figures.</summary>
internal static class ScoreCount
{
    /// <summary>A rise is spread over this many frames.</summary>
    public const int Frames = 60;

    /// <summary>One frame of counting: up by the step without passing the target, or straight to it when the step is 0.</summary>
    public static int Step(int current, int target, int step)
    {
        if (current >= target) return current;
        if (step <= 0) return target;
        return Math.Min(current + step, target);
    }
}
