using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Course;

namespace Downhill.Game.Ui;

/// <summary>
/// Tells a skier who has left the course that it costs them: off the piste the speed drops to a
/// quarter, and without a word that feels like the game going wrong. The cue points back to the
/// course and is gone the moment the skis are back on it.
/// </summary>
public sealed class OffCourseCue : Component
{
    public const string BackLeft = "<-  Back to the course!  Off the piste you slow to a crawl";
    public const string BackRight = "Back to the course!  Off the piste you slow to a crawl  ->";

    public UiLabel? uiLabel;
    public SkiGame? game;

    protected override void Awake()
    {
        uiLabel ??= GetComponent<UiLabel>();
        // The first time the skier leaves the course comes in the middle of a run: the label has room for the cue already.
        uiLabel?.Reserve(Math.Max(BackLeft.Length, BackRight.Length));
    }

    protected override void LateUpdate()
    {
        if (uiLabel is null) return;
        if (!IsAlive(game)) game = SkiGame.Instance;
        var skier = game?.skier;
        var course = SkiCourse.Instance;
        var playing = PlayerState.Instance?.State == PlayerStates.Playing;
        if (!playing || skier is null || skier.crashed || course is null || !course.isActiveAndEnabled || PlayerLevel.Instance is { Loading: true })
        {
            uiLabel.SetText(string.Empty);
            return;
        }
        var p = skier.position;
        if (course.InsideCourse(p.X, p.Z))
        {
            uiLabel.SetText(string.Empty);
            return;
        }
        var row = course.WaypointAt(p.Z);
        var centre = row?.Center ?? 0f;
        uiLabel.SetText(p.X > centre ? BackLeft : BackRight);
    }
}
