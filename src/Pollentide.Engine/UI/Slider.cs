/*
 * Holds a number that presses, drags and code all change through Set, which clamps it, optionally
 * rounds it, and raises the event only for a real change.
 */
using System.Numerics;

namespace Pollentide.Engine;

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
        // A reversed range works too: min 10, max 0 and a fraction of 0.25 give 10 - 10 * 0.25 =
        // 7.5.
        set => this.value = minValue + (maxValue - minValue) * MathEx.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = MathEx.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        // Compared after clamping and rounding, so a drag within one whole-number step raises no
        // event.
        if (v == val) return;
        val = v;
        if (notify) onValueChanged.Invoke(val);
    }

    internal override void PointerDown(Vector2 p) => PointerDrag(p);

    internal override void PointerDrag(Vector2 p)
    {
        var r = rectTransform.ScreenRect;
        // Guards the division below; the value stays as it was.
        if (r.width <= 0) return;
        normalizedValue = (p.X - r.x) / r.width;
    }
}
