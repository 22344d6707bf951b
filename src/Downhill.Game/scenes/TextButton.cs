using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Ui;

namespace Downhill.Game.Scenes;

/// <summary>
/// A plain labelled button drawn on the screen. Its rectangle is given in pixels of a 720-pixel-high
/// window from the top-left and scales with the window. A <see cref="ButtonMenu"/> moves the focus
/// and presses it; <see cref="Press"/> raises <see cref="onClick"/>.
/// </summary>
public sealed class TextButton : Component, IUiElement
{
    private static readonly Color Face = new(0.08f, 0.16f, 0.28f, 0.72f);
    private static readonly Color FaceFocused = new(0.16f, 0.42f, 0.74f, 0.92f);
    private static readonly Color FaceDisabled = new(0.10f, 0.12f, 0.16f, 0.55f);
    private static readonly Color TextDisabled = new(0.74f, 0.76f, 0.80f, 1f);
    private static readonly Color Rim = new(1f, 1f, 1f, 0.85f);
    private static readonly Color Mark = new(1f, 0.85f, 0.3f, 1f);

    public string label = "";
    public Rect rect = new(40f, 40f, 260f, 44f);
    public float fontSize = 24f;
    public bool interactable = true;
    /// <summary>Drawn with a marker: the current choice (the level being shown, for example).</summary>
    public bool selected;
    public int sortOrder = 200;

    public event Action? onClick;

    /// <summary>Set by the menu that owns the button.</summary>
    public bool focused { get; set; }

    public int SortOrder => sortOrder;

    /// <summary>The rectangle in window pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var s = Screen.height / 720f;
            return new Rect(rect.x * s, rect.y * s, rect.width * s, rect.height * s);
        }
    }

    public bool Contains(Vector2 point) => ScreenRect.Contains(point);

    public void Press()
    {
        if (interactable && isActiveAndEnabled) onClick?.Invoke();
    }

    protected override void OnEnable() => UiSystem.Register(this);

    protected override void OnDisable()
    {
        UiSystem.Unregister(this);
        focused = false;
    }

    public void Draw(UiDrawList list)
    {
        var r = ScreenRect;
        var s = Screen.height / 720f;
        var face = !interactable ? FaceDisabled : focused ? FaceFocused : Face;
        list.FillRect(r, face, 8f * s);
        if (focused) list.OutlineRect(r, Rim, 2f * s, 8f * s);
        if (selected) list.FillRect(new Rect(r.x + 6f * s, r.y + r.height * 0.25f, 6f * s, r.height * 0.5f), Mark, 3f * s);
        list.Text(r, label, fontSize * s, interactable ? Color.white : TextDisabled, TextAnchor.MiddleCenter);
    }
}
