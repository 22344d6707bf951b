using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Skiing;

/// <summary>The smallest world a skier runs in: managers, a controller, flat ground and optionally a course.</summary>
internal sealed class SkierRig
{
    public const float Frame = 1f / 60f;

    public PlayerState State = null!;
    public PlayerLevel Level = null!;
    public SkiGame Game = null!;
    public Downhill.Game.Skiers.Skier Skier = null!;
    public SkiCourse? Course;
    public RecordingPointsDisplay Points = new();

    /// <param name="built">The skier as the scenes build it (figure, ski triggers, ragdoll) instead of a bare component.</param>
    public static SkierRig Create(bool withCourse = true, bool playing = true, bool built = false)
    {
        World.Reset();
        // Mouse steering is the desktop's first choice: keep the pointer centred, i.e. straight ahead.
        Input.SetMousePosition(new Vector2(Screen.width / 2f, Screen.height / 2f));
        var rig = new SkierRig();
        var ground = new GameObject("Ground") { layer = 21 };
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(20000f, 2f, 20000f);
        ground.transform.position = new Vector3(0f, -1f, 5000f);

        rig.State = new GameObject("State").AddComponent<PlayerState>();
        rig.Level = new GameObject("Level").AddComponent<PlayerLevel>();
        rig.Level.loadingPogress = 1f;
        if (withCourse)
        {
            rig.Course = new GameObject("Course").AddComponent<SkiCourse>();
        }
        rig.Skier = built
            // Through a template, as the scene layout builds it, so the parts are wired before they wake.
            ? GameObject.Instantiate(new ObjectTemplate("Skier", BuildSkier)).GetComponent<Downhill.Game.Skiers.Skier>()!
            : new GameObject("Skier").AddComponent<Downhill.Game.Skiers.Skier>();
        rig.Skier.hudTextPoints = rig.Points;
        rig.Game = new GameObject("Game").AddComponent<SkiGame>();
        rig.Game.skier = rig.Skier;
        rig.Skier.game = rig.Game;
        if (playing) rig.State.State = PlayerStates.Playing;
        // The course grows its adding line first and the skier waits for that, as in a real level.
        for (var i = 0; i < 600 && (i == 0 || rig.Level.Loading); i++) rig.Tick();
        Assert.False(rig.Level.Loading);
        return rig;
    }

    private static GameObject BuildSkier()
    {
        var skier = SkierBuilder.BuildSkier(SkierBuilder.StartPosition).gameObject;
        // The scene's cameras hang a look-at point on the body, which the ragdoll mirrors.
        new GameObject("SkierLookAt").transform.SetParent(skier.transform, false);
        return skier;
    }

    public void Tick(float seconds = Frame) => World.Current.Loop.Tick(seconds);

    public void Run(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) Tick();
    }

    internal sealed class RecordingPointsDisplay : IPointsDisplay
    {
        public List<int> Shown { get; } = new();
        public void ShowPoints(int points, float seconds) => Shown.Add(points);
    }
}
