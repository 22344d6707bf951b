/*
 * Checks which bounding boxes SightLine reports as blocking the view from the camera to the skier.
 * Set stores the eye, the subject and the limits, and Blocks then tests one box at a time against
 * them.
 */
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Downhill.Desktop.Tests;

public sealed class SightLineTests
{
    // A chase camera 8 m behind and 3 m above the skier's middle.
    private static readonly XnaVector3 Eye = new(0f, 4f, -8f);
    private static readonly System.Numerics.Vector3 Skier = new(0f, 1f, 0f);
    /// <summary>The camera's room around the lens (its default, <c>keepInSightLensRoom</c>).</summary>
    private const float LensRoom = 1.5f;

    /// <summary>
    /// The line drops from y = 4 at z = -8 to y = 1 at z = 0. At z = -3 it is at about 2.1, under
    /// the torch's top of 2.6, so that torch blocks; at z = -6 it is at 3.25 and clears the same
    /// torch. Beside the lens the room of 1.5 decides: a crown 1 m away counts, a torch 2.9 m away
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("torch on the line", -0.1f, 0f, -3.1f, 0.1f, 2.6f, -2.9f, true)]
    [InlineData("tree crown on the line", -2f, 0f, -5f, 2f, 8f, -3f, true)]
    [InlineData("tall fir on the line", -2.5f, 0f, -5f, 2.5f, 18f, -3f, true)]
    [InlineData("torch two metres aside", 1.9f, 0f, -3.1f, 2.1f, 2.6f, -2.9f, false)]
    [InlineData("torch under the line", -0.1f, 0f, -6.1f, 0.1f, 2.6f, -5.9f, false)]
    [InlineData("hill on the line", -15f, -3f, -20f, 15f, 9f, 10f, false)]
    [InlineData("the skier itself", -0.4f, 0f, -0.5f, 0.4f, 1.8f, 0.5f, false)]
    [InlineData("tree behind the skier", -2f, 0f, 2f, 2f, 8f, 4f, false)]
    [InlineData("crown a metre beside the lens", 1f, 0f, -10f, 5f, 8f, -6f, true)]
    [InlineData("torch three metres beside the lens", 2.9f, 0f, -8.1f, 3.1f, 2.6f, -7.9f, false)]
    public void OnlySmallThingsBetweenTheLensAndTheSkierAreLeftOut(string what, float minX, float minY, float minZ, float maxX, float maxY, float maxZ, bool hidden)
    {
        var line = new SightLine();
        line.Set(Eye, Skier, 14f, LensRoom);
        Assert.True(hidden == line.Blocks(new XnaVector3(minX, minY, minZ), new XnaVector3(maxX, maxY, maxZ)), what);
    }

    [Fact]
    public void WithoutASubjectNothingIsLeftOut()
    {
        var line = new SightLine();
        line.Set(Eye, Skier, 14f, LensRoom);
        // The null subject must undo the line set just before, which would block this very torch.
        line.Set(Eye, null, 14f, LensRoom);
        Assert.False(line.Blocks(new XnaVector3(-0.1f, 0f, -3.1f), new XnaVector3(0.1f, 2.6f, -2.9f)));
    }
}
