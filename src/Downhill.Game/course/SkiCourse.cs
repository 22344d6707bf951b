using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Downhill.Game.Cameras;
using Downhill.Game.Core;

namespace Downhill.Game.Course;

/// <summary>
/// The run's course: a table of cross-sections, one per world unit down the slope, that snakes
/// along a fixed wave and narrows towards its end. It also decides where items are added and
/// removed around the camera and applies the level's light, fog and sky colours.
/// </summary>
public sealed class SkiCourse : Component
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action? cachedOnGameReset;

    private const float Pi = 3.1415927f;
    private const float HalfPi = 1.5707964f;
    private const float InitialAddItemsDistance = -30f;

    // Published in the world, so a new world starts without the old one's.
    public static SkiCourse? Instance
    {
        get => World.Current.Instances.Get<SkiCourse>();
        private set => World.Current.Instances.Set(value);
    }

    public float addItemsDistance = 130f;
    public float CourseMaxWidth = 60f;
    public float CourseMinWidth = 10f;
    public float CourseMinPoint = 4000f;
    public int CourseEndPoint = -1;
    public float CourseMaxSideWidth = 25f;
    public bool IncludeScoreDistance = true;
    public float CourseWaveStart = 10f;
    public float CourseWaveAmplitude = 30f;
    public float CourseWaveLength = 100f;
    public bool CourseWave2Enabled;
    public float CourseWave2Start = 10f;
    public float CourseWave2Amplitude = 30f;
    public float CourseWave2Length = 100f;
    public int star1Score = 2000;
    public int star2Score = 3000;
    public int star3Score = 4000;
    public string comments = "";
    public bool enableSkyBox;
    public bool enableFog = true;
    public Color colorFog = new(0.96f, 0.96f, 0.96f, 1f);
    public Color colorMainCamera = new(0.96f, 0.96f, 0.96f, 1f);
    public Color colorDirectional = new(0.96f, 0.96f, 0.96f, 1f);
    public LightShadows shadowsDirectional = LightShadows.None;
    public Color colorAmbientLight = new(0.04f, 0.04f, 0.04f, 1f);
    public float intensityDirectionalSM3 = 1f;
    public float intensityDirectionalSM2 = 1.3f;

    private readonly int courseEndPointMax = 5000;
    private readonly int courseArrayLength = 5500;
    private Vector3 preSpawnPositionValue;
    private SkiGame? game;
    private Camera? mainCamera;
    private Transform? mainCameraTransform;
    private bool registered;

    /// <summary>Offset from the camera's z of the line behind which objects are removed.</summary>
    public float removeItemsDistance { get; private set; } = -15f;

    /// <summary>The adding distance in force; grows by one unit per frame up to <see cref="addItemsDistance"/>.</summary>
    public float currentAddItemsDistance { get; private set; } = -30f;

    public float preSpawnDistance { get; private set; } = -10f;

    /// <summary>Extra offset of the removal line while a level loads, so pre-spawned objects survive the loading.</summary>
    public float preSpawnRemoveDistance { get; private set; } = -10f;

    public Vector3 preSpawnPosition => preSpawnPositionValue;

    public Waypoint[] Waypoints { get; private set; } = Array.Empty<Waypoint>();

    public float CameraPosition => mainCameraTransform is null ? 0f : mainCameraTransform.position.Z;

    public float AddNewItemsPosition => CameraPosition + currentAddItemsDistance;

    public float RemoveOldItemsPosition => CameraPosition + removeItemsDistance + preSpawnRemoveDistance;

    public Vector3 PreSpawnPosition => preSpawnPositionValue;

    public bool PreAddItemsDone => currentAddItemsDistance >= addItemsDistance;

    /// <summary>The camera the lights were last applied to (the selected one).</summary>
    public Camera? MainCamera => mainCamera;

    /// <summary>The waypoint at the integer part of <paramref name="z"/>, clamped into the table; null on an empty table.</summary>
    public Waypoint? WaypointAt(float z)
    {
        var table = Waypoints;
        if (table.Length == 0) return null;
        return table[ClampIndex(z, table.Length)];
    }

    internal static int ClampIndex(float z, int length)
    {
        if (!(z > 0f)) return 0;
        if (z >= length - 1) return length - 1;
        return (int)z;
    }

    public bool InsideCourse(float x, float z)
    {
        var w = WaypointAt(z);
        if (w is null) return false;
        return w.PositionLeft.X - w.SideWidth <= x && x <= w.PositionRight.X + w.SideWidth;
    }

    protected override void Awake()
    {
        preSpawnPositionValue.Z = CameraPosition + removeItemsDistance + preSpawnRemoveDistance + 0.1f;
        ClampCourseEndPoint();
    }

    protected override void OnEnable()
    {
        Instance = this;
        RegisterCallBacks();
        SetLights();
    }

    protected override void Start()
    {
        Log.Info("SkiCourse::Start");
        game ??= SkiGame.Instance;
        RegisterCallBacks();
        ResetGame();
        SetLights();
    }

    protected override void OnDisable()
    {
        UnRegisterCallBacks();
        if (Instance == this) Instance = null;
    }

    protected override void OnDestroy()
    {
        UnRegisterCallBacks();
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (currentAddItemsDistance < addItemsDistance)
        {
            currentAddItemsDistance += 1f;
            var fogEnd = MathF.Max(0f, MathF.Min(currentAddItemsDistance, addItemsDistance) - 10f);
            RenderSettings.fogEndDistance = fogEnd;
            RenderSettings.fogStartDistance = Math.Clamp(fogEnd - 25f, 0f, 25f);
        }

        var level = PlayerLevel.Instance;
        // The adding line still growing is work of the level's loading: items cannot warm up before it.
        if (level is not null && currentAddItemsDistance < addItemsDistance)
        {
            level.ItemsToAddTotal += addItemsDistance - InitialAddItemsDistance;
            level.ItemsToAddCurrent += currentAddItemsDistance - InitialAddItemsDistance;
        }
        var loading = level is not null && level.Loading;
        preSpawnRemoveDistance = loading ? -21f : 0f;
        preSpawnDistance = loading ? level!.LoadingProgress * 10f - 20f : 0f;
        preSpawnPositionValue.Z = CameraPosition + removeItemsDistance + preSpawnDistance;
    }

    /// <summary>Sets the course parameters in one go (used by level data) and re-clamps the end point.</summary>
    public void SetCourseParameters(float maxWidth, float minWidth, float minPoint, int endPoint)
    {
        CourseMaxWidth = maxWidth;
        CourseMinWidth = minWidth;
        CourseMinPoint = minPoint;
        CourseEndPoint = endPoint;
        ClampCourseEndPoint();
    }

    public void ResetGame()
    {
        Log.Debug("SkiCourse::ResetGame");
        ClampCourseEndPoint();
        var score = PlayerScore.Instance;
        if (score is not null)
        {
            score.SetStarScore(1, star1Score);
            score.SetStarScore(2, star2Score);
            score.SetStarScore(3, star3Score);
        }
        SetWapoints();
    }

    private void ClampCourseEndPoint()
    {
        if (CourseEndPoint < 0 || CourseEndPoint >= courseEndPointMax) CourseEndPoint = courseEndPointMax;
    }

    /// <summary>Refills the table in place; the records are made once.</summary>
    public void SetWapoints()
    {
        var table = Waypoints;
        if (table.Length != courseArrayLength)
        {
            table = new Waypoint[courseArrayLength];
            for (var i = 0; i < table.Length; i++) table[i] = new Waypoint();
            Waypoints = table;
        }

        float endPoint = CourseEndPoint;
        var closingSpan = endPoint - CourseMinPoint;
        for (var i = 0; i < table.Length; i++)
        {
            float a = i;
            // An end point at or before the narrowing point would divide by zero or close the whole
            // course; there the course simply stops at its end point.
            var closing = closingSpan > 0f ? Math.Clamp((endPoint - a) / closingSpan, 0f, 1f) : (a < endPoint ? 1f : 0f);
            var narrowing = CourseMinPoint > 0f ? MathF.Max(0f, 1f - a / CourseMinPoint) : 0f;
            var halfWidth = closing * (CourseMinWidth + (CourseMaxWidth - CourseMinWidth) * narrowing) * 0.5f;

            var offset = 0f;
            if (a >= CourseWaveStart) offset = Wave(a - CourseWaveStart, CourseWaveAmplitude, CourseWaveLength);
            if (CourseWave2Enabled && a >= CourseWave2Start) offset += Wave(a - CourseWave2Start, CourseWave2Amplitude, CourseWave2Length);

            var left = offset - halfWidth;
            var right = offset + halfWidth;
            var w = table[i];
            w.PositionLeft = new Vector3(left, 0f, a);
            w.PositionRight = new Vector3(right, 0f, a);
            w.PositionCenter = new Vector3((left + right) * 0.5f, 0f, a);
            w.SideWidth = closing * CourseMaxSideWidth;
        }
    }

    // A wave without a positive length would fill the table with NaN; it is taken as no wave.
    private static float Wave(float t, float amplitude, float length) =>
        length > 0f ? (amplitude * MathF.Sin(t * Pi / length) + amplitude * MathF.Sin(t * -HalfPi / length)) * 0.5f : 0f;

    public void SetLights()
    {
        SelectCamera();

        RenderSettings.fog = enableFog;
        RenderSettings.fogColor = colorFog;
        RenderSettings.ambientLight = colorAmbientLight;

        if (mainCamera is not null)
        {
            mainCamera.clearFlags = enableSkyBox ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
            mainCamera.backgroundColor = colorMainCamera;
            mainCamera.farClipPlane = addItemsDistance - 10f;
        }

        var lightObject = GameObject.FindWithTag("DirectionalLight");
        var light = lightObject?.GetComponent<Light>();
        if (light is not null)
        {
            light.color = colorDirectional;
            light.shadows = shadowsDirectional;
            PlayerScene.Instance?.SetShadows();
            light.intensity = GraphicsShaderLevel < 30 ? intensityDirectionalSM2 : intensityDirectionalSM3;
        }
    }

    // Every desktop GL context the host opens has shader model 3 or better.
    private static int GraphicsShaderLevel => 30;

    private void SelectCamera()
    {
        var selected = PlayerCamera.Instance?.GetCameraObject();
        // Without a camera manager (a bare scene) the main camera is the selected one.
        var camera = selected is not null ? selected.GetComponentInChildren<Camera>() : Camera.main;
        mainCamera = camera;
        mainCameraTransform = camera?.transform;
    }

    private void RegisterCallBacks()
    {
        var state = PlayerState.Instance;
        if (state is null || registered) return;
        currentAddItemsDistance = InitialAddItemsDistance;
        Log.Info("SkiCourse::RegisterCallBacks");
        registered = true;
        state.onGameReset += cachedOnGameReset ??= OnGameReset;
        var cameras = PlayerCamera.Instance;
        if (cameras is not null) cameras.onCameraChange += OnCameraChange;
    }

    private void UnRegisterCallBacks()
    {
        Log.Info("SkiCourse::UnRegisterCallBacks");
        registered = false;
        var state = PlayerState.Instance;
        if (state is not null) state.onGameReset -= cachedOnGameReset ??= OnGameReset;
        var cameras = PlayerCamera.Instance;
        if (cameras is not null) cameras.onCameraChange -= OnCameraChange;
    }

    private void OnGameReset()
    {
        Log.Debug("SkiCourse::OnGameReset");
        ResetGame();
    }

    private void OnCameraChange(int newCamera, int oldCamera) => SetLights();
}
