/*
 * Reads the quality level after each frame's updates and tints the image whose index in buttons
 * equals it, so that array must be filled in the order of the quality levels.
 */
using System.Globalization;
using Pollentide.Game.Content;
using Pollentide.Game.Monetisation;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Scenes.Menu;

/// <summary>Lights the button of the quality level in force.</summary>
public sealed class QualityHighlight : Component
{
    public Image[] buttons = Array.Empty<Image>();

    protected override void LateUpdate()
    {
        int level = QualitySettings.GetQualityLevel();
        for (int i = 0; i < buttons.Length; i++)
        {
            var c = i == level ? Palette.Accent : UiKit.KindColor(ButtonKind.Secondary);
            if (buttons[i].color != c) buttons[i].color = c;
        }
    }
}
