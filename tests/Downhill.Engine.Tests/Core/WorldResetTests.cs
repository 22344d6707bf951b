/*
 * Checks that World.Reset puts a wholly new world in place, so that tests and games started one
 * after another don't affect each other. One test compares the services of two worlds by
 * reference, one changes settings through the static classes and expects the defaults after a
 * reset, and one checks that seeded random numbers start over.
 */
using System.Numerics;
using System.Reflection;
using Downhill.Engine.Audio;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Physics;
using Downhill.Engine.Pooling;
using Downhill.Engine.Rendering;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;

namespace Downhill.Engine.Tests.Core;

public sealed class WorldResetTests
{
    public WorldResetTests() => World.Reset();

    /// <summary>
    /// A type private to this test, so nothing else can have registered an instance of it.
    /// </summary>
    private sealed class Manager
    {
    }

    [Fact]
    public void A_reset_world_has_services_of_its_own()
    {
        var old = World.Current;
        var fresh = World.Reset();

        Assert.Same(fresh, World.Current);
        var shared = new List<string>();
        // Going through the properties by reflection covers a service added to World later without
        // a change here.
        foreach (var p in typeof(World).GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            // A value type is boxed anew on each read, so comparing references would say nothing
            // about it; an indexer can't be read without arguments.
            if (p.PropertyType.IsValueType || p.GetIndexParameters().Length > 0) continue;
            var a = p.GetValue(old);
            var b = p.GetValue(fresh);
            // A null in the old world is reported too, so each service has to exist by the time it
            // is read.
            if (a is null || ReferenceEquals(a, b)) shared.Add(p.Name);
        }
        Assert.Empty(shared);
    }

    [Fact]
    public void Nothing_set_in_one_world_is_seen_in_the_next()
    {
        // The values set below differ from the defaults asserted after the reset, such as quality
        // level 0 against 1. Keep it so for new lines, or a value that leaks through would go
        // unnoticed.
        Time.timeScale = 0.5f;
        Time.fixedDeltaTime = 0.01f;
        World.Current.Loop.Tick(0.1f);
        Input.SetKey(Key.A, true);
        // Runs a frame with the key down, so that input worked out per frame is also in use before
        // the reset.
        World.Current.Loop.Tick(0.02f);
        Log.Warning("from the old world");
        RunReport.AddContributor(into => into["old"] = 1);
        RunReport.MeasuringReady = false;
        PlayerPrefs.SetInt("old", 1);
        Screen.SetSize(640, 480, true);
        Cursor.visible = false;
        Application.isFocused = false;
        RenderSettings.fog = true;
        QualitySettings.SetQualityLevel(0);
        AudioListener.volume = 0.2f;
        UiSystem.navigationEnabled = false;
        MessageBox.Show("old", "box");
        PoolManager.Pools.Create("old pool");
        Engine.Physics.Physics.gravity = Vector3.Zero;
        World.Current.Instances.Set(new Manager());
        new GameObject("camera").AddComponent<Camera>();
        // Kept for the last assertion, which needs the old loop to compare with the new one.
        var loop = World.Current.Loop;
        loop.Register(FramePhase.AnimationAndIK, "old system", () => { });

        World.Reset();

        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(Time.DefaultFixedDeltaTime, Time.fixedDeltaTime);
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(0f, Time.time);
        Assert.False(Input.GetKey(Key.A));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Empty(Log.Memory.Entries);
        Assert.Equal(0, Log.WarningCount);
        var report = new Dictionary<string, object?>();
        RunReport.Collect(report);
        Assert.False(report.ContainsKey("old"));
        // A pool was created above, and the report of the new world must not mention pools either.
        Assert.False(report.ContainsKey("pools"));
        Assert.True(RunReport.MeasuringReady);
        Assert.False(PlayerPrefs.HasKey("old"));
        Assert.Equal((1280, 720, false), (Screen.width, Screen.height, Screen.fullScreen));
        Assert.True(Cursor.visible);
        Assert.True(Application.isFocused);
        Assert.False(RenderSettings.fog);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(UiSystem.navigationEnabled);
        Assert.False(MessageBox.IsOpen);
        Assert.Equal(0, PoolManager.Pools.Count);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Engine.Physics.Physics.gravity);
        Assert.Null(World.Current.Instances.Get<Manager>());
        Assert.Empty(Camera.allCameras);
        Assert.Equal(0, World.Current.ObjectCount);
        // Only the engine's own system is left in this phase; "old system" went away with the old
        // loop.
        Assert.Equal(new[] { "animation and IK" }, World.Current.Loop.SystemsIn(FramePhase.AnimationAndIK));
        Assert.NotSame(loop, World.Current.Loop);
    }

    [Fact]
    public void Seeded_random_numbers_repeat_in_a_new_world_and_do_not_carry_over()
    {
        Rng.Seed(7);
        var first = new[] { Rng.Range(0, 1000), Rng.Range(0, 1000), Rng.Range(0, 1000) };
        Rng.Seed(7);
        // Leaves the old generator one draw into its sequence, so a state that survived both the
        // reset and the new seed would shift the numbers below.
        _ = Rng.Range(0, 1000);

        World.Reset();
        Rng.Seed(7);
        var again = new[] { Rng.Range(0, 1000), Rng.Range(0, 1000), Rng.Range(0, 1000) };

        Assert.Equal(first, again);
    }
}
