namespace Downhill.Desktop.Tests;

public sealed class PressLatchTests
{
    [Theory]
    [InlineData(3, 0)]
    [InlineData(256, 13)] // a key code: Enter
    public void APressBetweenTwoReadsIsHeldForOneFrameThenReleased(int count, int button)
    {
        var latch = new PressLatch(count);
        latch.Pressed(button);

        // Let go again before the frame read it: held this frame, released the next.
        Assert.True(latch.Held(button, heldNow: false));
        Assert.False(latch.Held(button, heldNow: false));
        // One held now is held, and the others were never pressed.
        Assert.True(latch.Held(button, heldNow: true));
        Assert.False(latch.Held(button + 1, heldNow: false));
    }

    [Fact]
    public void PressesAreForgottenWhenTheWindowLosesFocusAndUnknownButtonsAreIgnored()
    {
        var latch = new PressLatch(3);
        latch.Pressed(2);
        latch.Pressed(7);
        latch.Pressed(-1);
        latch.Clear();

        for (var button = 0; button < latch.Count; button++) Assert.False(latch.Held(button, heldNow: false));
        // Reading one outside the range gives what is held now and does not throw.
        Assert.True(latch.Held(7, heldNow: true));
        Assert.False(latch.Held(-1, heldNow: false));
    }
}
