/*
 * Builds the full-screen loading panel on the caller's canvas and picks one of the fixed tips for
 * it. The screen is returned switched off, with its bar handed out separately, so the caller
 * decides when to show it and moves the bar itself.
 */
using System.Globalization;
using Pollentide.Game.Content;
using Pollentide.Game.Monetisation;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Scenes.Menu;

/// <summary>The loading screen shared by every staged load: title, a line of what loads, a tip and the bar.</summary>
public static class LoadingScreen
{
    private static readonly string[] Tips =
    {
        "Checkpoints add ten seconds to the clock.",
        "Colour your rims in the garage: the city sees them too.",
        "Missing fuel? Drive into a refuelling station.",
        "Water resets your vehicle: keep to the roads.",
    };

    public static GameObject Build(Transform canvas, out Image bar)
    {
        var screen = UiKit.Panel(canvas, "loading", UiRect.Fill(), Color.Hex("#10151D"), PanelStyle.None, 0);
        var band = UiKit.Panel(screen.transform, "Band", UiRect.At(0.5f, 0.5f, 1280, 340, 0, -10), Color.Hex("#18202D"), PanelStyle.None, 0);
        band.raycastTarget = false;
        UiKit.Label(screen.transform, "Title", "POLLENTIDE", 72, UiRect.At(0.5f, 0.38f, 900, 100), TextAnchor.MiddleCenter, Palette.Primary, bold: true);
        UiKit.Label(screen.transform, "What", "LOADING THE CITY", 26, UiRect.At(0.5f, 0.5f, 900, 40), TextAnchor.MiddleCenter, Palette.Text, bold: true);
        bar = UiKit.Bar(screen.transform, "loadingBar", UiRect.At(0.5f, 0.62f, 720, 26), Palette.Primary, 0);
        // Whole seconds of the clock modulo the number of tips give the index: second 10 gives 10
        // % 4 = 2, the fuel tip. The choice is made once, at build time, so the tip stays the same
        // for as long as this screen object lives.
        var tip = Tips[(int)(Runtime.Current.Clock.UtcNow.Ticks / TimeSpan.TicksPerSecond % Tips.Length)];
        UiKit.Label(screen.transform, "Tip", "TIP: " + tip, 22, UiRect.At(0.5f, 0.85f, 1100, 34), TextAnchor.MiddleCenter, Palette.TextDim);
        screen.gameObject.SetActive(false);
        return screen.gameObject;
    }
}
