/*
 * Builds UI controls in code as trees of game objects, with shared colours and defaults from
 * Palette. A caller describes a place with UiRect, and Node creates the object and applies that
 * rect to its RectTransform. Panel and Label add an image or a text on top of Node, and the larger
 * widgets are composed from those two. Callbacks are attached only when they are not null, and the
 * factories keep no state, so the caller holds on to the returned component to change or read the
 * widget later.
 */
namespace Pollentide.Game.Content;

/// <summary>Where a UI object sits in its parent (see <see cref="RectTransform.At"/> and <see cref="RectTransform.Stretch"/>).</summary>
public readonly record struct UiRect(bool Stretched, float A, float B, float C, float D, float E, float F)
{
    /// <summary>Anchored at a fraction (ax, ay) of the parent, size w x h, offset (ox, oy) in reference pixels.</summary>
    public static UiRect At(float ax, float ay, float w, float h, float ox = 0, float oy = 0) => new(false, ax, ay, w, h, ox, oy);

    /// <summary>Stretched over the parent with insets.</summary>
    public static UiRect Fill(float left = 0, float top = 0, float right = 0, float bottom = 0) => new(true, left, top, right, bottom, 0, 0);

    /// <summary>
    /// The meaning of A to D depends on Stretched: left, top, right and bottom insets when true,
    /// anchor fractions followed by width and height when false. A default UiRect is therefore
    /// unstretched with zero size.
    /// </summary>
    public void Apply(RectTransform rt)
    {
        // E and F are not passed here because offsets exist only in the anchored form; Fill leaves
        // them at 0.
        if (Stretched) rt.Stretch(A, B, C, D);
        else rt.At(A, B, C, D, E, F);
    }
}

public enum ButtonKind { Primary, Secondary, Accent, Danger, Ghost }

/// <summary>Builds the game's UI widgets in one look. Every control's object gets the name it is clicked by.</summary>
public static class UiKit
{
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>
    /// The RectTransform is added and placed before the object is returned, so callers can add
    /// graphics to a node that already has its layout.
    /// </summary>
    public static GameObject Node(Transform parent, string name, UiRect rect)
    {
        var go = new GameObject(name, parent);
        rect.Apply(go.AddComponent<RectTransform>());
        return go;
    }

    /// <summary>
    /// A null colour falls back to Palette.Panel. The style also decides the outline:
    /// PanelStyle.None gets a clear one, so a plain layer such as Shade shows no border.
    /// </summary>
    public static Image Panel(Transform parent, string name, UiRect rect, Color? color = null, PanelStyle style = PanelStyle.Panel, float radius = 18)
    {
        var go = Node(parent, name, rect);
        var img = go.AddComponent<Image>();
        img.color = color ?? Palette.Panel;
        img.style = style;
        img.cornerRadius = radius;
        img.outline = style == PanelStyle.None ? Color.clear : Palette.Outline;
        return img;
    }

    /// <summary>A full-screen dark layer that swallows clicks behind a dialog.</summary>
    public static Image Shade(Transform parent, string name)
    {
        var img = Panel(parent, name, UiRect.Fill(), Palette.Shade, PanelStyle.None, 0);
        // Set explicitly because catching clicks is the point of this layer; decorative panels
        // elsewhere in the class turn it off.
        img.raycastTarget = true;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, UiRect rect, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var go = Node(parent, name, rect);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = color ?? Palette.Text;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.shadow = Color.Hex("#00000080");
        return t;
    }

    /// <summary>
    /// Secondary has no arm of its own and takes the default, as would a newly added kind until it
    /// is given a colour here.
    /// </summary>
    public static Color KindColor(ButtonKind kind) => kind switch
    {
        ButtonKind.Primary => Palette.Primary,
        ButtonKind.Accent => Palette.Accent,
        ButtonKind.Danger => Palette.Bad,
        ButtonKind.Ghost => Color.Hex("#FFFFFF1A"),
        _ => Palette.Secondary,
    };

    /// <summary>A button with a text label; <paramref name="onClick"/> is bound to its click.</summary>
    public static Button Button(Transform parent, string name, string label, Action? onClick, UiRect rect, ButtonKind kind = ButtonKind.Primary, int fontSize = 26)
    {
        // The rect places the background, and the label is its child with insets of 8 and 4, so a
        // 200 x 60 button leaves 184 x 52 for the text.
        var img = Panel(parent, name, rect, KindColor(kind), PanelStyle.Button, 16);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick is not null) b.onClick.AddListener(onClick);
        var t = Label(img.transform, "Label", label, fontSize, UiRect.Fill(8, 4, 8, 4), TextAnchor.MiddleCenter, Palette.Text, bold: true);
        t.bestFit = true;
        return b;
    }

    /// <summary>A round icon button (a glyph such as "<", ">", "II").</summary>
    public static Button IconButton(Transform parent, string name, string glyph, Action? onClick, UiRect rect, ButtonKind kind = ButtonKind.Secondary)
    {
        var b = Button(parent, name, glyph, onClick, rect, kind, 34);
        // Button puts its Image and Button components on the same object, so this lookup finds the
        // background. Only the style changes; the corner radius stays 16.
        var img = b.GetComponent<Image>()!;
        img.style = PanelStyle.Pill;
        return b;
    }

    /// <summary>A toggle: a box with a check mark and a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn, Action<bool>? onChange, UiRect rect)
    {
        var root = Node(parent, name, rect);
        // A transparent image over the whole rect makes the full row the click area, not just the
        // small box. The box and check mark opt out of raycasts so they do not compete with it.
        var hit = root.AddComponent<Image>();
        hit.color = Color.clear;
        var box = Panel(root.transform, "Box", UiRect.At(0, 0.5f, 44, 44, 0, 0), Palette.Inset, PanelStyle.Inset, 10);
        box.raycastTarget = false;
        var check = Panel(box.transform, "Checkmark", UiRect.Fill(8, 8, 8, 8), Palette.Accent, PanelStyle.Badge, 6);
        check.raycastTarget = false;
        // The left inset of 58 starts the text clear of the 44-wide box.
        Label(root.transform, "Label", label, 24, UiRect.Fill(58, 0, 0, 0), TextAnchor.MiddleLeft);
        var tg = root.AddComponent<Toggle>();
        // The box is the target graphic because the root's own image is invisible.
        tg.targetGraphic = box;
        tg.graphic = check;
        // The starting state is set without notifying and before the listener is attached, so
        // building the toggle does not call onChange. The check mark's visibility is matched to it
        // by hand on the next line.
        tg.SetIsOnWithoutNotify(isOn);
        check.gameObject.SetActive(isOn);
        if (onChange is not null) tg.onValueChanged.AddListener(onChange);
        return tg;
    }

    /// <summary>A horizontal slider with a filled track and a handle.</summary>
    public static Slider Slider(Transform parent, string name, float min, float max, float value, Action<float>? onChange, UiRect rect)
    {
        var track = Panel(parent, name, rect, Palette.Inset, PanelStyle.Pill, 12);
        var fill = Panel(track.transform, "Fill", UiRect.Fill(), Palette.Accent, PanelStyle.Pill, 12);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // Fill and handle ignore raycasts, leaving the track, which carries the Slider, to receive
        // the pointer.
        fill.raycastTarget = false;
        var handle = Panel(track.transform, "Handle", UiRect.At(0, 0.5f, 30, 30), Palette.Text, PanelStyle.Pill, 15);
        handle.raycastTarget = false;
        var s = track.gameObject.AddComponent<Slider>();
        s.minValue = min;
        s.maxValue = max;
        // Set after the range, so the value meets the real limits rather than the component's
        // defaults, and before the listener is added, so onChange does not run during
        // construction.
        s.SetValueWithoutNotify(value);
        s.targetGraphic = track;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        // The visual needs all three references: the slider to read from and the fill and handle
        // that show its value.
        var vis = track.gameObject.AddComponent<SliderVisual>();
        vis.slider = s;
        vis.fill = fill;
        vis.handle = handle.rectTransform;
        if (onChange is not null) s.onValueChanged.AddListener(onChange);
        return s;
    }

    /// <summary>A read-only bar (stats, loading) as a filled image over a track.</summary>
    public static Image Bar(Transform parent, string name, UiRect rect, Color color, float fill = 0)
    {
        // The track takes the rect and the suffixed name, while the returned bar is its child
        // under the plain name. Callers change fillAmount on the result, for example 0.5 for half;
        // hiding the result alone leaves the track visible.
        var track = Panel(parent, name + "Track", rect, Palette.Inset, PanelStyle.Pill, 10);
        track.raycastTarget = false;
        var bar = Panel(track.transform, name, UiRect.Fill(3, 3, 3, 3), color, PanelStyle.Pill, 8);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = fill;
        bar.raycastTarget = false;
        return bar;
    }

    /// <summary>
    /// A null texture is allowed, so the image can be created first and given its texture later.
    /// </summary>
    public static RawImage Raw(Transform parent, string name, UiRect rect, Texture? texture = null)
    {
        var go = Node(parent, name, rect);
        var r = go.AddComponent<RawImage>();
        r.texture = texture;
        return r;
    }

    /// <summary>A coin badge: a gold disc and an amount text (returned).</summary>
    public static Text CoinBadge(Transform parent, string name, UiRect rect)
    {
        var bg = Panel(parent, name, rect, Palette.Panel, PanelStyle.Pill, 26);
        bg.raycastTarget = false;
        var coin = Panel(bg.transform, "Coin", UiRect.At(0, 0.5f, 34, 34, 12, 0), Palette.Gold, PanelStyle.Pill, 17);
        coin.raycastTarget = false;
        // The left inset of 56 clears the coin, which is 34 wide and offset by 12. The amount
        // starts at "0" until the caller sets the returned text.
        return Label(bg.transform, "Amount", "0", 28, UiRect.Fill(56, 0, 16, 0), TextAnchor.MiddleLeft, Palette.Gold, bold: true);
    }
}
