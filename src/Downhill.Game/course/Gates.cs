using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Course;

/// <summary>Slalom gates inside the course; each gate stands within a lateral step of the one before, so the line stays skiable.</summary>
public sealed class Gates : SkiSpawnItems
{
    private readonly float maxHorizontalOffset = 12f;
    private readonly float poleWidth = 6f;
    private float previousPolesX;

    public override void ResetGame()
    {
        previousPolesX = 0f;
        base.ResetGame();
    }

    public override void SetItemPosition(float courseLeft, float courseRight, float z)
    {
        var margin = MathF.Min(poleWidth * 0.5f + 0.5f, (courseRight - courseLeft) / 2f);
        float x = Rng.Range((int)(courseLeft + margin), (int)(courseRight - margin));
        // The height is taken where the gate was drawn; the step limit only shifts it sideways.
        var y = Ground(x, z);
        if (x - previousPolesX > maxHorizontalOffset) x = previousPolesX + maxHorizontalOffset;
        else if (x - previousPolesX < -maxHorizontalOffset) x = previousPolesX - maxHorizontalOffset;
        previousPolesX = x;
        position = new Vector3(x, y, z);
    }
}
