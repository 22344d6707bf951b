namespace Downhill.Desktop.Tests;

public sealed class PressLatchTests
{
    [Fact]
    public void APressBetweenTwoReadsIsHeldForOneFrameThenReleased()
    {
        var latch = new PressLatch();
        latch.Pressed(0);

        // The button was let go again before the frame read it: held this frame, released the next.
        Assert.True(latch.Held(0, heldNow: false));
        Assert.False(latch.Held(0, heldNow: false));
        // A button held now is held, and other buttons were never pressed.
        Assert.True(latch.Held(0, heldNow: true));
        Assert.False(latch.Held(1, heldNow: false));
    }

    [Fact]
    public void PressesAreForgottenWhenTheWindowLosesFocusAndUnknownButtonsAreIgnored()
    {
        var latch = new PressLatch();
        latch.Pressed(2);
        latch.Pressed(7);
        latch.Pressed(-1);
        latch.Clear();

        for (var button = 0; button < PressLatch.Buttons; button++) Assert.False(latch.Held(button, heldNow: false));
    }
}
