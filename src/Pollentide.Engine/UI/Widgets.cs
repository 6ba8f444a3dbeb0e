using System.Numerics;

namespace Pollentide.Engine;

/// <summary>Base of everything drawn or clicked on a canvas.</summary>
public abstract class UiElement : Component
{
    internal bool RaycastsThisFrame;
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Root of a UI tree. Children lay out inside the window, scaled from the reference resolution.</summary>
public sealed class Canvas : UiElement
{
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches width, 1 matches height, between blends (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public int sortingOrder;
    public float scaleFactor { get; internal set; } = 1;
}

/// <summary>Fades and blocks a subtree; alphas multiply down the hierarchy.</summary>
public sealed class CanvasGroup : UiElement
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

public enum PanelStyle { None, Panel, Button, Badge, Inset, Pill }

/// <summary>Anything with a colour that can take a pointer press.</summary>
public abstract class Graphic : UiElement
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Final alpha after group fades, as of the last layout pass.</summary>
    public float EffectiveAlpha { get; internal set; } = 1;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Texture2D? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1;
    /// <summary>0 fills from the left / bottom / top for radial; 1 from the right / top.</summary>
    public int fillOrigin;
    /// <summary>How the front end dresses a plain rectangle (the game's panel skin).</summary>
    public PanelStyle style = PanelStyle.None;
    /// <summary>Corner radius in reference pixels for rounded panels.</summary>
    public float cornerRadius;
    /// <summary>Outline colour of styled panels; transparent for none.</summary>
    public Color outline = Color.clear;
}

public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>Part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public sealed class Text : Graphic
{
    private string value = "";
    private char[] buffer = [];
    private int buffered = -1; // length of the text held in buffer; -1 while value holds it

    public string text
    {
        get
        {
            if (buffered >= 0)
            {
                value = new string(buffer, 0, buffered);
                buffered = -1;
            }
            return value;
        }
        set
        {
            value ??= "";
            bool same = value.AsSpan().SequenceEqual(chars);
            this.value = value;
            buffered = -1;
            if (!same) version++;
        }
    }

    /// <summary>Moves on whenever the text changes; a renderer keeps what it laid out until then.</summary>
    public int version { get; private set; }

    /// <summary>The text, without making a string of one set by <see cref="SetText"/>.</summary>
    public ReadOnlySpan<char> chars => buffered >= 0 ? buffer.AsSpan(0, buffered) : value.AsSpan();

    /// <summary>Gives the widget room for a read-out of up to <paramref name="length"/> characters now, so its first change in play makes no garbage.</summary>
    public void ReserveChars(int length)
    {
        if (buffer.Length >= length) return;
        var grown = new char[length];
        if (buffered > 0) buffer.AsSpan(0, buffered).CopyTo(grown);
        buffer = grown;
    }

    /// <summary>
    /// Sets the text from characters kept in the widget's own buffer, so a read-out that changes every
    /// frame makes no garbage. A string is made only when someone reads <see cref="text"/>.
    /// </summary>
    public void SetText(ReadOnlySpan<char> s)
    {
        if (s.SequenceEqual(chars)) return;
        if (buffer.Length < s.Length) buffer = new char[Math.Max(32, s.Length)];
        s.CopyTo(buffer);
        buffered = s.Length;
        version++;
    }

    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontStyle fontStyle = FontStyle.Normal;
    public bool supportRichText = true;
    /// <summary>Shrinks the text to fit its rectangle's width (never below half size).</summary>
    public bool bestFit;
    public Color shadow = Color.clear;

    public Text() => raycastTarget = false;
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>A control that reacts to the pointer.</summary>
public abstract class Selectable : UiElement
{
    public bool interactable = true;
    /// <summary>The graphic tinted by the control's state.</summary>
    public Graphic? targetGraphic;
    public SelectionState state { get; internal set; }

    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.interactable) return false;
        }
        return true;
    }

    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p) { }
    internal virtual void Click() { }
}

public sealed class Button : Selectable
{
    public readonly UiEvent onClick = new();
    internal override void Click() => onClick.Invoke();
}

/// <summary>An on/off control. Its change event fires whenever the state changes, also when code sets it.</summary>
public sealed class Toggle : Selectable
{
    private bool on = true;
    public readonly UiEvent<bool> onValueChanged = new();
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic;
    public ToggleGroup? group;

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (on == value) return;
        on = value;
        if (graphic is not null) graphic.gameObject.SetActive(on);
        if (on && group is not null) group.NotifyOn(this);
        if (notify) onValueChanged.Invoke(on);
    }

    protected internal override void Awake()
    {
        if (graphic is not null) graphic.gameObject.SetActive(on);
    }

    internal override void Click()
    {
        if (group is not null && on && !group.allowSwitchOff) return;
        isOn = !isOn;
    }
}

public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    private readonly List<Toggle> members = new();

    public void Add(Toggle t)
    {
        if (!members.Contains(t)) members.Add(t);
        t.group = this;
    }

    internal void NotifyOn(Toggle t)
    {
        foreach (var m in members)
            if (m != t && m.isOn) m.isOn = false;
    }
}

/// <summary>A value between min and max, dragged along its rectangle.</summary>
public sealed class Slider : Selectable
{
    private float val;
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    public readonly UiEvent<float> onValueChanged = new();
    /// <summary>The filled part and the handle, laid out by the slider.</summary>
    public RectTransform? fillRect, handleRect;

    public float value
    {
        get => val;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (val - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * MathEx.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = MathEx.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == val) return;
        val = v;
        if (notify) onValueChanged.Invoke(val);
    }

    internal override void PointerDown(Vector2 p) => PointerDrag(p);

    internal override void PointerDrag(Vector2 p)
    {
        var r = rectTransform.ScreenRect;
        if (r.width <= 0) return;
        normalizedValue = (p.X - r.x) / r.width;
    }
}

/// <summary>Characters put together on the stack for <see cref="Text.SetText"/>: a read-out without a string.</summary>
public ref struct TextChars
{
    private readonly Span<char> buffer;
    public int Length { get; private set; }

    public TextChars(Span<char> buffer)
    {
        this.buffer = buffer;
        Length = 0;
    }

    public readonly ReadOnlySpan<char> Chars => buffer[..Length];

    public void Add(ReadOnlySpan<char> s)
    {
        s.CopyTo(buffer[Length..]);
        Length += s.Length;
    }

    /// <summary>A number in the invariant culture, with an optional standard or custom format ("N0", "00").</summary>
    public void Add(int n, ReadOnlySpan<char> format = default)
    {
        if (!n.TryFormat(buffer[Length..], out int written, format, System.Globalization.CultureInfo.InvariantCulture))
            throw new ArgumentException("the text's buffer is too small");
        Length += written;
    }
}
