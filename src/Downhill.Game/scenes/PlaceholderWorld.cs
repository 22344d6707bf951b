using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Game.Scenes.Models;

namespace Downhill.Game.Scenes;

/// <summary>
/// Scenery for a level before its course exists: snow tiles and fir trees that move ahead of the
/// camera as it glides downhill, in the level's fog and light. Nothing is created while it runs;
/// tiles and trees left behind are moved ahead again.
/// </summary>
public sealed class PlaceholderWorld : Component
{
    public const int TileCount = 3;
    /// <summary>Trees live in this stretch around the camera: a little behind it, the rest ahead.</summary>
    public const float TreeSpan = 150f;
    private const float BehindCamera = 15f;
    private const float CameraHeight = 5.5f;
    private const float LookAhead = 30f;
    private const float ClearLane = 9f;

    public LevelDefinition definition = new();
    public Transform[] tiles = Array.Empty<Transform>();
    public Transform[] trees = Array.Empty<Transform>();
    public GameObject? cameraObject;
    public GameObject? sun;
    public float speed = 12f;

    /// <summary>How far down the slope the ride has come.</summary>
    public float distance;

    protected override void OnEnable()
    {
        ApplyLook();
        distance = 0f;
        PlaceCamera();
        for (var i = 0; i < tiles.Length; i++) tiles[i].localPosition = new Vector3(0f, 0f, (i - 1) * SnowField.TileLength);
        for (var i = 0; i < trees.Length; i++)
        {
            var z = -BehindCamera + TreeSpan * (i + Rng.value) / trees.Length;
            PlaceTree(trees[i], z);
        }
    }

    protected override void Update()
    {
        distance += speed * Time.deltaTime;
        PlaceCamera();
        var behind = distance - BehindCamera;
        for (var i = 0; i < tiles.Length; i++)
        {
            var p = tiles[i].localPosition;
            if (p.Z + SnowField.TileLength < behind - 5f)
            {
                // Whole tile lengths keep the repeating ground seamless.
                tiles[i].localPosition = p with { Z = p.Z + TileCount * SnowField.TileLength };
            }
        }
        for (var i = 0; i < trees.Length; i++)
        {
            var z = trees[i].localPosition.Z;
            if (z < behind) PlaceTree(trees[i], z + TreeSpan);
        }
    }

    /// <summary>Fog, ambient light, sun and sky from the level's definition.</summary>
    public void ApplyLook()
    {
        RenderSettings.fog = definition.enableFog;
        RenderSettings.fogColor = definition.colorFog;
        RenderSettings.fogStartDistance = 25f;
        RenderSettings.fogEndDistance = definition.addItemsDistance - 10f;
        RenderSettings.ambientLight = definition.colorAmbientLight;
        RenderSettings.skyHorizonColor = definition.colorFog;
        if (cameraObject?.GetComponent<Camera>() is { } camera)
        {
            camera.clearFlags = definition.enableSkyBox ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
            camera.backgroundColor = definition.colorMainCamera;
            camera.farClipPlane = definition.addItemsDistance - 10f;
        }
        if (sun?.GetComponent<Light>() is { } light)
        {
            light.color = definition.colorDirectional;
            light.shadows = definition.shadowsDirectional;
            light.intensity = definition.intensityDirectionalSM3;
        }
    }

    private void PlaceCamera()
    {
        if (cameraObject is null) return;
        var z = distance;
        var x = CourseX(z);
        var ground = SnowField.Height(x, z);
        var t = cameraObject.transform;
        t.position = new Vector3(x, ground + CameraHeight, z);
        var aheadZ = z + LookAhead;
        var aheadX = CourseX(aheadZ);
        t.LookAt(new Vector3(aheadX, SnowField.Height(aheadX, aheadZ) + 1f, aheadZ));
    }

    /// <summary>The lane the camera follows: a slow swing left and right.</summary>
    private static float CourseX(float z) => 7f * MathF.Sin(z / 55f);

    private static void PlaceTree(Transform tree, float z)
    {
        var side = Rng.value < 0.5f ? -1f : 1f;
        // Most trees crowd the edges of the lane; a few stand out on the banks.
        var fromLane = Rng.value < 0.75f ? Rng.Range(0f, 28f) : Rng.Range(28f, 90f);
        var x = CourseX(z) + side * (ClearLane + fromLane);
        tree.localPosition = new Vector3(x, SnowField.Height(x, z) - 0.2f, z);
        tree.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rng.Range(0f, MathF.Tau));
        var s = Rng.Range(0.75f, 1.35f);
        tree.localScale = new Vector3(s, s * Rng.Range(0.9f, 1.15f), s);
    }
}
