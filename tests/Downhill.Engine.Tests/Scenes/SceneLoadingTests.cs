/*
 * Checks loading of scenes from registered layouts, whose `Build` iterators create objects and
 * yield progress between steps. An asynchronous load advances the iterator as the loop ticks,
 * keeps the new objects asleep, and at the end swaps scenes and wakes them; a plain load does the
 * whole build within one tick. `Marker` records whether `Awake` ran, which is how the tests tell a
 * sleeping object from a live one. Layouts must be registered before a load, and their order of
 * registration gives the build index.
 */
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Scenes;

namespace Downhill.Engine.Tests.Scenes;

public sealed class SceneLoadingTests
{
    public SceneLoadingTests() => World.Reset();

    /// <summary>
    /// Detects waking: `woke` stays false until the engine calls `Awake`.
    /// </summary>
    private sealed class Marker : Component
    {
        public bool woke;
        protected internal override void Awake() => woke = true;
    }

    /// <summary>Builds one object per chunk, reporting progress after each.</summary>
    private sealed class ChunkedLayout(string name, int chunks) : SceneLayout
    {
        public override string Name => name;

        public override IEnumerable<float> Build()
        {
            for (var i = 0; i < chunks; i++)
            {
                new GameObject($"{name}-{i}").AddComponent<Marker>();
                // With 4 chunks this yields 0.25, 0.5, 0.75 and 1. Each object is made before its
                // yield, so a paused build has that many objects.
                yield return (i + 1f) / chunks;
            }
        }
    }

    private static SceneManager Scenes => World.Current.Scenes;

    private static void Tick() => World.Current.Loop.Tick(1f / 60f);

    [Fact]
    public void An_async_load_builds_over_frames_with_rising_progress_then_replaces_the_scene()
    {
        // Registered first only to take index 0, so that Level_01 gets the build index 1 checked
        // below.
        Scenes.Register(new ChunkedLayout("Level_Main", 1));
        Scenes.Register(new ChunkedLayout("Level_01", 4));
        var old = new GameObject("old scene object");
        var persistent = new GameObject("persistent root");
        var child = new GameObject("child of persistent");
        child.transform.SetParent(persistent.transform);
        GameObject.DontDestroyOnLoad(persistent);

        var op = Scenes.LoadSceneAsync("Level_01");
        var progress = new List<float>();
        var sawHalfBuiltAsleep = false;
        // The cap of 10 readings makes a load that never finishes fail the assertions instead of
        // looping for ever.
        while (!op.isDone && progress.Count < 10)
        {
            Tick();
            progress.Add(op.progress);
            var first = GameObject.Find("Level_01-0");
            if (!op.isDone && first is not null)
            {
                // Until the layout is complete the old scene stays and the new objects sleep.
                sawHalfBuiltAsleep |= !first.GetComponent<Marker>()!.woke && !old.isDestroyed;
            }
        }

        Assert.True(op.isDone);
        // Four chunks and one finishing tick give five readings.
        Assert.Equal(5, progress.Count);
        Assert.Equal(progress.Order(), progress);
        // The layout itself yields 1 after its last chunk, yet the reading before the end must be
        // below 1: full progress is shown only once the load is done.
        Assert.True(progress[0] > 0f && progress[^2] < 1f);
        Assert.Equal(1f, progress[^1]);
        Assert.True(sawHalfBuiltAsleep);
        Assert.Equal("Level_01", Scenes.activeScene.name);
        Assert.Equal(1, Scenes.activeScene.buildIndex);
        Assert.True(old.isDestroyed);
        Assert.False(persistent.isDestroyed);
        // The child was never marked itself; it survives because its root is persistent.
        Assert.False(child.isDestroyed);
        for (var i = 0; i < 4; i++) Assert.True(GameObject.Find($"Level_01-{i}")!.GetComponent<Marker>()!.woke);
    }

    [Fact]
    public void Loading_by_index_uses_the_registered_name_and_an_unknown_scene_is_an_error()
    {
        Scenes.Register(new ChunkedLayout("Level_Main", 1));
        Scenes.Register(new ChunkedLayout("Level_01", 1));
        Scenes.Register(new ChunkedLayout("Level_02", 1));

        // Indexes count from zero in order of registration, so 2 is Level_02. Its single chunk
        // needs two ticks, one to build and one to finish.
        var op = Scenes.LoadSceneAsync(2);
        Tick();
        Tick();
        Assert.True(op.isDone);
        Assert.Equal("Level_02", Scenes.activeScene.name);

        var missing = Scenes.LoadSceneAsync(9);
        // An unknown index yields an operation that is already done and one logged error, not an
        // exception or null, so a caller waiting on it is not stuck.
        Assert.True(missing.isDone);
        Assert.Equal(1, Log.ErrorCount);
        Tick();
        Assert.Equal("Level_02", Scenes.activeScene.name);
    }

    [Fact]
    public void A_second_load_abandons_the_unfinished_one_and_removes_what_it_built()
    {
        Scenes.Register(new ChunkedLayout("Level_01", 3));
        Scenes.Register(new ChunkedLayout("Level_02", 2));

        var first = Scenes.LoadSceneAsync("Level_01");
        Tick();
        Assert.NotNull(GameObject.Find("Level_01-0"));
        var second = Scenes.LoadSceneAsync("Level_02");
        // Two chunks and the finishing tick need three; the fourth is to spare.
        for (var i = 0; i < 4; i++) Tick();

        Assert.True(second.isDone);
        // The abandoned operation never reports done, so code that waits for it alone would wait
        // for ever.
        Assert.False(first.isDone);
        Assert.Null(GameObject.Find("Level_01-0"));
        // Just the two objects of Level_02: nothing of the abandoned build is left, under any
        // name.
        Assert.Equal(2, World.Current.ObjectCount);
        Assert.Equal("Level_02", Scenes.activeScene.name);
    }

    /// <summary>
    /// Instantiates from a template during the build, and keeps the component in `made` so that the
    /// test can look at it while it still sleeps.
    /// </summary>
    private sealed class TemplateLayout : SceneLayout
    {
        public Marker? made;
        public override string Name => "Level_04";

        public override IEnumerable<float> Build()
        {
            var tree = new ObjectTemplate("tree", () =>
            {
                var go = new GameObject("tree");
                go.AddComponent<Marker>();
                return go;
            });
            made = GameObject.Instantiate(tree).GetComponent<Marker>();
            yield return 0.5f;
            yield return 1f;
        }
    }

    [Fact]
    public void Templates_instantiated_by_a_layout_wake_with_the_scene_not_before()
    {
        var layout = new TemplateLayout();
        Scenes.Register(layout);

        var op = Scenes.LoadSceneAsync("Level_04");
        Tick();
        // Instantiating would normally wake the object; during a load it has to wait for the
        // scene.
        Assert.False(layout.made!.woke);
        Tick();
        Tick();

        Assert.True(op.isDone);
        Assert.True(layout.made.woke);
        // The instance belongs to the scene being built, not to the one that was active when it
        // was made.
        Assert.Same(Scenes.activeScene, layout.made.gameObject.scene);
    }

    [Fact]
    public void A_plain_load_completes_at_the_end_of_the_frame()
    {
        var loaded = new List<string>();
        Scenes.sceneLoaded += s => loaded.Add(s.name);
        Scenes.Register(new ChunkedLayout("Level_03", 3));

        Scenes.LoadScene("Level_03");
        // `LoadScene` only requests the load; neither the build nor the event has happened when it
        // returns.
        Assert.Empty(loaded);
        Tick();

        Assert.Equal(["Level_03"], loaded);
        // All three chunks were built in the single tick, unlike an asynchronous load of the same
        // layout.
        Assert.Equal(3, World.Current.ObjectCount);
    }
}
