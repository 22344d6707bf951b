/*
 * Builds the settings panel once, in code, and hands back references to the parts a caller needs.
 * Build stacks the rows down one card with a running y, and attaches to each control a Prefs or
 * OnClick component that ties it to its setting, so no values are read or stored here.
 * SourceToggle adds one steering choice and returns where the next one starts. The panel comes
 * back hidden, so the caller has to show it.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Ui;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// The settings screen: sound and music volume, the steering source with its help lines, the
/// steering sensitivity, the frame-rate display and the graphics quality (and, in a playing scene,
/// the camera). Every control stores its setting at once.
/// </summary>
public static class SettingsScreen
{
    /// <summary>
    /// Help texts come in pairs, one pair per steering source, for the two label lines under the
    /// steering toggles.
    /// </summary>
    public const string MouseHelp1 = "Move the mouse left and right to steer";
    public const string MouseHelp2 = "Hold the left button to speed up";
    public const string KeyboardHelp1 = "Steer with the arrow keys or A and D";
    public const string KeyboardHelp2 = "Hold up or W to speed up, Escape pauses";
    public const string ControllerHelp1 = "Steer with the left stick";
    public const string ControllerHelp2 = "Hold A to speed up, B pauses";
    public const string DeviceHelp1 = "Tilt the device to steer";
    public const string DeviceHelp2 = "Press and hold the screen to speed up";

    /// <summary>
    /// Build fills every field before returning, which is why the null! defaults are never seen by
    /// its callers.
    /// </summary>
    public sealed class Built
    {
        public GameObject screen = null!;
        public UiButton back = null!;
        public UiSlider sound = null!;
        public Transform card = null!;
        /// <summary>Where a scene may add one more row (the camera).</summary>
        public float nextRowY;
    }

    /// <summary>
    /// extraRows only makes the card taller; the caller places the added rows itself, starting at
    /// nextRowY.
    /// </summary>
    public static Built Build(Transform canvas, Action onBack, int extraRows = 0)
    {
        var panel = ScreenStyle.Panel("PanelSettings", canvas, ScreenStyle.Overlay);
        var root = panel.transform;
        // Without extra rows the six settings end at y = 492 and the Back button's top edge is at
        // 604 - 22 - 60 = 522. Each extra row adds one 56 step, which moves the bottom-anchored
        // button down by the same amount.
        var card = ScreenStyle.Card("Card", root, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(800f, 604f + 56f * extraRows)).transform;
        ScreenStyle.Text("Heading", card, "Settings", ScreenStyle.HeadingSize, TextAnchor.UpperCenter, new Vector2(0f, 22f), new Vector2(600f, 60f));

        var y = 100f;
        const float step = 56f;
        var sound = ScreenStyle.SliderRow(card, "Sound", y);
        sound.gameObject.AddComponent<PrefsSetSoundVolume>();
        y += step;
        var music = ScreenStyle.SliderRow(card, "Music", y);
        music.gameObject.AddComponent<PrefsMusicVolume>();
        y += step;

        ScreenStyle.RowCaption(card, "Steering", y);
        var group = card.gameObject.AddComponent<UiToggleGroup>();
        // Both help labels start empty and are shared by all the steering toggles.
        var help1 = ScreenStyle.Text("Help1", card, "", ScreenStyle.SmallSize, TextAnchor.UpperLeft, new Vector2(ScreenStyle.RowControlX, y + 46f), new Vector2(480f, 28f), ScreenStyle.Muted, TextAnchor.MiddleLeft);
        var help2 = ScreenStyle.Text("Help2", card, "", ScreenStyle.SmallSize, TextAnchor.UpperLeft, new Vector2(ScreenStyle.RowControlX, y + 74f), new Vector2(480f, 28f), ScreenStyle.Muted, TextAnchor.MiddleLeft);
        var x = ScreenStyle.RowControlX;
        // A desktop has no tilt sensor, so the tilt source is offered only where there is one.
        if (Application.isMobilePlatform) x = SourceToggle(card, group, TiltControl.Device, "Tilt", x, y, help1, help2, DeviceHelp1, DeviceHelp2);
        // Passing x along closes the gap when Tilt is left out: Mouse then starts at 270, Keyboard
        // at 434 and Controller at 598, ending at 762 inside the 800 wide card.
        x = SourceToggle(card, group, TiltControl.Mouse, "Mouse", x, y, help1, help2, MouseHelp1, MouseHelp2);
        x = SourceToggle(card, group, TiltControl.Keyboard, "Keyboard", x, y, help1, help2, KeyboardHelp1, KeyboardHelp2);
        SourceToggle(card, group, TiltControl.Controller, "Controller", x, y, help1, help2, ControllerHelp1, ControllerHelp2);
        // The help lines reach down to y + 102, so this row takes two steps (112) to keep
        // Sensitivity clear of them.
        y += step + 56f;

        var sensitivity = ScreenStyle.SliderRow(card, "Sensitivity", y);
        sensitivity.gameObject.AddComponent<PrefsSetTiltSensitivity>();
        y += step;

        ScreenStyle.RowCaption(card, "Frame rate", y);
        var fps = UiLayout.Toggle("FrameRate", card, "Show", TextAnchor.UpperLeft, new Vector2(ScreenStyle.RowControlX, y), new Vector2(200f, ScreenStyle.RowHeight), null, ScreenStyle.BodySize);
        fps.gameObject.AddComponent<PrefsSetFPSCounter>();
        y += step;

        ScreenStyle.RowCaption(card, "Graphics", y);
        // At 48 high the button is 4 taller than a row, so it starts 2 higher to stay centred on
        // its caption.
        var quality = ScreenStyle.Button("Quality", card, "Quality", TextAnchor.UpperLeft, new Vector2(ScreenStyle.RowControlX, y - 2f), new Vector2(320f, 48f), null, 24f);
        quality.gameObject.AddComponent<OnClickChangeQuality>();
        y += step;

        var back = ScreenStyle.Button("Back", card, "Back", TextAnchor.LowerCenter, new Vector2(0f, -22f), new Vector2(260f, 60f), onBack);
        panel.backButton = back;
        panel.defaultSelection = sound;
        // y is already one step past the Graphics row, so it is the first free row position.
        return new Built { screen = panel.gameObject, back = back, sound = sound, card = card, nextRowY = y };
    }

    /// <summary>
    /// Adds one toggle to the shared group and gives its component the source, both labels and that
    /// source's texts. Returns the toggle's right edge as the next x.
    /// </summary>
    private static float SourceToggle(Transform card, UiToggleGroup group, TiltControl source, string caption, float x, float y,
        UiLabel help1, UiLabel help2, string text1, string text2)
    {
        const float width = 164f;
        var toggle = UiLayout.Toggle("Steer" + source, card, caption, TextAnchor.UpperLeft, new Vector2(x, y), new Vector2(width, ScreenStyle.RowHeight), group, ScreenStyle.BodySize - 2f);
        var setting = toggle.gameObject.AddComponent<PrefsSetTiltControl>();
        setting.tiltControl = source;
        setting.helpLine1Label = help1;
        setting.helpLine2Label = help2;
        setting.helpLine1Text = text1;
        setting.helpLine2Text = text2;
        return x + width;
    }
}
