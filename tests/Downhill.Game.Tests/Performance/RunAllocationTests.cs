using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;
using Downhill.Game.Core;
using Downhill.Game.Skiers;
using Downhill.Game.Ui;

namespace Downhill.Game.Tests.Performance;

/// <summary>
/// A run must not feed the garbage collector: a collection in the middle of a descent is a visible
/// hitch, and the only collection the game asks for is the one after a reset. These boot the real
/// playing scene headless, let the built-in pilot ski it, and count the bytes the main thread
/// allocates once everything has been used once.
/// </summary>
public class RunAllocationTests
{
    private const float Frame = 1f / 60f;

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.Current.Loop.Tick(Frame);
    }

    private static (SkiGame game, AutoplayDriver driver) Boot()
    {
        World.Reset();
        // The layout is random; a fixed seed keeps the descent the same from run to run of the test.
        Rng.Seed(7);
        // A returning player: the one-time tutorial is not part of a run.
        PlayerPrefs.SetInt(Instructions.keyName, (int)InstructionStep.Complete);
        GameLaunch.Start(new LaunchOptions { Scene = 1, Level = 1, Headless = true });
        for (var i = 0; i < 1200 && (World.Current.Scenes.activeScene.name != "Level_01" || PlayerLevel.Instance is not { Loading: false }); i++) Frames(1);
        Frames(30);
        Assert.Equal("Level_01", World.Current.Scenes.activeScene.name);
        var game = SkiGame.Instance!;
        Assert.NotNull(game.skier);
        var driver = new GameObject("AutoplayDriver").AddComponent<AutoplayDriver>();
        driver.game = game;
        PlayerState.Instance!.State = PlayerStates.Playing;
        return (game, driver);
    }

    /// <summary>
    /// Bytes of the log lines that were built during the window (a contact's speed, say): the one thing a
    /// run may allocate. Lines whose text was written before (kept texts, literals) cost nothing.
    /// </summary>
    private static long NewLogTextBytes(HashSet<string> known)
    {
        long bytes = 0;
        foreach (var e in Log.Memory.Entries)
        {
            if (known.Contains(e.Message)) continue;
            bytes += (22 + 2L * e.Message.Length + 7) & ~7L;
        }
        return bytes;
    }

    private static HashSet<string> KnownLogTexts()
    {
        var known = new HashSet<string>(ReferenceEqualityComparer.Instance);
        foreach (var e in Log.Memory.Entries) known.Add(e.Message);
        return known;
    }

    [Fact]
    public void Ten_seconds_of_skiing_allocate_nothing_once_the_pools_are_warm()
    {
        var (game, _) = Boot();
        var skier = game.skier!;
        // Warm-up: the adding line grows to its distance and the pools fill (well under four seconds).
        Frames(240);
        var startZ = skier.position.Z;
        Log.Memory.Clear();

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(skier.position.Z > startZ + 40f, $"the run did not go on: z {startZ} -> {skier.position.Z}");
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 600 frames; log: {string.Join(" | ", Log.Memory.Entries.Select(e => e.Message).Take(10))}");
    }

    /// <summary>Crash, three seconds of ragdoll, reset, the first second of the next run.</summary>
    private static void CrashCycle(SkiGame game, AutoplayDriver driver)
    {
        var skier = game.skier!;
        driver.crashAfterSeconds = 3f;
        for (var i = 0; i < 600 && !skier.crashed; i++) Frames(1);
        Assert.True(skier.crashed, "the pilot did not crash on purpose");
        Frames(180);
        PlayerState.Instance!.ResetGame();
        PlayerState.Instance.State = PlayerStates.Playing;
        for (var i = 0; i < 600 && PlayerLevel.Instance!.Loading; i++) Frames(1);
        Frames(60);
        Assert.False(skier.crashed);
    }

    [Fact]
    public void A_crash_its_ragdoll_and_the_reset_allocate_nothing_once_a_few_crashes_have_been_seen()
    {
        var (game, driver) = Boot();
        Frames(300);
        // The first crash makes the ragdoll's simulation bodies and joints; the next ones let the physics
        // library's own contact records grow to what a crash needs. From then on a crash costs nothing.
        for (var i = 0; i < 3; i++) CrashCycle(game, driver);
        var known = KnownLogTexts();
        Log.Memory.Clear();

        var before = GC.GetAllocatedBytesForCurrentThread();
        CrashCycle(game, driver);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var logText = NewLogTextBytes(known);
        Assert.True(allocated <= logText, $"{allocated} bytes allocated over a crash cycle, {logText} of them log text");
    }
}
