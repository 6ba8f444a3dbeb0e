using System.Globalization;
using Pollentide.Game.Content;
using Pollentide.Game.Monetisation;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Scenes.Menu;

/// <summary>
/// The second network's video control: greyed out and labelled as loading while the network has no video
/// ready (after start and after each video), so a press is never silently lost.
/// </summary>
public sealed class BonusVideoButton : Component
{
    public const string LoadingText = "BONUS VIDEO  LOADING...";

    public Button? button;
    public Text? label;
    public string readyText = "";
    private int shown = -1;

    protected override void LateUpdate()
    {
        int ready = MainMenu.SecondNetworkVideoReady ? 1 : 0;
        if (ready == shown) return;
        shown = ready;
        if (button is not null) button.interactable = ready == 1;
        if (label is not null) label.text = ready == 1 ? readyText : LoadingText;
    }
}
