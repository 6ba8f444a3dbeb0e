/*
 * Puts a gold arrow image on its own canvas and gives it, with the camera and the canvas's
 * reference resolution, to a Directional2DArrow, which Build returns.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Missions;

namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>The objective arrow's canvas: scaled by height, so its units are those the placement counts in.</summary>
internal static class ArrowHud
{
    public static Directional2DArrow Build(Camera camera)
    {
        var canvasGo = UiKit.Canvas("ArrowCanvas", 2);
        var canvas = canvasGo.GetComponent<Canvas>()!;
        canvas.matchWidthOrHeight = 1;
        var go = UiKit.Node(canvasGo.transform, "Directional_Arrow_obj", UiRect.At(0.5f, 0.5f, 56, 56));
        var img = go.AddComponent<Image>();
        img.sprite = HudArt.Shared.Arrow;
        img.color = Palette.Gold;
        img.raycastTarget = false;
        // Hides the image alone: the component goes on the canvas object, which stays active, so
        // it can keep updating while the arrow is hidden.
        go.SetActive(false);
        var arrow = canvasGo.AddComponent<Directional2DArrow>();
        arrow.Directional_Arrow_obj = go;
        arrow.Main_Camera = camera;
        arrow.Screen_res = canvas.referenceResolution;
        arrow.canUseArrow = true;
        return arrow;
    }
}
