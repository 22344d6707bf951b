using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Enemies;
using Downhill.Game.Scenes.Templates;
using Downhill.Game.Skiers;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// Opens a playing scene on a picture of the chasers (screenshots, demos), pressing play like a
/// player and then holding the moment still once it comes: bear (a bear out of the level's own
/// pool, or a navigation bear where the level has none, coming up behind the skier, seen from
/// beside), tiger (the skier steered off the course until a tiger runs at it beside the course) and
/// dropship (the ship on the ground with its pods open, from a camera standing off its flank).
/// </summary>
public sealed class EnemyScreens : Component
{
    public const float BearAfterSeconds = 3f;
    public const float ShipPictureMusicTime = 50f;

    public string screen = string.Empty;
    public PlayingScreens.Built? built;

    private bool playPressed;
    private bool done;
    private float runTime;
    private Transform? bear;
    private float bearChaseTime;
    private Camera? pictureCamera;
    private DropShipMovement? movement;
    private TigerOutOfBounds? tiger;

    /// <summary>The screens this component opens.</summary>
    public static bool Handles(string screen) => screen is "bear" or "tiger" or "dropship";

    protected override void Update()
    {
        if (done || built is null || !Handles(screen)) return;
        var levels = PlayerLevel.Instance;
        if (levels is null || levels.Loading) return;
        var state = PlayerState.Instance?.State ?? PlayerStates.Undefined;
        // A run that ended before the moment came is started again, as a player would.
        if (playPressed && state == PlayerStates.LevelSelect) playPressed = false;
        if (!playPressed)
        {
            if (state != PlayerStates.LevelSelect || !built.play.interactable) return;
            playPressed = true;
            built.play.Click();
            return;
        }
        // The ship keeps to the music whatever the run does; the others need a skier on its way.
        if (state != PlayerStates.Playing && screen != "dropship") return;
        runTime += Time.deltaTime;
        var skier = SkiGame.Instance?.skier;
        if (skier is null) return;
        var hold = screen switch
        {
            "bear" => Bear(skier),
            "tiger" => Tiger(skier),
            _ => Dropship(),
        };
        if (!hold) return;
        // The picture is of the chaser and its prey, not of the end of the run.
        if (state == PlayerStates.GameOver) built.gameOver.SetActive(false);
        Time.timeScale = 0f;
        done = true;
    }

    /// <summary>A camera over the game's own, drawn with its sky and fog.</summary>
    private Camera PictureCamera()
    {
        return pictureCamera ??= CloseUpCamera.OverMain("EnemyPictureCamera", 50f);
    }

    /// <summary>Frames two figures side by side: the camera stands off the line between them, a little up, looking at its middle.</summary>
    private void FrameTwo(Vector3 a, Vector3 b, float side)
    {
        var camera = PictureCamera();
        var middle = (a + b) * 0.5f;
        var along = b - a;
        along.Y = 0f;
        var span = MathF.Max(along.Length(), 4f);
        var across = Vector3.Normalize(new Vector3(along.Z, 0f, -along.X)) * side;
        camera.transform.position = middle + across * (span * 0.9f + 3f) + new Vector3(0f, 2.2f + span * 0.12f, 0f);
        camera.transform.LookAt(middle + new Vector3(0f, 0.9f, 0f));
    }

    private bool Bear(Skier skier)
    {
        if (runTime < BearAfterSeconds) return false;
        if (bear is null)
        {
            // A level without bears of its own borrows its animals' spawner for one navigation bear.
            var bears = GameObject.FindObjectOfType<Bears>();
            var set = bears ?? GameObject.FindObjectOfType<Animals>();
            var template = bears?.itemTemplates is { Length: > 0 } t ? t[0] : EnemyTemplates.NavBear;
            if (set?.skiSpawner is null) return false;
            // Ahead and to one side: it rears up as the skier comes by, then gives chase. A borrowed
            // bear, not placed for this course, stands further off so the skier goes by it.
            var at = skier.position + (bears is null ? new Vector3(-10f, 0f, 26f) : new Vector3(-3f, 0f, 26f));
            at.Y = SkiSpawner.Elevation(at, SkiSpawner.LayerTerrain);
            bear = set.skiSpawner.Spawn(template, at, Quaternion.Identity, bears is null);
            return false;
        }
        FrameTwo(skier.position, bear.position, 1f);
        var chasing = bear.gameObject.GetComponent<Enemies.Bear>()?.currentAnimation == EnemyClips.Chase
            || bear.gameObject.GetComponent<EnemyBase>()?.currentAnimation == EnemyClips.Chase;
        if (chasing) bearChaseTime += Time.deltaTime;
        return bearChaseTime >= 0.9f || skier.crashed;
    }

    private bool Tiger(Skier skier)
    {
        if (runTime < 2f) return false;
        var steer = GameObject.FindObjectOfType<CarveSteering>();
        if (steer is null)
        {
            var driver = GameObject.FindObjectOfType<AutoplayDriver>();
            if (driver is not null) driver.enabled = false;
            steer = new GameObject("OffCourseSteering").AddComponent<CarveSteering>();
            steer.game = skier.game;
        }
        tiger ??= GameObject.FindObjectOfType<TigerOutOfBounds>();
        if (tiger is null) return false;
        // Straighten up once it comes, so the tiger runs at the skier across the open snow.
        steer.reading = 0f;
        FrameTwo(skier.position, tiger.transform.position, 1f);
        var d = Vector3.Distance(tiger.transform.position, skier.position);
        return d < 14f || skier.crashed;
    }

    private bool Dropship()
    {
        movement ??= GameObject.FindObjectOfType<DropShipMovement>();
        var music = movement?.dropShipMusic;
        if (movement is null || music is null || !movement.landed) return false;
        var camera = PictureCamera();
        var ship = movement.transform.position;
        camera.transform.position = ship + new Vector3(-24f, 8f, 20f);
        camera.transform.LookAt(ship + new Vector3(0f, 3f, 0f));
        return music.TimeStamp >= ShipPictureMusicTime;
    }
}
