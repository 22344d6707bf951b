using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>
/// Base of everything drawn inside a <see cref="UiCanvas"/>. The canvas walks its tree each
/// rendered frame and calls <see cref="Draw"/> on every active widget, parents before children,
/// then <see cref="DrawAfterChildren"/> once the children are done.
/// </summary>
public abstract class UiWidget : Component
{
    public Color color = Color.white;
    /// <summary>Takes the mouse: the topmost such widget under the pointer gets it, and widgets below get nothing.</summary>
    public bool raycastTarget;

    private UiRect? rectTransformValue;

    internal Rect clipRect;
    internal bool clipped;

    /// <summary>The widget's layout; added on first use when the object has none.</summary>
    public UiRect rectTransform
    {
        get
        {
            if (rectTransformValue is null || rectTransformValue.isDestroyed)
            {
                rectTransformValue = GetComponent<UiRect>() ?? gameObject.AddComponent<UiRect>();
            }
            return rectTransformValue;
        }
    }

    public Rect rect => rectTransform.rect;

    /// <summary>Opacity, as the alpha of <see cref="color"/>.</summary>
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    /// <summary>True for widgets whose children are clipped to their rectangle (scroll lists).</summary>
    public virtual bool clipsChildren => false;

    /// <summary>True when the point is on the widget and not cut away by a clipping parent.</summary>
    public bool ContainsScreenPoint(System.Numerics.Vector2 point) => rect.Contains(point) && (!clipped || clipRect.Contains(point));

    public virtual void Draw(UiDrawList list) { }

    public virtual void DrawAfterChildren(UiDrawList list) { }
}
