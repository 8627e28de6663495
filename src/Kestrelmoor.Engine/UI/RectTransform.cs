using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// A UI rectangle laid out inside its parent's rectangle (or the canvas). Units are reference pixels
/// of the canvas layout (1280×720); the canvas scales them to the window. y grows downwards.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Anchors both corners to the same point of the parent, with a fixed size.</summary>
    public RectTransform Anchor(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    public Canvas? canvas => GetComponentInParent<Canvas>();

    RectTransform? ParentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in reference units, relative to the canvas's top left.</summary>
    public Rect rect
    {
        get
        {
            var parentRect = ParentRect is { } p ? p.rect : CanvasReferenceRect();
            var min = new Vector2(parentRect.x + anchorMin.X * parentRect.width, parentRect.y + anchorMin.Y * parentRect.height);
            var max = new Vector2(parentRect.x + anchorMax.X * parentRect.width, parentRect.y + anchorMax.Y * parentRect.height);
            var size = max - min + sizeDelta;
            var reference = min + (max - min) * pivot;
            var pivotPoint = reference + anchoredPosition;
            return new Rect(pivotPoint.X - pivot.X * size.X, pivotPoint.Y - pivot.Y * size.Y, size.X, size.Y);
        }
    }

    Rect CanvasReferenceRect()
    {
        var c = canvas;
        if (c is null) return new Rect(0, 0, Screen.width, Screen.height);
        var s = c.scaleFactor;
        return new Rect(0, 0, Screen.width / s, Screen.height / s);
    }

    /// <summary>The rectangle in window pixels, including the scale of the transforms in between.</summary>
    public Rect GetScreenRect()
    {
        var c = canvas;
        var s = c?.scaleFactor ?? 1f;
        var r = rect;
        var local = LocalScale();
        // Scale about the pivot, as a scaled UI element shrinks towards its pivot.
        var pivotX = r.x + pivot.X * r.width;
        var pivotY = r.y + pivot.Y * r.height;
        var w = r.width * local.X;
        var h = r.height * local.Y;
        return new Rect((pivotX - pivot.X * w) * s, (pivotY - pivot.Y * h) * s, w * s, h * s);
    }

    /// <summary>World scale of the rectangle: the canvas scale times every local scale down to it.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var l = LocalScale();
            var s = canvas?.scaleFactor ?? 1f;
            return new Vector3(l.X * s, l.Y * s, s);
        }
    }

    Vector2 LocalScale()
    {
        var scale = Vector2.One;
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is not null) break;
            scale *= new Vector2(t.localScale.X, t.localScale.Y);
        }
        return scale;
    }

    /// <summary>The four corners in window pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = GetScreenRect();
        corners[0] = new Vector3(r.x, r.yMax, 0);
        corners[1] = new Vector3(r.x, r.y, 0);
        corners[2] = new Vector3(r.xMax, r.y, 0);
        corners[3] = new Vector3(r.xMax, r.yMax, 0);
    }
}
