using System.Numerics;

namespace Downhill.Engine.Ui;

/// <summary>
/// Where a UI object sits inside its parent's rectangle. Anchors are fractions of the parent
/// (0,0 top-left, 1,1 bottom-right); equal anchors pin a point and <see cref="sizeDelta"/> is the
/// size, spread anchors stretch and <see cref="sizeDelta"/> is added to the stretched size.
/// <see cref="anchoredPosition"/> moves the pivot from its anchored place. Offsets and sizes are
/// in reference pixels of the canvas; the transform's local scale (x, y) scales the rectangle
/// about its pivot, children included, which is how scale tweens pulse a button with its caption.
/// The default fills the parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.One;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta;

    private int stamp = int.MinValue;
    private Rect cachedRect;
    private Vector2 cachedScale = Vector2.One;

    /// <summary>The rectangle on the screen in pixels; computed at most once per layout pass.</summary>
    public Rect rect
    {
        get
        {
            Refresh();
            return cachedRect;
        }
    }

    /// <summary>Window pixels per reference pixel here: the canvas scale times the local scales above and of this object.</summary>
    public Vector2 scale
    {
        get
        {
            Refresh();
            return cachedScale;
        }
    }

    /// <summary>Pins the pivot to one point of the parent (also used as the pivot) with a size in reference pixels.</summary>
    public UiRect SetAnchored(TextAnchor anchor, Vector2 position, Vector2 size)
    {
        var a = AnchorPoint(anchor);
        anchorMin = a;
        anchorMax = a;
        pivot = a;
        anchoredPosition = position;
        sizeDelta = size;
        UiSystem.InvalidateLayout();
        return this;
    }

    /// <summary>Stretches over the parent, inset by margins in reference pixels.</summary>
    public UiRect SetFill(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        UiSystem.InvalidateLayout();
        return this;
    }

    /// <summary>The fractional point of a rectangle that an anchor names (0,0 top-left).</summary>
    public static Vector2 AnchorPoint(TextAnchor anchor)
    {
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        return new Vector2(col * 0.5f, row * 0.5f);
    }

    private void Refresh()
    {
        if (stamp == UiSystem.layoutStamp) return;
        stamp = UiSystem.layoutStamp;
        ParentFrame(out var parentRect, out var parentScale);
        var ax0 = parentRect.x + anchorMin.X * parentRect.width;
        var ax1 = parentRect.x + anchorMax.X * parentRect.width;
        var ay0 = parentRect.y + anchorMin.Y * parentRect.height;
        var ay1 = parentRect.y + anchorMax.Y * parentRect.height;
        var own = transform.localScale;
        var sx = own.X;
        var sy = own.Y;
        var w = (ax1 - ax0 + sizeDelta.X * parentScale.X) * sx;
        var h = (ay1 - ay0 + sizeDelta.Y * parentScale.Y) * sy;
        var px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * parentScale.X;
        var py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * parentScale.Y;
        cachedRect = new Rect(px - w * pivot.X, py - h * pivot.Y, MathF.Max(0f, w), MathF.Max(0f, h));
        cachedScale = new Vector2(parentScale.X * sx, parentScale.Y * sy);
    }

    private void ParentFrame(out Rect parentRect, out Vector2 parentScale)
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            var rectParent = go.GetComponent<UiRect>();
            if (rectParent is not null)
            {
                parentRect = rectParent.rect;
                parentScale = rectParent.scale;
                return;
            }
            var canvas = go.GetComponent<UiCanvas>();
            if (canvas is not null)
            {
                parentRect = canvas.rect;
                var s = canvas.scaleFactor;
                parentScale = new Vector2(s, s);
                return;
            }
        }
        parentRect = new Rect(0f, 0f, Screen.width, Screen.height);
        var fallback = UiCanvas.ComputeScale(new Vector2(1280f, 720f), 1f);
        parentScale = new Vector2(fallback, fallback);
    }
}
