using Pollentide.Game.Content;
using Pollentide.Game.Missions;

namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>
/// The fuel gauge under the mini-map (`FuelPanel`) and the refuel panel (`RefuelPanel`) with its go button,
/// wired into the refuelling station.
/// </summary>
internal static class FuelHud
{
    /// <summary>Level at which the gauge has turned fully red.</summary>
    private const float RedAt = 20;

    public static void Build(Refuel_Script refuel)
    {
        var art = HudArt.Shared;
        var hud = UiKit.Canvas("FuelHUD", 1).transform;
        var panel = UiKit.Panel(hud, "FuelPanel", UiRect.At(1, 0, 218, 104, -20, 250), Palette.Panel, PanelStyle.Panel, 18);
        panel.raycastTarget = false;
        var p = panel.transform;
        // Ring, face and marks are one picture: the gauge is on screen all the time, and every layer costs a frame.
        var dialGo = UiKit.Node(p, "Fuelimg", UiRect.At(0, 0.5f, 84, 84, 10, 0));
        var dial = dialGo.AddComponent<Image>();
        dial.sprite = art.Dial;
        dial.color = Palette.Good;
        dial.raycastTarget = false;
        refuel.FuelNeedle = Needle(dialGo.transform, "FuelNeedle", art, 76);
        refuel.Fuelimg = dial;
        refuel.color = Palette.Good;
        refuel.lerptime = RedAt;
        Label(p, "FuelTitle", "FUEL", 22, UiRect.At(0, 0, 110, 30, 102, 14), TextAnchor.MiddleLeft, Palette.Text, true);
        refuel.Fuel_bar_slider = Bar(p, "Fuel_bar_slider", UiRect.At(0, 0, 100, 18, 102, 56));

        // The refuel panel, under the pause panel's canvas so pausing covers it.
        var over = UiKit.Canvas("RefuelCanvas", 9).transform;
        var shade = UiKit.Shade(over, "RefuelPanel");
        var card = UiKit.Panel(shade.transform, "RefuelCard", UiRect.At(0.5f, 0.5f, 560, 400)).transform;
        Label(card, "Title", "OUT OF FUEL", 40, UiRect.At(0.5f, 0, 500, 56, 0, 22), TextAnchor.MiddleCenter, Palette.Primary, true);
        Label(card, "Hint", "Filling the tank...", 24, UiRect.At(0.5f, 0, 500, 34, 0, 78), TextAnchor.MiddleCenter, Palette.TextDim, false);
        var ring = UiKit.Panel(card, "RefuelDial", UiRect.At(0.5f, 0, 150, 150, 0, 118), Palette.Accent, PanelStyle.Pill, 75);
        ring.raycastTarget = false;
        var rface = UiKit.Panel(ring.transform, "DialFace", UiRect.Fill(9, 9, 9, 9), Palette.Inset, PanelStyle.Pill, 66);
        rface.raycastTarget = false;
        Marks(rface.transform);
        refuel.RefuelNeedle = Needle(rface.transform, "RefuelNeedle", art, 128);
        refuel.ReFuel_bar_slider = Bar(card, "ReFuel_bar_slider", UiRect.At(0.5f, 0, 440, 22, 0, 284));
        var go = UiKit.Button(card, "Refuel_GO_BUTTON", "GO", refuel.Refuel_ToGamePlay, UiRect.At(0.5f, 1, 300, 64, 0, -22));
        go.gameObject.SetActive(false);
        refuel.Refuel_GO_BUTTON = go.gameObject;
        UiKit.IconButton(card, "RefeulDone", "X", refuel.RefeulDone, UiRect.At(1, 0, 48, 48, -14, 14));
        // The held car's engine is silent while the panel is up.
        shade.gameObject.AddComponent<Panel_SoundsOFF>();
        shade.gameObject.SetActive(false);
        refuel.RefuelPanel = shade.gameObject;

        foreach (var t in hud.GetComponentsInChildren<Text>(true)) t.shadow = Color.clear;
    }

    private static Image Needle(Transform face, string name, HudArt art, float size)
    {
        var go = UiKit.Node(face, name, UiRect.At(0.5f, 0.5f, size, size));
        var img = go.AddComponent<Image>();
        img.sprite = art.Needle;
        img.color = Palette.Primary;
        img.raycastTarget = false;
        // A full tank: the needle starts on F.
        go.transform.localRotation = MathEx.Euler(0, 0, -120);
        return img;
    }

    /// <summary>E and F on the dial, where the needle's sweep begins and ends.</summary>
    private static void Marks(Transform face)
    {
        Label(face, "E", "E", 14, UiRect.At(0.18f, 0.42f, 18, 18), TextAnchor.MiddleCenter, Palette.Bad, true);
        Label(face, "F", "F", 14, UiRect.At(0.82f, 0.42f, 18, 18), TextAnchor.MiddleCenter, Palette.Good, true);
    }

    /// <summary>A fuel bar: a flat slider the player cannot drag, 0 to 120.</summary>
    private static Slider Bar(Transform parent, string name, UiRect rect)
    {
        var s = UiKit.Slider(parent, name, 0, 120, 120, null, rect);
        s.interactable = false;
        var track = s.GetComponent<Image>()!;
        track.raycastTarget = false;
        track.style = PanelStyle.None;
        track.outline = Color.clear;
        track.cornerRadius = 8;
        var fill = s.fillRect?.GetComponent<Image>();
        if (fill is not null)
        {
            fill.style = PanelStyle.None;
            fill.outline = Color.clear;
            fill.cornerRadius = 8;
            // Shown by its width, not as a filled image: a partly filled image clips, and a clip costs the
            // software renderer two extra flushes every frame.
            fill.type = ImageType.Simple;
            s.gameObject.AddComponent<BarWidth>().slider = s;
        }
        var handle = s.handleRect;
        if (handle is not null) handle.gameObject.SetActive(false);
        return s;
    }

    private static Text Label(Transform parent, string name, string text, int size, UiRect rect, TextAnchor align, Color color, bool bold)
    {
        var t = UiKit.Label(parent, name, text, size, rect, align, color, bold);
        t.raycastTarget = false;
        return t;
    }
}

/// <summary>Keeps a slider's fill as wide as its value.</summary>
internal sealed class BarWidth : Component
{
    public Slider? slider;
    private float shown = -1;

    protected override void LateUpdate()
    {
        var fill = slider?.fillRect;
        if (fill is null) return;
        float t = slider!.normalizedValue;
        if (t == shown) return;
        shown = t;
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = new Vector2(t, 1);
        fill.sizeDelta = Vector2.Zero;
        fill.anchoredPosition = Vector2.Zero;
    }
}
