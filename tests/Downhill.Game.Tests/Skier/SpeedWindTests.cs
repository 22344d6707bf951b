/*
 * Checks how loud the wind gets for a given speed, first through the volume calculation alone and
 * then through the audio source over running frames.
 */
using Downhill.Engine;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Skiing;

public class SpeedWindTests
{
    /// <summary>
    /// The cap on the ground is 0.45, held even at 90; being in the air multiplies it by 1.2,
    /// giving 0.54.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 0f)]
    [InlineData(26.5f, false, 0.1125f)]
    [InlineData(45f, false, 0.45f)]
    [InlineData(45f, true, 0.54f)]
    [InlineData(90f, false, 0.45f)]
    public void TheWindRisesWithSpeedAndInTheAir(float speed, bool inAir, float volume)
    {
        World.Reset();
        var wind = new GameObject("Skier").AddComponent<SpeedWind>();
        Assert.Equal(volume, wind.Volume(speed, inAir), 3);
    }

    [Fact]
    public void TheWindPlaysWhileFastAndFallsSilentAfterACrash()
    {
        World.Reset();
        var go = new GameObject("Skier");
        var skier = go.AddComponent<Downhill.Game.Skiers.Skier>();
        // Keeps the skier's own updates from changing the speed set by hand below.
        skier.enabled = false;
        var wind = go.AddComponent<SpeedWind>();
        skier.skierSpeed = 40f;
        for (var i = 0; i < 120; i++) World.Current.Loop.Tick(1f / 60f);
        Assert.True(wind.source!.isPlaying);
        Assert.True(wind.source.volume > 0.25f, $"volume {wind.source.volume}");
        skier.crashed = true;
        for (var i = 0; i < 240; i++) World.Current.Loop.Tick(1f / 60f);
        Assert.False(wind.source.isPlaying);
    }
}
