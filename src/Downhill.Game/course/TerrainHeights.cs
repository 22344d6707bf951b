namespace Downhill.Game.Course;

/// <summary>
/// The closed-form pieces of the ground's height. Everything is a function of world x and z and of
/// the course's cross-section there, so neighbouring terrain pieces agree along their edges and a
/// piece can be re-shaped for another level just by recomputing it.
/// </summary>
public static class TerrainHeights
{
    /// <summary>Wave number of the small bumps: one period every 100 units.</summary>
    public const float BumpWaveNumber = 0.06283186f;
    private const float WideBumpWaveNumber = 0.6f * BumpWaveNumber;
    public const float BumpsFall = -0.17633574f;
    public const float GentleFall = -0.05f;
    private const float Pi = 3.1415927f;

    /// <summary>Half-width of the diagonal shift of the drop, and where it starts and ends.</summary>
    public const float DipShift = 40f;
    public const float DipStart = 500f;
    public const float DipEnd = 580f;
    public const float DipDepth = 20f;

    public static float Bumps1(float wx, float wz) => BumpWave1(wx) * BumpWave1(wz);

    public static float Bumps2(float wx, float wz) => BumpWave2(wx) * BumpWave2(wz);

    /// <summary>
    /// The relief of <paramref name="shape"/> at (wx, wz) before jumps, side fade and dips, given the
    /// course's left edge, centre, right edge and side band at that z. Unknown kinds are flat.
    /// </summary>
    public static float Relief(in TerrainShape shape, float wx, float wz, float left, float centre, float right, float sideWidth) =>
        Relief(shape, Bumps1(wx, wz), Bumps2(wx, wz), wx, left, centre, right, sideWidth);

    /// <summary>
    /// The same relief from the two bump fields already known at (wx, wz). A grid of samples can
    /// take each sine once per row and once per column instead of four times per sample.
    /// </summary>
    public static float Relief(in TerrainShape shape, float b1, float b2, float wx, float left, float centre, float right, float sideWidth)
    {
        switch (shape.terrainType)
        {
            case TerrainType.bumps:
                return b1;
            case TerrainType.doubleBumps:
                return b1 + b2;
            case TerrainType.flatWithSideBumps:
                return SideBumps(b1 + b2, MathF.Abs(centre - wx), shape);
            case TerrainType.bigBumps:
            case TerrainType.valley:
                return b1 + 5f * b2;
            case TerrainType.mountainSide:
                return b1 + b2 + MountainSide(wx, left, right, sideWidth);
            default:
                return 0f;
        }
    }

    /// <summary>Sine of the small bumps' wave along one axis (the bump fields are products of two).</summary>
    public static float BumpWave1(float w) => MathF.Sin(BumpWaveNumber * w);

    public static float BumpWave2(float w) => MathF.Sin(WideBumpWaveNumber * w);

    /// <summary>Flat (or gently bumped) along the centre, rising to full hills beyond the slope side.</summary>
    public static float SideBumps(float b, float distanceFromCentre, in TerrainShape shape)
    {
        var e = distanceFromCentre;
        if (e < shape.flatSide) return MathF.Abs(b * shape.flatHeight);
        if (e < shape.slopeSide)
        {
            return MathF.Abs(b * shape.flatHeight)
                + MathF.Abs((e - shape.flatSide) * b * (shape.hillHeight - shape.flatHeight) / (shape.slopeSide - shape.flatSide));
        }
        return MathF.Abs(b * shape.hillHeight);
    }

    /// <summary>The ground falls away to the right of the course and rises to its left.</summary>
    public static float MountainSide(float wx, float left, float right, float sideWidth)
    {
        if (wx >= right + sideWidth + 1f) return (right + sideWidth + 2f - wx) * 0.25f;
        if (wx <= left - sideWidth - 1f) return (left - sideWidth + 1f - wx) * 0.25f;
        return 0f;
    }

    /// <summary>The steady fall of the ground down the slope. Unknown kinds do not fall.</summary>
    public static float Fall(in TerrainShape shape, float wz)
    {
        switch (shape.terrainType)
        {
            case TerrainType.bumps:
                return BumpsFall * wz;
            case TerrainType.slope20:
                return -MathF.Tan(shape.deg20inRad) * wz;
            case TerrainType.flatWithSideBumps:
            case TerrainType.mountainSide:
            case TerrainType.valley:
                return GentleFall * wz;
            default:
                return 0f;
        }
    }

    /// <summary>A valley keeps its relief out to the sides; every other kind fades it away.</summary>
    public static bool FadesAtSides(TerrainType type) => type != TerrainType.valley;

    /// <summary>Factor on the relief: 1 within 100 of the middle, falling to 0 at 200.</summary>
    public static float SideFade(float wx)
    {
        if (wx < -100f || wx > 100f) return MathF.Max(0f, (200f - MathF.Abs(wx)) / 100f);
        return 1f;
    }

    /// <summary>
    /// The drop of 20 along a line running diagonally across the course: earlier left of the
    /// centre, later right of it, the shift capped at 40 units.
    /// </summary>
    public static float Dip(float wx, float wz, float centre)
    {
        var zd = wz + Math.Clamp(centre - wx, -DipShift, DipShift);
        if (zd >= DipEnd) return -DipDepth;
        if (zd > DipStart) return -(MathF.Cos((DipEnd - zd) / (DipEnd - DipStart) * Pi) * DipDepth + DipDepth) * 0.5f;
        return 0f;
    }

    /// <summary>The nearest jump line to <paramref name="wz"/> for jumps every <paramref name="interval"/> units.</summary>
    public static float NearestJumpLine(float wz, int interval)
    {
        if (interval <= 0) return 0f;
        return interval * MathF.Truncate(wz / interval + 0.5f);
    }

    /// <summary>
    /// True inside the zone of a jump line (within <paramref name="jumpSize"/> of it); the line at
    /// z 0 never counts, and a non-positive interval has no jumps at all.
    /// </summary>
    public static bool InJumpZone(float wz, int interval, float jumpSize, out float line)
    {
        line = NearestJumpLine(wz, interval);
        return interval > 0 && interval * 0.5f < line && MathF.Abs(line - wz) <= jumpSize;
    }

    /// <summary>A cone of radius <paramref name="jumpSize"/> cut flat at 2 units high.</summary>
    public static float JumpCone(float distance, float jumpSize)
    {
        if (distance >= jumpSize) return 0f;
        return MathF.Min((jumpSize - distance) / 3f, 2f);
    }
}
