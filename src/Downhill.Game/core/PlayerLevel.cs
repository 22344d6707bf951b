using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;

namespace Downhill.Game.Core;

/// <summary>
/// The level manager of a scene. Exactly one of the scene's level objects is active; its index is
/// the current level. The manager remembers the last level and turns the builders' per-frame
/// reports of outstanding work into a loading progress from 0 to 1.
/// </summary>
/// <remarks>
/// Builders add their figures to <see cref="ItemsToAddTotal"/> and <see cref="ItemsToAddCurrent"/>
/// in their Update (or FixedUpdate); the progress is worked out in LateUpdate, once everyone has
/// reported for the frame, and the sums start again from 0.
/// </remarks>
public sealed class PlayerLevel : Component
{
    private readonly HandlerList<int, int> onLevelChangeHandlers = new();

    public event Action<int, int>? onLevelChange
    {
        add => onLevelChangeHandlers.Add(value);
        remove => onLevelChangeHandlers.Remove(value);
    }

    private readonly HandlerList<float> onLevelLoadProgressHandlers = new();

    public event Action<float>? onLevelLoadProgress
    {
        add => onLevelLoadProgressHandlers.Add(value);
        remove => onLevelLoadProgressHandlers.Remove(value);
    }

    public float loadingPogress = -1f;
    /// <summary>Work units to place in all, summed over the builders during the current frame.</summary>
    public float ItemsToAddTotal;
    /// <summary>Work units placed so far, summed likewise.</summary>
    public float ItemsToAddCurrent;
    /// <summary>The scene's level objects; index = level number. When the scene sets none, the children of this object.</summary>
    public GameObject[]? levels;
    public int testLevels;
    public int level = PreferenceKeys.DefaultLastLevel;
    public PlayerState? playerStateCached;

    private PlayerScene? playerSceneCached;

    // Published in the world, so a new world starts without the old one's.
    public static PlayerLevel? Instance
    {
        get => World.Current.Instances.Get<PlayerLevel>();
        private set => World.Current.Instances.Set(value);
    }

    /// <summary>The progress shown while only the code compiled ahead is outstanding.</summary>
    private const float AlmostLoaded = 0.99f;

    private static readonly TimeSpan MaxWarmupWait = TimeSpan.FromSeconds(20);

    public float LoadingProgress => loadingPogress;

    public bool Loading => loadingPogress < 1f;

    protected override void Awake()
    {
        ItemsToAddCurrent = 0f;
        ItemsToAddTotal = 0f;
        SetProgress(1f);
        Instance = this;

        levels ??= ChildLevels();

        if (PlayerPrefs.HasKey(PreferenceKeys.LastLevel))
        {
            var stored = PlayerPrefs.GetInt(PreferenceKeys.LastLevel);
            level = stored <= 0 || (levels is not null && stored >= levels.Length) ? PreferenceKeys.DefaultLastLevel : stored;
        }

        if (levels is null) return;
        testLevels = 0;
        for (var i = 0; i < levels.Length; i++)
        {
            var obj = levels[i];
            if (obj is null) continue;
            obj.SetActive(i == level);
            if (obj.name.Contains('x')) testLevels++;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void LateUpdate()
    {
        var progress = ItemsToAddTotal > 0f ? ItemsToAddCurrent / ItemsToAddTotal : 1f;
        // A level is ready once the code the host compiles ahead is compiled too: the first frames of play would
        // otherwise compile what they run, a few milliseconds at a time. A warm-up that never ends holds no one up.
        if (progress >= 1f && Application.codeWarmup is { IsDone: false } warmup && warmup.Elapsed < MaxWarmupWait) progress = AlmostLoaded;
        if (progress != loadingPogress) SetProgress(progress);
        ItemsToAddTotal = 0f;
        ItemsToAddCurrent = 0f;
    }

    public int GetLevel() => level;

    /// <summary>Highest level a player can switch to; test levels count only in test mode.</summary>
    public int GetMaxLevel()
    {
        if (levels is null) return 0;
        return CurrentScene.TestMode(playerSceneCached = CurrentScene.Manager(playerSceneCached)) ? levels.Length - 1 : levels.Length - testLevels - 1;
    }

    public void AdjustLevel(int adjustAmount) => SetLevel(level + adjustAmount);

    public void SetLevel(int newLevel)
    {
        // Without level objects there is nothing to switch to.
        if (levels is null) return;
        if (newLevel < 0 || newLevel > GetMaxLevel()) return;
        if (newLevel == level) return;
        var oldLevel = level;
        level = newLevel;

        var state = StateHolder;
        state?.AnalyticsSubmitQueueNow();

        SetLevelActive(oldLevel, false);
        SetLevelActive(newLevel, true);

        PlayerPrefs.SetInt(PreferenceKeys.LastLevel, level);
        PlayerPrefs.Save();

        SetProgress(0f);
        onLevelChangeHandlers.Invoke(newLevel, oldLevel);
    }

    private void SetProgress(float progress)
    {
        // The level is complete: how each kind of its objects takes a shot's damage is looked up now, in this last
        // frame of loading, not at the first shot that strikes one.
        if (progress >= 1f && loadingPogress < 1f) World.Current.Messages.PrepareAll(World.Current.Objects, Skiers.ProjectileOverride.DamageMessage);
        loadingPogress = progress;
        // Frames spent building a level say nothing about the cost of a run.
        RunReport.MeasuringReady = progress >= 1f;
        onLevelLoadProgressHandlers.Invoke(progress);
    }

    private PlayerState? StateHolder
    {
        get
        {
            if (!IsAlive(playerStateCached)) playerStateCached = PlayerState.Instance;
            return playerStateCached;
        }
    }

    private void SetLevelActive(int index, bool active)
    {
        if (levels is null || index < 0 || index >= levels.Length) return;
        levels[index]?.SetActive(active);
    }

    private GameObject[]? ChildLevels()
    {
        var count = transform.childCount;
        if (count == 0) return null;
        var children = new GameObject[count];
        for (var i = 0; i < count; i++) children[i] = transform.GetChild(i).gameObject;
        return children;
    }
}
