using System.Numerics;

namespace Pollentide.Engine;

/// <summary>
/// Lays out every canvas in the window, keeps the draw order (canvases by sorting order, then the
/// hierarchy depth-first, later on top) and hands the pointer to the top-most control under it.
/// A click is a press and a release over the same control.
/// </summary>
public sealed partial class UiSystem
{
    private readonly Runtime rt;
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> drawList = new();
    private readonly List<Selectable> selectables = new();
    private Selectable? pressed;
    private Selectable? hovered;
    // False once game code has run since the last layout: queries between frames lay out again then.
    private bool layoutCurrent;

    internal UiSystem(Runtime rt) => this.rt = rt;

    /// <summary>Graphics in draw order as of the last layout, each with its rectangle and effective alpha.</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;

    /// <summary>The player's interface scale, on top of each canvas's own scaling.</summary>
    public float UiScale { get; set; } = 1;

    /// <summary>Whether the pointer is over a control or a blocking graphic this frame (the game ignores the press then).</summary>
    public bool PointerOverUi { get; private set; }

    internal void Track(UiElement e)
    {
        if (e is Canvas c && !canvases.Contains(c)) canvases.Add(c);
    }

    internal void Untrack(UiElement e)
    {
        if (e is Canvas c) canvases.Remove(c);
        if (pressed == (object)e) pressed = null;
        if (hovered == (object)e) hovered = null;
    }

    /// <summary>Recomputes rectangles and the draw order for the current window size.</summary>
    public void Layout()
    {
        drawList.Clear();
        selectables.Clear();
        float sw = rt.App.screenWidth, sh = rt.App.screenHeight;
        canvases.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.gameObject.Id.CompareTo(b.gameObject.Id));
        foreach (var c in canvases)
        {
            if (!c.isActiveAndEnabled) continue;
            float scale = 1;
            if (c.scaleMode == CanvasScaleMode.ScaleWithScreenSize && c.referenceResolution.X > 0 && c.referenceResolution.Y > 0)
            {
                float lw = MathF.Log2(sw / c.referenceResolution.X), lh = MathF.Log2(sh / c.referenceResolution.Y);
                scale = MathF.Pow(2, lw + (lh - lw) * c.matchWidthOrHeight);
            }
            scale *= UiScale;
            c.scaleFactor = scale;
            var screen = new Rect(0, 0, sw, sh);
            var rtf = c.GetComponent<RectTransform>();
            if (rtf is not null) rtf.ScreenRect = screen;
            Walk(c.transform, screen, scale, 1f, true, root: true);
        }
        layoutCurrent = true;
    }

    /// <summary>The frame's game code ran after the last layout.</summary>
    internal void FrameRan() => layoutCurrent = false;

    private void Walk(Transform t, Rect parentRect, float scale, float alpha, bool raycasts, bool root)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var rect = parentRect;
        var rtf = go.GetComponent<RectTransform>();
        if (rtf is not null && !root) rect = rtf.Layout(parentRect, scale);
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.enabled)
        {
            alpha *= MathEx.Clamp01(group.alpha);
            raycasts &= group.blocksRaycasts;
        }
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic g when g.enabled && !g.IsDestroyed:
                    g.EffectiveAlpha = alpha * g.color.a;
                    g.RaycastsThisFrame = raycasts && g.raycastTarget;
                    drawList.Add(g);
                    break;
                case Selectable s when s.enabled && !s.IsDestroyed:
                    s.RaycastsThisFrame = raycasts;
                    selectables.Add(s);
                    break;
            }
        }
        var kids = t.childList;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], rect, scale, alpha, raycasts, false);
    }

    /// <summary>The control that a press at <paramref name="p"/> goes to, and whether anything on a canvas blocks it.</summary>
    public Selectable? HitTest(Vector2 p, out bool blocked) => HitTest(p, out blocked, out _);

    /// <summary>As <see cref="HitTest(Vector2, out bool)"/>, also giving the top-most graphic under the point.</summary>
    public Selectable? HitTest(Vector2 p, out bool blocked, out Graphic? top)
    {
        blocked = false;
        top = null;
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.RaycastsThisFrame || g.EffectiveAlpha <= 0.001f && g is not Image) continue;
            if (!g.rectTransform.ScreenRect.Contains(p)) continue;
            blocked = true;
            top = g;
            // The press goes to the nearest control at or above the graphic.
            for (var t = g.transform; t is not null; t = t.parent)
            {
                var s = t.gameObject.GetComponent<Selectable>();
                if (s is not null && s.enabled && s.RaycastsThisFrame) return s;
                if (t.gameObject.GetComponent<Canvas>() is not null) break;
            }
            return null;
        }
        return null;
    }

    internal void ProcessPointer()
    {
        Layout();
        var input = rt.Input;
        var p = input.mousePosition;
        var hit = HitTest(p, out var blocked);
        PointerOverUi = blocked;
        hovered = hit;
        if (input.mouseLeftDown)
        {
            pressed = hit is not null && hit.IsInteractable() ? hit : null;
            pressed?.PointerDown(p);
        }
        else if (input.mouseLeft && pressed is not null)
        {
            pressed.PointerDrag(p);
        }
        if (input.mouseLeftUp)
        {
            var was = pressed;
            pressed = null;
            if (was is not null && was == hit && was.IsInteractable() && was.isActiveAndEnabled) was.Click();
        }
        NavigateWithPad(input);
        foreach (var s in selectables)
        {
            s.state = !s.IsInteractable() ? SelectionState.Disabled
                : s == (object?)pressed ? SelectionState.Pressed
                : s == (object?)hovered || s == (object?)Focused ? SelectionState.Highlighted
                : SelectionState.Normal;
        }
    }

    /// <summary>Every visible text as its plain string (tests and input scripts).</summary>
    public IEnumerable<string> VisibleTexts()
    {
        if (!layoutCurrent) Layout();
        foreach (var g in drawList)
            if (g is Text t && g.EffectiveAlpha > 0.01f && !string.IsNullOrEmpty(t.text))
                yield return RichText.Strip(t.text);
    }

    /// <summary>
    /// The centre of the visible control on the object of that name, when a press there reaches it (the
    /// top-most of several of that name wins); the centre of a plain graphic of that name when there is no
    /// control; null when there is nothing of that name to press.
    /// </summary>
    public Vector2? FindClickPoint(string objectName) => FindClickPoint(objectName, out _);

    /// <summary>
    /// As <see cref="FindClickPoint(string)"/>; when the control is there but something else lies over its
    /// centre, null with <paramref name="coveredBy"/> naming what covers it (so a script never presses the
    /// dialog in front by mistake).
    /// </summary>
    public Vector2? FindClickPoint(string objectName, out string? coveredBy)
    {
        Layout();
        coveredBy = null;
        Vector2? fallback = null;
        bool anyControl = false;
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (g.gameObject.name != objectName) continue;
            var r = g.rectTransform.ScreenRect;
            if (r.width <= 0 || r.height <= 0) continue;
            fallback ??= r.center;
            var target = g.gameObject.GetComponent<Selectable>();
            if (target is null) continue;
            anyControl = true;
            if (Reaches(r.center, target, ref coveredBy)) return r.center;
        }
        foreach (var s in selectables)
            if (s.gameObject.name == objectName)
            {
                var r = s.rectTransform.ScreenRect;
                if (r.width <= 0 || r.height <= 0) continue;
                anyControl = true;
                if (Reaches(r.center, s, ref coveredBy)) return r.center;
            }
        if (anyControl) return null;
        coveredBy = null;
        return fallback;
    }

    private bool Reaches(Vector2 p, Selectable target, ref string? coveredBy)
    {
        var hit = HitTest(p, out _, out var top);
        if (hit == (object)target) return true;
        // Name the first cover found: the top-most control, else the graphic (a panel, a shade) in front.
        coveredBy ??= hit is not null ? hit.gameObject.name : top?.gameObject.name;
        return false;
    }
}
