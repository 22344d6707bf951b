/*
 * Pins the pure height functions of TerrainHeights to worked numbers, with no world or game
 * objects. Height joins Relief, SideFade and Fall into one ground height for the tests of terrain
 * kinds. Dips, jump zones, the jump cone, side bumps and the mountain side are checked directly,
 * each at points on both sides of its limits.
 */
using Downhill.Game.Course;

namespace Downhill.Game.Tests.Course;

public class TerrainHeightsTests
{
    /// <summary>
    /// Only the relief is faded at the sides; the fall is added afterwards at full strength. The
    /// course is taken as 15 units to either side of centre.
    /// </summary>
    private static float Height(TerrainType type, float wx, float wz, bool fades = true, float centre = 0f)
    {
        var shape = new TerrainShape(type);
        var d = TerrainHeights.Relief(shape, wx, wz, centre - 15f, centre, centre + 15f, 25f);
        if (fades && TerrainHeights.FadesAtSides(type)) d *= TerrainHeights.SideFade(wx);
        return TerrainHeights.Fall(shape, wz) + d;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(25f, 25f)]
    [InlineData(-173f, 4999f)]
    [InlineData(310f, 80f)]
    public void FlatIsZeroEverywhere(float wx, float wz) => Assert.Equal(0f, Height(TerrainType.flat, wx, wz));

    /// <summary>
    /// For slope20 the value is the fall alone: tan 20° is 0.36397, so 100 units down gives
    /// -36.397. The valley is the bigBumps value less a fall of 0.05 a unit over 25 units, which is
    /// 1.25.
    /// </summary>
    [Theory]
    [InlineData(TerrainType.bumps, 25f, 25f, -3.408f)]
    [InlineData(TerrainType.slope20, 0f, 100f, -36.397f)]
    [InlineData(TerrainType.doubleBumps, 25f, 25f, 1.6545f)]
    [InlineData(TerrainType.bigBumps, 25f, 25f, 4.2725f)]
    [InlineData(TerrainType.valley, 25f, 25f, 4.2725f - 1.25f)]
    public void ReliefAndFallByKind(TerrainType type, float wx, float wz, float expected) =>
        Assert.Equal(expected, Height(type, wx, wz), 3);

    [Fact]
    public void ValleyKeepsItsReliefWhereDoubleBumpsFades()
    {
        var valleyRelief = Height(TerrainType.valley, 150f, 25f) - TerrainHeights.GentleFall * 25f;
        var unfadedValley = Height(TerrainType.valley, 150f, 25f, fades: false) - TerrainHeights.GentleFall * 25f;
        Assert.NotEqual(0f, valleyRelief);
        Assert.Equal(unfadedValley, valleyRelief);
        // Comparing whole heights works because doubleBumps has no fall here. The fade is 1 at 100
        // from x 0, a half at 150 and nothing from 200 on.
        Assert.Equal(0.5f * Height(TerrainType.doubleBumps, 150f, 25f, fades: false), Height(TerrainType.doubleBumps, 150f, 25f), 5);
        Assert.Equal(0f, Height(TerrainType.doubleBumps, 200f, 25f));
        Assert.Equal(0f, Height(TerrainType.doubleBumps, -260f, 40f));
        Assert.Equal(1f, TerrainHeights.SideFade(-100f));
    }

    /// <summary>
    /// On the centre line the drop of 20 runs from z 500 to 580. To the left it starts earlier by
    /// the distance, at 460 for -40; to the right the delay stops at 40, so x 60 starts at 540, not
    /// 560.
    /// </summary>
    [Theory]
    [InlineData(0f, 500f, 0f)]
    [InlineData(0f, 540f, -10f)]
    [InlineData(0f, 580f, -20f)]
    [InlineData(0f, 2000f, -20f)]
    [InlineData(-40f, 460f, 0f)]
    [InlineData(-40f, 500f, -10f)]
    [InlineData(-40f, 540f, -20f)]
    [InlineData(60f, 540f, 0f)]
    [InlineData(60f, 580f, -10f)]
    [InlineData(60f, 620f, -20f)]
    public void DipRunsDiagonallyAcrossTheCourse(float xFromCentre, float wz, float expected)
    {
        const float centre = 7f;
        Assert.Equal(expected, TerrainHeights.Dip(centre + xFromCentre, wz, centre), 3);
    }

    /// <summary>
    /// Zone ends are inclusive, and the nearest line is handed out even when the answer is false:
    /// 89.9 is outside but still gives 100.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(9f, false, 0f)]
    [InlineData(89.9f, false, 100f)]
    [InlineData(90f, true, 100f)]
    [InlineData(110f, true, 100f)]
    [InlineData(110.1f, false, 100f)]
    [InlineData(195f, true, 200f)]
    public void JumpZonesLieAroundTheLinesButNotTheFirst(float wz, bool inside, float line)
    {
        Assert.Equal(inside, TerrainHeights.InJumpZone(wz, 100, 10f, out var found));
        Assert.Equal(line, found);
    }

    /// <summary>
    /// The values fit (10 - distance) / 3 capped at 2: distance 7 gives 1, and the top is flat out
    /// to 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(4f, 2f)]
    [InlineData(7f, 1f)]
    [InlineData(10f, 0f)]
    [InlineData(12f, 0f)]
    public void JumpHumpIsAFlatToppedCone(float distance, float expected) =>
        Assert.Equal(expected, TerrainHeights.JumpCone(distance, 10f), 5);

    [Fact]
    public void NoJumpsWithoutAnInterval() => Assert.False(TerrainHeights.InJumpZone(100f, 0, 10f, out _));

    /// <summary>
    /// The rise runs from 10 to 35, so 22.5 is halfway and gives half of 5. A negative bump counts
    /// by its size, so hills never become pits.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(22.5f, 2.5f)]
    [InlineData(40f, 5f)]
    public void SideBumpsRiseFromFlatToHills(float fromCentre, float expectedPerUnitBump)
    {
        var shape = new TerrainShape(TerrainType.flatWithSideBumps, flatSide: 10f, flatHeight: 0f, slopeSide: 35f, hillHeight: 5f);
        Assert.Equal(expectedPerUnitBump, TerrainHeights.SideBumps(1f, fromCentre, shape), 4);
        Assert.Equal(expectedPerUnitBump, TerrainHeights.SideBumps(-1f, fromCentre, shape), 4);
    }

    /// <summary>
    /// Beyond 40 (15 + 25) the right side follows 0.5 - 0.25 * (x - 40), so 60 gives -4.5. The left
    /// follows 0.25 + 0.25 * (-x - 40), so -60 gives 5.25.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(41f, 0.25f)]
    [InlineData(60f, -4.5f)]
    [InlineData(-41f, 0.5f)]
    [InlineData(-60f, 5.25f)]
    public void MountainSideFallsRightAndRisesLeft(float wx, float expected) =>
        Assert.Equal(expected, TerrainHeights.MountainSide(wx, -15f, 15f, 25f), 4);
}
