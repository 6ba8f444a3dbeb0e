/*
 * Paints the UI draw list into the window with raylib, back to front in list order, so later
 * graphics cover earlier ones. Draw is the entry point: it warms the caches when the object count
 * changes, skips graphics that cannot be seen, and hands the rest to DrawImage, DrawRaw or
 * DrawText. Text layouts are kept per Text and swept of destroyed ones every 300 draws, while
 * textures live in GpuResources. Sizes from the skin are multiplied by the nearest canvas's scale,
 * and colours pass through Rl with their final alpha.
 */
using System.Numerics;
using Pollentide.Engine;
using Raylib_cs;
using EColor = Pollentide.Engine.Color;
using EImage = Pollentide.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Pollentide.Desktop;

/// <summary>Draws the engine's UI draw list over the 3D view, in order, in the skin of <see cref="Skin"/>.</summary>
internal sealed class UiRenderer
{
    private readonly FontSet fonts;
    private readonly GpuResources gpu;
    private readonly Dictionary<Text, TextLayout> layouts = new();
    private readonly List<Text> stale = new();
    private int sweep;
    /// <summary>
    /// Starts at -1, which no object count equals, so the first Draw prepares.
    /// </summary>
    private int preparedObjects = -1;

    /// <summary>
    /// Counted by the code here, not read from raylib, and restarted by each Draw. A text piece and
    /// its shadow count as one.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>The scene's renderer, for camera pictures drawn straight into the window.</summary>
    public SceneRenderer? Scene { get; init; }

    public UiRenderer(FontSet fonts, GpuResources gpu)
    {
        this.fonts = fonts;
        this.gpu = gpu;
    }

    public void Draw(Runtime rt)
    {
        DrawCalls = 0;
        if (rt.AllObjects.Count != preparedObjects) Prepare(rt);
        var list = rt.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            // Alpha 0.003 is about 0.77 of one step in 255, too faint to matter. The destroyed
            // test comes first, before the graphic's other members are read.
            if (g.IsDestroyed || g.EffectiveAlpha <= 0.003f) continue;
            var r = g.rectTransform.ScreenRect;
            if (r.width <= 0 || r.height <= 0) continue;
            float scale = CanvasScale(g);
            switch (g)
            {
                case EImage img: DrawImage(img, r, scale); break;
                case RawImage raw: DrawRaw(rt, raw, r); break;
                case Text t: DrawText(t, r, scale); break;
            }
        }
        // Drawn after the whole list, so no panel can cover the ring.
        if (rt.Ui.Focused is { } focused) DrawFocus(focused.rectTransform.ScreenRect);
        if (++sweep >= 300) ForgetDestroyed();
    }

    /// <summary>The gamepad's focus: a bright ring just outside the control.</summary>
    private void DrawFocus(Rect r)
    {
        if (r.width <= 0 || r.height <= 0) return;
        var rec = new Rectangle(r.x - 5, r.y - 5, r.width + 10, r.height + 10);
        // Raylib's roundness is the radius as a share of half the shorter side, so 32 / side keeps
        // a 16 pixel radius. A 100x40 control gives a 110x50 ring: 32 / 50 = 0.64, and 0.64 * 25 =
        // 16. Under 32 pixels it stops at 1, fully round ends.
        float round = MathF.Min(1f, 32f / MathF.Max(1, MathF.Min(rec.Width, rec.Height)));
        Raylib.DrawRectangleRoundedLinesEx(rec, round, 8, 4, new Raylib_cs.Color(255, 201, 60, 255));
        DrawCalls++;
    }

    /// <summary>
    /// Every text and sprite of the scene, shown or not, gets its layout and its texture as soon as it
    /// exists, so the first crash flash, drift read-out or mission panel of a drive makes no garbage and
    /// uploads nothing mid-play.
    /// </summary>
    private void Prepare(Runtime rt)
    {
        var objs = rt.AllObjects;
        preparedObjects = objs.Count;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (go.IsDestroyed) continue;
            var t = go.GetComponent<Text>();
            if (t is not null && !layouts.ContainsKey(t)) layouts[t] = new TextLayout(t.chars.Length);
            // The result is dropped on purpose: the call is made so that the texture exists before
            // the sprite is first drawn.
            if (go.GetComponent<EImage>() is { sprite: { } sprite }) gpu.Get(sprite);
        }
    }

    private void ForgetDestroyed()
    {
        sweep = 0;
        stale.Clear();
        // Destroyed texts are gathered first and removed in a second pass, so the dictionary is
        // not changed while its keys are being enumerated.
        foreach (var t in layouts.Keys) if (t.IsDestroyed) stale.Add(t);
        foreach (var t in stale) layouts.Remove(t);
    }

    /// <summary>
    /// Climbs from the graphic's own transform towards the root and takes the first Canvas met, so
    /// a nested canvas wins over an outer one. With none, sizes stay unscaled.
    /// </summary>
    private static float CanvasScale(Graphic g)
    {
        for (var t = g.transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null) return c.scaleFactor;
        }
        return 1;
    }

    /// <summary>
    /// The alpha passed in stands in place of the colour's own, so callers multiply c.a in
    /// themselves where it should count.
    /// </summary>
    private static RlColor Rl(EColor c, float alpha) => GpuResources.ToRl(c.WithAlpha(MathEx.Clamp01(alpha)));

    private static Rectangle Rec(Rect r) => new(r.x, r.y, r.width, r.height);

    // ---- images ----

    private void DrawImage(EImage img, Rect r, float scale)
    {
        var state = img.GetComponent<Selectable>()?.state ?? SelectionState.Normal;
        bool filled = img.type == ImageType.Filled;
        float fill = MathEx.Clamp01(img.fillAmount);
        if (filled && fill <= 0) return;

        // Handled before the scissor code because a sector is cut by its angles, which a rectangle
        // cannot do.
        if (filled && img.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, r, fill);
            return;
        }

        bool scissor = false;
        if (filled && fill < 1)
        {
            // Origin 0 means left or bottom. At fill 0.25, a bar at x 100 and 200 wide keeps 100
            // to 150 from the left, or 250 to 300 from the other side. A vertical one 100 high
            // keeps its lowest 25, since y grows downwards.
            Rect clip = img.fillMethod == FillMethod.Horizontal
                ? (img.fillOrigin == 0 ? r with { width = r.width * fill } : new Rect(r.x + r.width * (1 - fill), r.y, r.width * fill, r.height))
                : (img.fillOrigin == 0 ? new Rect(r.x, r.y + r.height * (1 - fill), r.width, r.height * fill) : r with { height = r.height * fill });
            Raylib.BeginScissorMode((int)MathF.Floor(clip.x), (int)MathF.Floor(clip.y), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
            scissor = true;
        }

        // Turned about its pivot (gauge needles, the objective arrow): positive angles turn anticlockwise.
        var rot = img.transform.localRotation;
        float turn = rot == Quaternion.Identity ? 0 : MathEx.ToEuler(rot).Z;
        // Filled images are left out, so the early return below cannot skip EndScissorMode. Styled
        // panels without a sprite are not turned either and go on to DrawStyled.
        if (turn != 0 && !filled && (img.sprite is not null || img.style == PanelStyle.None))
        {
            var pv = img.rectTransform.pivot;
            // Raylib places the origin point at the rectangle's x and y and turns about it, so
            // both are given the pivot. With x 100, width 40 and pivot 0.5, the position is 120
            // and the origin 20, which puts the left edge back at 100.
            var at = new Rectangle(r.x + r.width * pv.X, r.y + r.height * pv.Y, r.width, r.height);
            var origin = new Vector2(r.width * pv.X, r.height * pv.Y);
            var tint = Skin.ForState(img.color, state);
            var tex = img.sprite is null ? null : gpu.Get(img.sprite);
            if (tex is not null) Raylib.DrawTexturePro(tex.Texture, new Rectangle(0, 0, tex.Width, tex.Height), at, origin, -turn, Rl(tint, img.EffectiveAlpha));
            else if (img.sprite is null) Raylib.DrawRectanglePro(at, origin, -turn, Rl(tint, img.EffectiveAlpha));
            DrawCalls++;
            return;
        }

        if (img.sprite is not null)
        {
            var tex = gpu.Get(img.sprite);
            if (tex is not null)
            {
                var tint = Skin.ForState(img.color, state);
                Raylib.DrawTexturePro(tex.Texture, new Rectangle(0, 0, tex.Width, tex.Height), Rec(r), Vector2.Zero, 0, Rl(tint, img.EffectiveAlpha));
                DrawCalls++;
            }
        }
        else if (img.style == PanelStyle.None)
        {
            var c = Skin.ForState(img.color, state);
            float radius = img.cornerRadius * scale;
            if (radius > 0.5f) Raylib.DrawRectangleRounded(Rec(r), Roundness(r, radius), 8, Rl(c, img.EffectiveAlpha));
            else Raylib.DrawRectangleRec(Rec(r), Rl(c, img.EffectiveAlpha));
            // EffectiveAlpha over the image's own alpha leaves the fading of the groups around it,
            // so the outline keeps its own strength: 0.25 / 0.5 fades it to half. The 0.001 floor
            // prevents division by zero.
            if (img.outline.a > 0) Outline(r, radius, 1.5f * scale, Rl(img.outline, img.outline.a * img.EffectiveAlpha / MathF.Max(img.color.a, 0.001f)));
            DrawCalls++;
        }
        else DrawStyled(img, r, scale, state, scissor);

        if (scissor) Raylib.EndScissorMode();
    }

    private static float Roundness(Rect r, float radius)
    {
        float m = MathF.Min(r.width, r.height);
        // Turns a radius in pixels into raylib's 0 to 1 roundness: radius 10 on a 100x40 rectangle
        // gives 20 / 40 = 0.5.
        return m <= 0 ? 0 : MathEx.Clamp01(2 * radius / m);
    }

    private static void Outline(Rect r, float radius, float thick, RlColor c)
    {
        if (radius > 0.5f) Raylib.DrawRectangleRoundedLinesEx(Rec(r), Roundness(r, radius), 8, thick, c);
        else Raylib.DrawRectangleLinesEx(Rec(r), thick, c);
    }

    /// <summary>
    /// Layers go down from back to front: shadow, face, light band, edge.
    /// </summary>
    private void DrawStyled(EImage img, Rect r, float scale, SelectionState state, bool scissored)
    {
        var style = img.style;
        // Alpha of the group around it; the fill brings its own.
        float group = img.color.a > 0 ? img.EffectiveAlpha / img.color.a : 0;
        var fill = Skin.ForState(Skin.Fill(style, img.color), state);
        float radius = (img.cornerRadius > 0 ? img.cornerRadius : Skin.DefaultRadius(style)) * scale;
        radius = MathF.Min(radius, MathF.Min(r.width, r.height) / 2);
        float lift = Skin.ShadowOffset(style) * scale;
        // A pressed panel sinks and its shadow shortens: a lift of 4 moves the face down 2 and
        // leaves 1.6 of shadow. This precedes all drawing so that the layers move together.
        if (state == SelectionState.Pressed) { r = r with { y = r.y + lift * 0.5f }; lift *= 0.4f; }

        // Only opaque faces cast a drop shadow: under a see-through face (the driving controls over the town)
        // it would only darken the face, at the price of two more blended layers, and blended pixels are what
        // the software rasteriser pays for.
        if (lift > 0 && fill.a >= 0.99f)
        {
            // Two layers make the shadow soft at the edge. Under the face only the band below it shows (unless
            // the whole group is fading), so only that band is filled.
            bool clip = !scissored && group >= 0.99f;
            if (clip)
            {
                // Begins above the rounded bottom corners, where shadow shows beside the curve.
                // With bottom 100, radius 8, lift 4 and scale 1, the band runs from 91 to 106, and
                // the outer shadow ends at 105.6.
                int top = (int)MathF.Floor(r.y + r.height - radius - 1);
                Raylib.BeginScissorMode((int)MathF.Floor(r.x - 2 * scale), top, (int)MathF.Ceiling(r.width + 4 * scale), (int)MathF.Ceiling(radius + lift + 3 * scale));
            }
            var sh = Skin.Shadow;
            float a = sh.a * fill.a * group;
            var outer = new Rect(r.x - 1.5f * scale, r.y + lift * 0.6f, r.width + 3 * scale, r.height + lift * 0.8f);
            Raylib.DrawRectangleRounded(Rec(outer), Roundness(outer, radius + 1.5f * scale), 8, Rl(sh, a * 0.45f));
            var inner = new Rect(r.x, r.y + lift, r.width, r.height);
            Raylib.DrawRectangleRounded(Rec(inner), Roundness(inner, radius), 8, Rl(sh, a * 0.7f));
            if (clip) Raylib.EndScissorMode();
            DrawCalls += 2;
        }
        Raylib.DrawRectangleRounded(Rec(r), Roundness(r, radius), 8, Rl(fill, fill.a * group));
        DrawCalls++;
        if (style == PanelStyle.Button && state != SelectionState.Disabled)
        {
            // A light band on the upper half reads as a raised, pressable face.
            var band = new Rect(r.x + 2 * scale, r.y + 2 * scale, r.width - 4 * scale, r.height * 0.42f);
            Raylib.DrawRectangleRounded(Rec(band), Roundness(band, MathF.Max(0, radius - 2 * scale)), 8, Rl(EColor.white, 0.08f * fill.a * group));
            DrawCalls++;
        }
        var edge = img.outline.a > 0 ? img.outline : Skin.Edge(style);
        if (edge.a > 0)
        {
            Outline(r, radius, MathF.Max(1, 2 * scale), Rl(edge, edge.a * fill.a * group));
            DrawCalls++;
        }
    }

    private void DrawRadial(EImage img, Rect r, float fill)
    {
        var c = Skin.Fill(img.style, img.color);
        float group = img.color.a > 0 ? img.EffectiveAlpha / img.color.a : 0;
        var center = r.center;
        float radius = MathF.Min(r.width, r.height) / 2;
        // Clockwise from the top, as a radial timer runs.
        float start = -90, end = -90 + 360 * fill;
        if (img.fillOrigin != 0) { start = -90 - 360 * fill; end = -90; }
        // Segments follow the arc, 64 for a full circle and 16 for a quarter, but at least 8 so
        // that thin slices stay round.
        Raylib.DrawCircleSector(center, radius, start, end, Math.Max(8, (int)(64 * fill)), Rl(c, c.a * group));
        DrawCalls++;
    }

    private void DrawRaw(Runtime rt, RawImage raw, Rect r)
    {
        if (raw.texture is null) return;
        var tex = gpu.Get(raw.texture);
        if (tex is null) return;
        if (tex.IsTarget && Scene is not null)
        {
            // A camera's picture shown whole and opaque is drawn by the camera itself, right here.
            bool direct = raw.uvRect == new Rect(0, 0, 1, 1) && raw.EffectiveAlpha >= 0.999f && raw.color.r >= 0.999f && raw.color.g >= 0.999f && raw.color.b >= 0.999f
                && Scene.DrawCameraInto(rt, raw.texture, r);
            if (direct) { tex.ShownDirectly = true; DrawCalls++; return; }
            // Fading or cropped: back to the texture, which was not drawn while the camera drew here itself.
            if (tex.ShownDirectly) Scene.RenderInto(rt, raw.texture);
            tex.ShownDirectly = false;
        }
        var uv = raw.uvRect;
        // The uv rectangle counts from the bottom. For a loaded image, stored top-down, uv y 0 and
        // height 0.25 on 100 rows select rows 75 to 100. A negative source height makes raylib
        // flip the picture.
        Rectangle src = tex.IsTarget
            // Render textures are stored bottom-up.
            ? new Rectangle(uv.x * tex.Width, uv.y * tex.Height, uv.width * tex.Width, -uv.height * tex.Height)
            : new Rectangle(uv.x * tex.Width, (1 - uv.y - uv.height) * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
        Raylib.DrawTexturePro(tex.Texture, src, Rec(r), Vector2.Zero, 0, Rl(raw.color, raw.EffectiveAlpha));
        DrawCalls++;
    }

    // ---- text ----

    private void DrawText(Text t, Rect r, float scale)
    {
        if (t.chars.IsEmpty || !fonts.Valid) return;
        if (!layouts.TryGetValue(t, out var layout))
        {
            layout = new TextLayout(t.chars.Length);
            layouts[t] = layout;
        }
        // The layout is rebuilt only when it no longer fits the text, rectangle or scale, so
        // unchanged text costs just its drawing.
        if (!layout.Matches(t, r, scale)) layout.Build(t, r, scale, fonts);
        float group = t.color.a > 0 ? t.EffectiveAlpha / t.color.a : 0;
        var shadow = t.shadow;
        var pieces = layout.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var face = fonts.Pick(p.Size, p.Bold);
            // Whole pixels keep the glyphs from being smeared between neighbours.
            var pos = new Vector2(MathF.Round(r.x + p.Offset.X), MathF.Round(r.y + p.Offset.Y));
            var chars = layout.Chars(p);
            // Drawn first to lie beneath the glyphs, offset by a sixteenth of the size but at
            // least one pixel: 3 at size 48, 1 at size 12. Its alpha includes the piece's, so both
            // fade together.
            if (shadow.a > 0)
                fonts.Draw(face, chars, pos + new Vector2(MathF.Max(1, p.Size / 16)), p.Size, Rl(shadow, shadow.a * p.Color.a * group), p.Italic);
            fonts.Draw(face, chars, pos, p.Size, Rl(p.Color, p.Color.a * group), p.Italic);
            DrawCalls++;
        }
    }
}
