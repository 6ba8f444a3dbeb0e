/*
 * Polls the slider every LateUpdate and copies its normalised value to whichever of fill and
 * handle is set.
 */
namespace Pollentide.Game.Content;

/// <summary>Keeps a slider's fill and handle where its value is.</summary>
public sealed class SliderVisual : Component
{
    public Slider? slider;
    public Image? fill;
    public RectTransform? handle;

    protected override void LateUpdate()
    {
        if (slider is null) return;
        float t = slider.normalizedValue;
        if (fill is not null) fill.fillAmount = t;
        if (handle is not null)
        {
            // Equal anchors pin the handle to one point: 0.25 puts it a quarter across its parent.
            handle.anchorMin = handle.anchorMax = new Vector2(t, 0.5f);
            handle.pivot = new Vector2(0.5f, 0.5f);
        }
    }
}
