/*
 * Creates the camera, the title backdrop, the consent popup and a loading panel, then hands both
 * panels to a PolicyGDRP component that receives the player's answer through the popup's two
 * buttons. GameScenes registers Build for index 0, so it runs as the constructor of the first
 * scene. Build leaves both panels inactive and loads no other scene itself.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Monetisation;
using Pollentide.Game.Scenes.Menu;

namespace Pollentide.Game.Scenes;

/// <summary>Build index 0: the consent question over a dark title backdrop, then on to the menu.</summary>
public static class FirstSceneBuilder
{
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.Hex("#10151D");

        // The advert managers live from here to the end of the run, before the menu exists.
        AdvertObjects.PlaceInFirstScene();

        var ui = MenuUi.Create();
        var canvas = UiKit.Canvas("FirstCanvas").transform;
        var backdrop = UiKit.Panel(canvas, "Backdrop", UiRect.Fill(), Color.Hex("#10151D"), PanelStyle.None, 0);
        backdrop.raycastTarget = false;
        UiKit.Label(canvas, "Title", "POLLENTIDE", 80, UiRect.At(0.5f, 0.2f, 900, 110), TextAnchor.MiddleCenter, Palette.Primary, bold: true);

        var policyGo = new GameObject("PolicyGDRP");
        // Made before the buttons because their handlers capture it. Each handler reads
        // PolicyGDRP.Instance at the moment of the click and falls back to this component when
        // that is null, so the choice of dialog is not fixed while the scene is being built.
        var policy = policyGo.AddComponent<PolicyGDRP>();

        var popup = UiKit.Shade(canvas, "GDPR_Popup").transform;
        var card = UiKit.Panel(popup, "ConsentCard", UiRect.At(0.5f, 0.58f, 820, 420)).transform;
        UiKit.Label(card, "Title", "YOUR PRIVACY", 34, UiRect.At(0.5f, 0, 740, 52, 0, 24), TextAnchor.MiddleLeft, Palette.Text, bold: true);
        string[] lines =
        {
            "Pollentide is free to play and is paid for by adverts.",
            "May our advert partners personalise the adverts you see,",
            "using information about how you use this device?",
            "If you say no, you still see adverts, but less relevant ones.",
            "You are asked once; the game remembers your answer.",
        };
        // Rows are 36 apart from 92 down, so the fifth line sits at 92 + 4 * 36 = 236. The dim
        // colour is tied to index 4, so adding or reordering lines means changing that test too.
        for (int i = 0; i < lines.Length; i++)
            UiKit.Label(card, "Line" + (i + 1), lines[i], 22, UiRect.At(0.5f, 0, 740, 32, 0, 92 + i * 36), TextAnchor.MiddleLeft, i == 4 ? Palette.TextDim : Palette.Text);
        // Buttons reach whichever dialog is in charge (a later copy of this scene hands over to the first).
        ui.Button(card, "OnUserClickCancel", "NO, THANKS", () => (PolicyGDRP.Instance ?? policy).OnUserClickCancel(),
            UiRect.At(0, 1, 330, 72, 40, -30), ButtonKind.Secondary, 24);
        ui.Button(card, "OnUserClickAccept", "YES, PERSONALISE", () => (PolicyGDRP.Instance ?? policy).OnUserClickAccept(),
            UiRect.At(1, 1, 330, 72, -40, -30), ButtonKind.Primary, 24);
        popup.gameObject.SetActive(false);

        var loadingPanel = UiKit.Panel(canvas, "LoadingPanel", UiRect.Fill(), Color.Hex("#10151D"), PanelStyle.None, 0);
        UiKit.Label(loadingPanel.transform, "Title", "POLLENTIDE", 72, UiRect.At(0.5f, 0.42f, 900, 100), TextAnchor.MiddleCenter, Palette.Primary, bold: true);
        UiKit.Label(loadingPanel.transform, "Line", "LOADING", 26, UiRect.At(0.5f, 0.56f, 600, 40), TextAnchor.MiddleCenter, Palette.TextDim, bold: true);
        loadingPanel.gameObject.SetActive(false);

        // Handed over once both panels are complete and inactive, so the policy component starts
        // with neither of them on screen.
        policy.GDPR_Popup = popup.gameObject;
        policy.LoadingPanel = loadingPanel.gameObject;
    }
}
