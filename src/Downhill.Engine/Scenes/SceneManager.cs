using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Scenes;

/// <summary>
/// Scenes registered by name and build index, loaded whole (at the end of the frame) or
/// asynchronously (one chunk of the layout per frame). Loading replaces every root object that
/// has not been made persistent with <see cref="GameObject.DontDestroyOnLoad"/>.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly List<SceneLayout> layouts = new();
    private PendingLoad? pending;
    private int loadsCompleted;

    internal SceneManager(World world)
    {
        this.world = world;
    }

    /// <summary>The scene most recently loaded; before any load, an unnamed start scene.</summary>
    public Scene activeScene { get; private set; } = new("", -1) { isLoaded = true };

    /// <summary>Number of completed scene loads since start.</summary>
    public int loadCount => loadsCompleted;

    public int sceneCountInBuildSettings => layouts.Count;

    public bool isLoading => pending is not null;

    /// <summary>Raised after a scene has replaced the previous one and its objects are awake.</summary>
    public event Action<Scene>? sceneLoaded;

    /// <summary>Registers a layout; its build index is its registration order.</summary>
    public int Register(SceneLayout layout)
    {
        for (var i = 0; i < layouts.Count; i++)
        {
            if (layouts[i].Name == layout.Name)
            {
                layouts[i] = layout;
                return i;
            }
        }
        layouts.Add(layout);
        return layouts.Count - 1;
    }

    public int Register(string name, Action build) => Register(new ActionSceneLayout(name, build));

    public int IndexOf(string name)
    {
        for (var i = 0; i < layouts.Count; i++)
        {
            if (layouts[i].Name == name) return i;
        }
        return -1;
    }

    public string? NameOf(int buildIndex) => buildIndex >= 0 && buildIndex < layouts.Count ? layouts[buildIndex].Name : null;

    /// <summary>Loads the scene at the end of this frame, all at once.</summary>
    public void LoadScene(string name)
    {
        var op = BeginLoad(name, async: false);
        _ = op;
    }

    public void LoadScene(int buildIndex) => LoadScene(NameOf(buildIndex) ?? $"#{buildIndex}");

    /// <summary>Starts building the scene over the next frames; the current scene stays until it is done.</summary>
    public AsyncOperation LoadSceneAsync(string name) => BeginLoad(name, async: true);

    public AsyncOperation LoadSceneAsync(int buildIndex) => LoadSceneAsync(NameOf(buildIndex) ?? $"#{buildIndex}");

    private AsyncOperation BeginLoad(string name, bool async)
    {
        var op = new AsyncOperation { sceneName = name };
        var index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            op.isDone = true;
            return op;
        }
        if (pending is not null)
        {
            Log.Warning($"SceneManager: loading '{name}' replaces the unfinished load of '{pending.Layout.Name}'");
            pending.Abandon(world);
        }
        pending = new PendingLoad(layouts[index], index, op, async);
        return op;
    }

    /// <summary>Marks objects made from now on as belonging to the scene being built.</summary>
    internal Scene? ObjectSceneForNewObject() => pending?.IsBuilding == true ? pending.Scene : activeScene;

    internal void EndOfFrame()
    {
        if (pending is null) return;
        world.Activity.Note("scene loading");
        var load = pending;
        var done = load.Advance(world);
        if (!done) return;
        pending = null;
        var previous = activeScene;
        previous.isLoaded = false;
        world.DestroyNonPersistentRoots(load.Scene);
        activeScene = load.Scene;
        activeScene.isLoaded = true;
        loadsCompleted++;
        Log.Info($"SceneManager: loaded '{activeScene.name}'");
        world.WakeBatch(load.Batch);
        load.Operation.Complete();
        sceneLoaded?.Invoke(activeScene);
    }

    private sealed class PendingLoad
    {
        private IEnumerator<float>? steps;
        private readonly bool async;

        public PendingLoad(SceneLayout layout, int index, AsyncOperation op, bool async)
        {
            Layout = layout;
            Scene = new Scene(layout.Name, index);
            Operation = op;
            this.async = async;
        }

        public SceneLayout Layout { get; }
        public Scene Scene { get; }
        public AsyncOperation Operation { get; }
        public List<Component> Batch { get; } = new();
        public bool IsBuilding { get; private set; }

        /// <summary>Runs the next chunk (or all of it); true when the layout has finished.</summary>
        public bool Advance(World world)
        {
            steps ??= Layout.Build().GetEnumerator();
            world.BeginBatch(Batch);
            IsBuilding = true;
            var finished = false;
            try
            {
                do
                {
                    if (!steps.MoveNext())
                    {
                        finished = true;
                        break;
                    }
                    Operation.progress = Math.Clamp(steps.Current, 0f, 0.9f);
                }
                while (!async);
            }
            catch (Exception e)
            {
                Log.Error($"Scene '{Layout.Name}' failed to build: {e}");
                finished = true;
            }
            finally
            {
                IsBuilding = false;
                world.EndBatch();
            }
            return finished;
        }

        public void Abandon(World world)
        {
            world.DestroySceneRoots(Scene);
            Batch.Clear();
        }
    }
}
