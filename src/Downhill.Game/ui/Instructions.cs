using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The one-time tutorial on the HUD: turn right, then left, then speed up, each worded for the
/// steering source in use. It watches the skier to see that the player did it and keeps its
/// progress in the store, so a player who finished it never sees it again.
/// </summary>
public sealed class Instructions : Component
{
    public const string keyName = PreferenceKeys.InstructionStep;
    /// <summary>How far past its extreme the skier must swing before a turn counts.</summary>
    public const float TurnDistance = 5f;
    /// <summary>The speed step completes a little short of the 40 the text asks for.</summary>
    public const float FasterSpeed = 39f;

    public UiLabel? uiLabel;
    public InstructionStep instructionStep;
    public SkiGame? game;
    public float skierLastXPos;

    /// <summary>The stored step. A fresh installation stores <see cref="InstructionStep.Right"/> and reads <see cref="InstructionStep.NotSet"/> this once.</summary>
    public static InstructionStep GetValue()
    {
        if (PlayerPrefs.HasKey(keyName)) return (InstructionStep)PlayerPrefs.GetInt(keyName);
        PlayerPrefs.SetInt(keyName, (int)InstructionStep.Right);
        PlayerPrefs.Save();
        return InstructionStep.NotSet;
    }

    /// <summary>The label text of a step for a steering source; empty where the tutorial says nothing.</summary>
    public static string TextFor(InstructionStep step, TiltControl source) => step switch
    {
        InstructionStep.Right => source switch
        {
            TiltControl.Device => "Turn right ->\nTilt device right",
            TiltControl.Mouse => "Turn right ->\nMove mouse right",
            TiltControl.Keyboard => "Turn right ->\nPress right arrow or 'D'",
            TiltControl.Controller => "Turn right ->\nMove stick right",
            _ => string.Empty,
        },
        InstructionStep.Left => source switch
        {
            TiltControl.Device => "<- Turn left\nTilt device left",
            TiltControl.Mouse => "<- Turn left\nMove mouse left",
            TiltControl.Keyboard => "<- Turn left\nPress left arrow or 'A'",
            TiltControl.Controller => "<- Turn left\nMove stick left",
            _ => string.Empty,
        },
        InstructionStep.Faster => source switch
        {
            TiltControl.Device => "Increase speed to 40\nPress & hold screen",
            TiltControl.Mouse => "Increase speed to 40\nPress left mouse button",
            TiltControl.Keyboard => "Increase speed to 40\nPress up arrow or 'W'",
            TiltControl.Controller => "Increase speed to 40\nPress controller 'A' button",
            _ => string.Empty,
        },
        _ => string.Empty,
    };

    protected override void Awake()
    {
        uiLabel ??= GetComponent<UiLabel>();
        // The steps change during a run: room for the longest text now, so a change then costs nothing.
        var longest = 0;
        for (var step = InstructionStep.Left; step <= InstructionStep.Faster; step++)
        {
            for (var source = TiltControl.Device; source <= TiltControl.Controller; source++) longest = Math.Max(longest, TextFor(step, source).Length);
        }
        uiLabel?.Reserve(longest);
    }

    protected override void OnEnable() => StartStep();

    protected override void Start()
    {
        StartStep();
        game ??= SkiGame.Instance;
    }

    private void StartStep()
    {
        instructionStep = GetValue();
        var skier = game?.skier;
        if (skier is not null) skierLastXPos = skier.position.X;
        ShowLabel();
    }

    protected override void Update()
    {
        if (instructionStep is InstructionStep.Complete or InstructionStep.NotSet) return;
        var skier = game?.skier;
        if (skier is null) return;
        if (skier.crashed)
        {
            skierLastXPos = 0f;
            return;
        }
        var x = skier.position.X;
        switch (instructionStep)
        {
            case InstructionStep.Right:
                if (x < skierLastXPos) skierLastXPos = x;
                if (x > skierLastXPos + TurnDistance)
                {
                    SetStep(InstructionStep.Left);
                    skierLastXPos = x;
                }
                break;
            case InstructionStep.Left:
                if (x > skierLastXPos) skierLastXPos = x;
                if (x < skierLastXPos - TurnDistance) SetStep(InstructionStep.Faster);
                break;
            case InstructionStep.Faster:
                if (skier.skierSpeed >= FasterSpeed) SetStep(InstructionStep.Complete);
                break;
        }
    }

    private void SetStep(InstructionStep step)
    {
        instructionStep = step;
        PlayerPrefs.SetInt(keyName, (int)step);
        PlayerPrefs.Save();
        ShowLabel();
    }

    private void ShowLabel() => uiLabel?.SetText(TextFor(instructionStep, PrefsSetTiltControl.GetValue()));
}
