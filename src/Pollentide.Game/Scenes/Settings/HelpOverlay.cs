using Pollentide.Game.Content;
using Pollentide.Game.Controls;

namespace Pollentide.Game.Scenes.Settings;

/// <summary>
/// The help overlay ("HelpOverlay"): every action with the keys and pad button bound to it right now,
/// shown and hidden with the Help action (F1, the pad's Back button) or its close control.
/// </summary>
public sealed class HelpOverlay : Component
{
    public GameObject? panel;
    public Text[] labels = Array.Empty<Text>();
    public Text[] keys = Array.Empty<Text>();
    private int shown = -1;

    /// <summary>Builds the overlay on its own canvas over the scene's screens (hidden).</summary>
    public static HelpOverlay Build()
    {
        var canvas = UiKit.Canvas("HelpCanvas", 80).transform;
        var help = canvas.gameObject.AddComponent<HelpOverlay>();
        var root = UiKit.Shade(canvas, "HelpOverlay").transform;
        var defs = InputBindings.Of(Runtime.Current).Definitions;
        // Two columns of rows, plus the mouse's line at the end.
        int n = defs.Count + 1, perColumn = (n + 1) / 2;
        var card = UiKit.Panel(root, "HelpCard", UiRect.At(0.5f, 0.5f, 1000, Math.Min(680, 200 + perColumn * 42)), Color.Hex("#18202DFF")).transform;
        UiKit.Label(card, "Title", "CONTROLS", 36, UiRect.At(0, 0, 500, 54, 36, 16), TextAnchor.MiddleLeft, Palette.Primary, bold: true);
        UiKit.Label(card, "Where", "Change them in Settings > Controls", 20, UiRect.At(1, 0, 500, 54, -36, 16), TextAnchor.MiddleRight, Palette.TextDim);
        help.labels = new Text[n];
        help.keys = new Text[n];
        for (int i = 0; i < n; i++)
        {
            int col = i / perColumn, row = i % perColumn;
            float x = 36 + col * 480, y = 92 + row * 42;
            help.labels[i] = UiKit.Label(card, $"HelpAction{i}", "", 21, UiRect.At(0, 0, 190, 38, x, y), TextAnchor.MiddleLeft, Palette.TextDim);
            help.keys[i] = UiKit.Label(card, $"HelpKeys{i}", "", 21, UiRect.At(0, 0, 260, 38, x + 196, y), TextAnchor.MiddleLeft, Palette.Text, bold: true);
            help.keys[i].bestFit = true;
        }
        UiKit.Button(card, "CloseHelp", "CLOSE", help.Hide, UiRect.At(0.5f, 1, 240, 64, 0, -24), ButtonKind.Primary, 26);
        help.panel = root.gameObject;
        root.gameObject.SetActive(false);
        return help;
    }

    public bool Visible => panel is not null && panel.activeSelf;

    public void Show()
    {
        Refresh();
        panel?.SetActive(true);
    }

    public void Hide() => panel?.SetActive(false);

    protected override void Update()
    {
        if (InputBindings.Of(Runtime.Current).Pressed(GameControls.Help))
        {
            if (Visible) Hide(); else Show();
        }
        // The back key closes it as well (the screen under it reacts to that key too).
        else if (Visible && Input.GetKeyDown(KeyCode.Escape)) Hide();
    }

    private void Refresh()
    {
        var b = InputBindings.Of(Runtime.Current);
        if (shown == b.Revision) return;
        shown = b.Revision;
        var defs = b.Definitions;
        for (int i = 0; i < labels.Length; i++)
        {
            if (i < defs.Count && i < labels.Length - 1)
            {
                var d = defs[i];
                labels[i].text = d.Label;
                keys[i].text = Keys(b, d);
            }
            else if (i == labels.Length - 1)
            {
                labels[i].text = "Menus";
                keys[i].text = "mouse, or pad D-pad / A / B";
            }
        }
    }

    private static string Keys(InputBindings b, BindingDef d)
    {
        var parts = new List<string>(3);
        foreach (var slot in InputBindings.AllSlots)
        {
            var k = b.Get(d.Id, slot);
            if (k != KeyCode.None) parts.Add(InputBindings.DisplayName(k));
            else if (slot == BindingSlot.Pad && d.FixedPad is not null) parts.Add(d.FixedPad);
        }
        return parts.Count == 0 ? "(not bound)" : string.Join("  /  ", parts);
    }
}
