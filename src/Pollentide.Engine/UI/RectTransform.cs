using System.Numerics;

namespace Pollentide.Engine;

/// <summary>
/// Rectangle of a UI object relative to its parent's rectangle. Screen space is y-down: anchor (0,0) is the
/// parent's top-left corner, (1,1) its bottom-right. Sizes and offsets are in the canvas's reference pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The rectangle in window pixels, as of the last layout pass.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Centred on a point of the parent given as a fraction (0..1), fixed size.</summary>
    public RectTransform At(float ax, float ay, float w, float h, float ox = 0, float oy = 0)
    {
        anchorMin = anchorMax = new Vector2(ax, ay);
        pivot = new Vector2(ax, ay);
        sizeDelta = new Vector2(w, h);
        anchoredPosition = new Vector2(ox, oy);
        return this;
    }

    /// <summary>Stretched over the parent with insets (left, top, right, bottom) in reference pixels.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    internal Rect Layout(in Rect parent, float scale)
    {
        var aMin = new Vector2(parent.x + anchorMin.X * parent.width, parent.y + anchorMin.Y * parent.height);
        var aMax = new Vector2(parent.x + anchorMax.X * parent.width, parent.y + anchorMax.Y * parent.height);
        var size = aMax - aMin + sizeDelta * scale;
        if (size.X < 0) size.X = 0;
        if (size.Y < 0) size.Y = 0;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition * scale;
        var min = pivotPos - size * pivot;
        ScreenRect = new Rect(min.X, min.Y, size.X, size.Y);
        return ScreenRect;
    }
}

public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}
