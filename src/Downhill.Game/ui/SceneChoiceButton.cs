using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// A card of the main scene's scene choice: the stars collected in the scene, or its lock with the
/// stars still needed. A locked scene's card cannot be chosen (test mode opens every scene).
/// </summary>
public sealed class SceneChoiceButton : Component
{
    /// <summary>Stars a scene can hold: nine levels of three.</summary>
    public const int StarsPerScene = 27;

    public int scene = 1;
    public UiButton? uiButton;
    public UiLabel? starsLabel;
    public UiLabel? neededLabel;
    public UiImage? lockImage;

    private readonly StringBuilder text = new(48);
    private bool started;

    protected override void Awake() => uiButton ??= GetComponent<UiButton>();

    protected override void Start()
    {
        started = true;
        Refresh();
    }

    protected override void OnEnable()
    {
        if (started) Refresh();
    }

    public void Refresh()
    {
        var keeper = PlayerScore.Instance;
        if (keeper is null) return;
        var stars = keeper.GetStarRatingForScene(scene);
        var locked = stars < 0;
        if (uiButton is not null) uiButton.isEnabled = !locked || LabelTexts.TestMode();
        lockImage?.gameObject.SetActive(locked);
        text.Clear();
        if (!locked) text.Append("[FFFF00]:*[-] ").Append(stars).Append(" / ").Append(StarsPerScene);
        starsLabel?.SetText(text);
        text.Clear();
        if (locked)
        {
            var needed = keeper.GetStarsNeededToUnlockScene(scene);
            text.Append("Collect ").Append(needed).Append(" more [FFFF00]:*[-]\nor a star on the last level\nof the scene before");
        }
        neededLabel?.SetText(text);
    }
}
