using System.Numerics;

namespace Downhill.Engine.Ui;

/// <summary>
/// The root of one screen-space UI tree. Layout is authored at <see cref="referenceResolution"/>
/// and scaled to the window: by height with <see cref="matchWidthOrHeight"/> 1 (the default, so a
/// wider window shows more space at the sides rather than bigger buttons), by width with 0, and in
/// between on a logarithmic blend. Everything below it is drawn in hierarchy order: parents under
/// their children, earlier siblings under later ones. Canvases themselves draw in <see cref="sortOrder"/>.
/// </summary>
public sealed class UiCanvas : Component, IUiElement
{
    public Vector2 referenceResolution = new(1280f, 720f);
    public float matchWidthOrHeight = 1f;
    public int sortOrder;

    public int SortOrder => sortOrder;

    /// <summary>Window pixels per reference pixel.</summary>
    public float scaleFactor => ComputeScale(referenceResolution, matchWidthOrHeight);

    /// <summary>The whole window, in pixels from the top-left corner.</summary>
    public Rect rect => new(0f, 0f, Screen.width, Screen.height);

    internal static float ComputeScale(Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f) return 1f;
        var w = MathF.Log2(Screen.width / reference.X);
        var h = MathF.Log2(Screen.height / reference.Y);
        var m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, w + (h - w) * m);
    }

    protected internal override void OnEnable() => UiSystem.Register(this);
    protected internal override void OnDisable() => UiSystem.Unregister(this);

    public void Draw(UiDrawList list) => World.Current.Ui.DrawTree(transform, list);
}
