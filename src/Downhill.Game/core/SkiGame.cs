using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Game.Course;
using Downhill.Game.Skiers;
using Downhill.Game.Ui;

namespace Downhill.Game.Core;

/// <summary>
/// The game controller of a scene. It turns the chosen input into the steering reading once per
/// physics step, scores the run every frame, ends the run two seconds after a crash, locks the
/// screen orientation during play, hides the cursor while playing, and forces a full collection
/// between runs so that collection pauses never fall inside one.
/// </summary>
public sealed class SkiGame : CallbackComponent
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action? cachedOnGameReset;
    private Action? cachedOnGamePlaying;
    private Action<bool>? cachedOnGameOver;
    private Action? cachedOnGamePause;
    private Action? cachedOnGameResume;

    /// <summary>The steering reading never goes beyond this, whatever the source and gain.</summary>
    public const float SteeringLimit = 1.5f;
    /// <summary>Even a sensitivity slider at 0 still steers with this factor.</summary>
    public const float MinimumSensitivity = 0.25f;
    public const float GameOverDelaySeconds = 2f;

    public float accelerometerMultiplierSensor = 2f;
    public float accelerometerMultiplierKeyboard = 1.5f;
    public float accelerometerMultiplierMouse = 2f;
    public float accelerometerMultiplierController = 1f;
    public bool flatTerrain;
    public int score;
    public int scoreBonus;
    public float gameOverMenuCountdown = GameOverDelaySeconds;
    public Skier? skier;
    public Options options = new();
    public Vector3 accelerometerReading;
    public Vector3 accelerometerReadingRaw;
    public string keyNameTiltSensitivity = PreferenceKeys.TiltSensitivity;
    public TiltControl tiltControl = TiltControl.Device;
    public bool contentLoaded;
    public bool forceGarbageCollect = true;

    /// <summary>Garbage made since the last forced collection below which the next one is skipped.</summary>
    public const long CollectAfterBytes = 1024 * 1024;

    private long allocatedAtLastCollection = long.MinValue / 2;
    public bool cursorSetToPlaying;
    public bool AdsInitialized;
    /// <summary>Distance down the slope covered outside the course this run, which scores nothing.</summary>
    public float offCourseDistance;
    private float lastScoredZ = float.PositiveInfinity;
    /// <summary>The pointer's position when play last began, and whether it has moved since.</summary>
    public Vector2 mouseAtRunStart;
    public bool mouseSteeringLive;

    // The state holder the handlers were added to, so they come off the same one.
    private PlayerState? subscribedState;

    // Published in the world, so a new world starts without the old one's.
    public static SkiGame? Instance
    {
        get => World.Current.Instances.Get<SkiGame>();
        private set => World.Current.Instances.Set(value);
    }

    public int ScoreBonus
    {
        get => scoreBonus;
        set => scoreBonus = value;
    }

    public Options Options => options;

    public Vector3 AccelerometerReading => accelerometerReading;

    protected override void Awake()
    {
        Instance = this;
        Init();
    }

    public void Init()
    {
        options = new Options();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    protected override bool Subscribe()
    {
        var state = PlayerState.Instance;
        if (state is null) return false;
        state.onGameReset += cachedOnGameReset ??= OnGameReset;
        state.onGamePlaying += cachedOnGamePlaying ??= OnGamePlaying;
        state.onGameOver += cachedOnGameOver ??= OnGameOver;
        state.onGamePause += cachedOnGamePause ??= OnGamePause;
        state.onGameResume += cachedOnGameResume ??= OnGameResume;
        subscribedState = state;
        return true;
    }

    protected override void Unsubscribe()
    {
        var state = subscribedState;
        if (state is not null)
        {
            state.onGameReset -= cachedOnGameReset ??= OnGameReset;
            state.onGamePlaying -= cachedOnGamePlaying ??= OnGamePlaying;
            state.onGameOver -= cachedOnGameOver ??= OnGameOver;
            state.onGamePause -= cachedOnGamePause ??= OnGamePause;
            state.onGameResume -= cachedOnGameResume ??= OnGameResume;
        }
        subscribedState = null;
    }

    protected override void Update()
    {
        if (forceGarbageCollect)
        {
            forceGarbageCollect = false;
            CollectIfWorthIt();
        }

        var dt = Time.deltaTime;

        if (!contentLoaded)
        {
            contentLoaded = true;
            accelerometerReading = Vector3.Zero;
            accelerometerReadingRaw = Vector3.Zero;
        }

        var state = PlayerState.Instance;
        if (state is null) return;

        if (state.State != PlayerStates.Playing)
        {
            if (cursorSetToPlaying)
            {
                cursorSetToPlaying = false;
                Cursor.visible = true;
            }
            return;
        }

        if (!cursorSetToPlaying && !AdsInitialized)
        {
            cursorSetToPlaying = true;
            Cursor.visible = false;
        }

        if (skier is null || !skier.crashed)
        {
            score = scoreBonus;
            var course = SkiCourse.Instance;
            if (skier is not null && course is not null && course.IncludeScoreDistance)
            {
                var z = skier.transform.position.Z;
                // Ground covered off the course earns nothing: otherwise cutting across the open
                // snow, where nothing stands in the way, would score as well as the course.
                if (z > lastScoredZ && !course.InsideCourse(skier.transform.position.X, z)) offCourseDistance += z - lastScoredZ;
                lastScoredZ = z;
                // The cast truncates toward zero: 123.9 scores 123 and -0.5 scores 0.
                score += (int)(z - offCourseDistance);
            }
            PlayerScore.Instance?.SetScore(score);
            return;
        }

        if (gameOverMenuCountdown > 0f)
        {
            gameOverMenuCountdown -= dt;
            // Only a reset sets the countdown back, so a run ends once however long it stays crashed.
            if (gameOverMenuCountdown <= 0f) PlayerScore.Instance?.GameOver();
        }
    }

    protected override void FixedUpdate() => UpdateAccelerometer();

    /// <summary>One steering update: the chosen source, the sensitivity, the source's gain, the limit.</summary>
    public void UpdateAccelerometer()
    {
        accelerometerReadingRaw.Y = 0f;
        accelerometerReadingRaw.Z = 0f;
        var source = tiltControl;
        // On the desktop the first choice is the mouse; a player who reaches for the arrow keys or
        // a stick instead still steers, for as long as they hold them.
        if (source == TiltControl.Mouse && Input.GetAxisRaw("Horizontal") != 0f) source = TiltControl.Keyboard;
        switch (source)
        {
            case TiltControl.Mouse:
                // Where the pointer rests when a run starts or resumes is where the menu's button was,
                // not a turn the player asked for: it steers only once the mouse has moved.
                if (!mouseSteeringLive && Input.mousePosition != mouseAtRunStart) mouseSteeringLive = true;
                accelerometerReadingRaw.X = mouseSteeringLive ? MouseSteering(Input.mousePosition.X / Screen.width) : 0f;
                break;
            case TiltControl.Keyboard:
            case TiltControl.Controller:
                accelerometerReadingRaw.X = Input.GetAxisRaw("Horizontal");
                break;
            default:
                accelerometerReadingRaw = Input.acceleration;
                break;
        }

        var x = accelerometerReadingRaw.X * MathF.Max(options.SteeringSensitivity, MinimumSensitivity);
        x *= source switch
        {
            TiltControl.Controller => accelerometerMultiplierController,
            TiltControl.Keyboard => accelerometerMultiplierKeyboard,
            TiltControl.Mouse => accelerometerMultiplierMouse,
            _ => accelerometerMultiplierSensor,
        };
        if (x < -SteeringLimit) x = -SteeringLimit;
        else if (x > SteeringLimit) x = SteeringLimit;
        accelerometerReading = new Vector3(x, accelerometerReadingRaw.Y, accelerometerReadingRaw.Z);
    }

    /// <summary>
    /// Mouse position across the screen (0 left edge, 1 right edge) to -1..+1, steepest at the
    /// centre so that small moves near the middle steer finely and the edges steer hard.
    /// </summary>
    public static float MouseSteering(float u)
    {
        if (u < 0.5f) return 4f * u * u - 1f;
        var v = 1f - u;
        return 1f - 4f * v * v;
    }

    /// <summary>Loads the sensitivity (storing the default the first time) and the input source.</summary>
    public void LoadSteeringSettings()
    {
        if (PlayerPrefs.HasKey(keyNameTiltSensitivity))
        {
            options.SteeringSensitivity = PlayerPrefs.GetFloat(keyNameTiltSensitivity);
        }
        else
        {
            PlayerPrefs.SetFloat(keyNameTiltSensitivity, options.SteeringSensitivity);
            PlayerPrefs.Save();
        }
        tiltControl = PrefsSetTiltControl.GetValue();
    }

    /// <summary>
    /// The collection due after a reset runs only when the run left garbage worth a pause: the game allocates nothing
    /// while it plays, and a full collection of a clean heap still stops the game for a long frame (it also makes
    /// garbage of its own, the collector's record of it).
    /// </summary>
    private void CollectIfWorthIt()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        if (allocated - allocatedAtLastCollection < CollectAfterBytes) return;
        World.Current.Activity.Note("forced collection");
        GC.Collect();
        allocatedAtLastCollection = GC.GetTotalAllocatedBytes();
    }

    private void OnGameReset()
    {
        offCourseDistance = 0f;
        lastScoredZ = float.PositiveInfinity;
        gameOverMenuCountdown = GameOverDelaySeconds;
        skier?.ResetGame();
        forceGarbageCollect = true;
    }

    private void OnGamePlaying()
    {
        mouseAtRunStart = Input.mousePosition;
        mouseSteeringLive = false;
        LoadSteeringSettings();
        LockOrientation();
    }

    private void OnGameResume() => LockOrientation();

    private void OnGameOver(bool won) => AllowRotation();

    private void OnGamePause() => AllowRotation();

    // Orientation is a phone notion; on the desktop the engine's Screen only keeps the values.
    private static void LockOrientation()
    {
        var now = Screen.orientation;
        if (now is ScreenOrientation.AutoRotation or ScreenOrientation.Unknown)
        {
            // The window has no sensor; its shape is the orientation it is held in.
            now = Screen.width >= Screen.height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        }
        Screen.orientation = now;
    }

    private static void AllowRotation()
    {
        Screen.autorotateToPortrait = true;
        Screen.autorotateToPortraitUpsideDown = true;
        Screen.autorotateToLandscapeLeft = true;
        Screen.autorotateToLandscapeRight = true;
        Screen.orientation = ScreenOrientation.AutoRotation;
    }
}
