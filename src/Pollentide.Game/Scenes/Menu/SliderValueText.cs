/*
 * Polls the slider after each frame's updates; the invariant culture keeps a half as "0.5" in
 * every locale, and the text is assigned only when the string differs.
 */
using System.Globalization;
using Pollentide.Game.Content;
using Pollentide.Game.Monetisation;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Scenes.Menu;

/// <summary>Shows a slider's value with one decimal.</summary>
public sealed class SliderValueText : Component
{
    public Slider? slider;
    public Text? text;

    protected override void LateUpdate()
    {
        if (slider is null || text is null) return;
        var s = slider.value.ToString("0.0", CultureInfo.InvariantCulture);
        if (text.text != s) text.text = s;
    }
}
