using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ui;

/// <summary>
/// "Resolution WxH", refreshed every 5 seconds; in test mode it also walks through the display's
/// supported resolutions, one per refresh.
/// </summary>
public sealed class LabelScreenResolution : Component
{
    public const float RefreshSeconds = 5f;

    public readonly StringBuilder labelText = new(48);
    public UiLabel? uiLabel;
    /// <summary>The display's supported resolutions (width, height); the host may fill them, empty otherwise.</summary>
    public (int width, int height)[] resolutions = Array.Empty<(int, int)>();
    public (int width, int height) currentResolution;
    public float nextRes;
    public int lastRes = -1;

    protected override void Awake() => uiLabel ??= GetComponent<UiLabel>();

    // The label may have been added after this component; looked for once, not every frame.
    protected override void Start() => uiLabel ??= GetComponent<UiLabel>();

    protected override void Update()
    {
        nextRes -= Time.deltaTime;
        if (nextRes > 0f) return;
        nextRes = RefreshSeconds;
        currentResolution = (Screen.width, Screen.height);
        labelText.Clear();
        labelText.Append("Resolution ").Append(Screen.width).Append('x').Append(Screen.height);
        if (LabelTexts.TestMode())
        {
            if (resolutions.Length > 0) lastRes = (lastRes + 1) % resolutions.Length;
            if (lastRes < 0)
            {
                labelText.Append("of none");
            }
            else
            {
                var r = resolutions[Math.Min(lastRes, resolutions.Length - 1)];
                labelText.Append(" of ").Append(r.width).Append('x').Append(r.height);
            }
        }
        uiLabel?.SetText(labelText);
    }
}
