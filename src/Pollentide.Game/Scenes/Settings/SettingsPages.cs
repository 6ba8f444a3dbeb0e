/*
 * Builds and runs the display and controls settings pages. SettingsPages lays the controls out
 * once and hands them to DisplayPage and ControlsPage, while SettingsPageSwitch on the host shows
 * one page or none. Clicks ask WindowControl or InputBindings for a change, and each page's
 * LateUpdate repaints when the revision there differs from the one it last drew. Cap buttons and
 * binding slots are matched by index, so their orders must agree with the tables behind them.
 * ControlsPage also holds a capture state between the click on a slot and the key that ends it.
 */
using System.Globalization;
using Pollentide.Game.Content;
using Pollentide.Game.Controls;

namespace Pollentide.Game.Scenes.Settings;

/// <summary>
/// The desktop settings pages, "DisplaySettings" and "ControlsSettings", built under a panel that already
/// exists (the menu's settings overlay, the gameplay pause panel), so hiding that panel hides them too.
/// Controls are named after what they do: "WindowMode(Borderless)", "FrameCap(144)", "Rebind(Throttle,Key)".
/// </summary>
public static class SettingsPages
{
    /// <summary>Builds both pages under <paramref name="host"/> (hidden) and returns their switch.</summary>
    public static SettingsPageSwitch Build(Transform host)
    {
        // The switch sits on the host itself so that its OnDisable runs when the host is hidden.
        // It has to exist before the pages, whose DONE buttons bind its Close method.
        var sw = host.gameObject.AddComponent<SettingsPageSwitch>();
        sw.display = BuildDisplayPage(host, sw);
        sw.controls = BuildControlsPage(host, sw);
        sw.display.SetActive(false);
        sw.controls.SetActive(false);
        return sw;
    }

    /// <summary>Two buttons that open the pages, for a card that has room for a row.</summary>
    public static void OpenButtons(Transform card, SettingsPageSwitch sw, UiRect display, UiRect controls)
    {
        UiKit.Button(card, "OpenDisplaySettings", "DISPLAY", sw.OpenDisplay, display, ButtonKind.Secondary, 22);
        UiKit.Button(card, "OpenControlsSettings", "CONTROLS", sw.OpenControls, controls, ButtonKind.Secondary, 22);
    }

    /// <summary>
    /// The texts and the toggle state given here, such as "1280 x 720" and "100%", are only
    /// starting values; DisplayPage.LateUpdate replaces them with the settings in force.
    /// </summary>
    private static GameObject BuildDisplayPage(Transform host, SettingsPageSwitch sw)
    {
        var root = UiKit.Shade(host, "DisplaySettings").transform;
        var card = UiKit.Panel(root, "DisplayCard", UiRect.At(0.5f, 0.5f, 860, 600), Opaque).transform;
        UiKit.Label(card, "Title", "DISPLAY", 36, UiRect.At(0.5f, 0, 800, 54, 0, 16), TextAnchor.MiddleLeft, Palette.Text, bold: true);
        var page = root.gameObject.AddComponent<DisplayPage>();

        // Distance down from the card's top edge. Each section takes 104, with its heading at y
        // and its controls 28 lower, so the four sections start at 84, 188, 292 and 396.
        float y = 84;
        Heading(card, "WindowModeLabel", "WINDOW", y);
        page.windowed = UiKit.Button(card, "WindowMode(Windowed)", "WINDOWED", () => page.SetMode(WindowMode.Windowed), UiRect.At(0, 0, 250, 52, 30, y + 28), ButtonKind.Secondary, 20).GetComponent<Image>();
        page.borderless = UiKit.Button(card, "WindowMode(Borderless)", "BORDERLESS FULLSCREEN", () => page.SetMode(WindowMode.Borderless), UiRect.At(0, 0, 320, 52, 292, y + 28), ButtonKind.Secondary, 20).GetComponent<Image>();

        y += 104;
        Heading(card, "ResolutionLabel", "RESOLUTION", y);
        UiKit.IconButton(card, "PreviousResolution", "<", () => page.StepSize(-1), UiRect.At(0, 0, 52, 52, 30, y + 28));
        page.size = UiKit.Label(card, "ResolutionValue", "1280 x 720", 26, UiRect.At(0, 0, 240, 52, 92, y + 28), TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.IconButton(card, "NextResolution", ">", () => page.StepSize(1), UiRect.At(0, 0, 52, 52, 342, y + 28));
        page.sizeNote = UiKit.Label(card, "ResolutionNote", "", 18, UiRect.At(0, 0, 400, 52, 414, y + 28), TextAnchor.MiddleLeft, Palette.TextDim);

        y += 104;
        Heading(card, "VSyncLabel", "SYNC AND FRAME RATE", y);
        page.vsync = UiKit.Toggle(card, "VSync", "Vertical sync", true, on => page.SetVSync(on), UiRect.At(0, 0, 230, 52, 30, y + 28));
        var caps = WindowSettings.FrameCaps;
        page.caps = new Image[caps.Length];
        for (int i = 0; i < caps.Length; i++)
        {
            // A fresh variable per pass, so each click handler keeps its own cap. Buttons stand 92
            // apart and are 82 wide, but the one for 0 is 130 wide and would cover a neighbour to
            // its right, so 0 belongs at the end of FrameCaps.
            int cap = caps[i];
            page.caps[i] = UiKit.Button(card, $"FrameCap({cap})", cap == 0 ? "UNLIMITED" : cap.ToString(CultureInfo.InvariantCulture),
                () => page.SetCap(cap), UiRect.At(0, 0, cap == 0 ? 130 : 82, 52, 270 + i * 92, y + 28), ButtonKind.Secondary, 20).GetComponent<Image>()!;
        }

        y += 104;
        Heading(card, "UiScaleLabel", "INTERFACE SIZE", y);
        UiKit.IconButton(card, "UiScaleDown", "-", () => page.StepScale(-1), UiRect.At(0, 0, 52, 52, 30, y + 28));
        page.scale = UiKit.Label(card, "UiScaleValue", "100%", 26, UiRect.At(0, 0, 140, 52, 92, y + 28), TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.IconButton(card, "UiScaleUp", "+", () => page.StepScale(1), UiRect.At(0, 0, 52, 52, 242, y + 28));

        UiKit.Button(card, "OpenControlsSettings", "CONTROLS", sw.OpenControls, UiRect.At(0, 1, 220, 64, 30, -24), ButtonKind.Secondary, 24);
        UiKit.Button(card, "CloseDisplaySettings", "DONE", sw.Close, UiRect.At(1, 1, 220, 64, -30, -24), ButtonKind.Primary, 26);
        return root.gameObject;
    }

    /// <summary>
    /// The rows are fixed when the page is built, one per binding definition; the key names are
    /// left empty here and filled in by ControlsPage.LateUpdate.
    /// </summary>
    private static GameObject BuildControlsPage(Transform host, SettingsPageSwitch sw)
    {
        var root = UiKit.Shade(host, "ControlsSettings").transform;
        var card = UiKit.Panel(root, "ControlsCard", UiRect.At(0.5f, 0.5f, 1240, 680), Opaque).transform;
        UiKit.Label(card, "Title", "CONTROLS", 34, UiRect.At(0, 0, 400, 50, 30, 12), TextAnchor.MiddleLeft, Palette.Text, bold: true);
        var page = root.gameObject.AddComponent<ControlsPage>();
        page.hint = UiKit.Label(card, "RebindHint", ControlsPage.IdleHint, 18, UiRect.At(1, 0, 760, 50, -30, 12), TextAnchor.MiddleRight, Palette.TextDim);

        var binds = InputBindings.Of(Runtime.Current);
        var rows = new List<ControlsPage.Row>();
        // Next free row of each column. The third driving action gets r = 2 and so lands at x =
        // 30, y = 100 + 2 * 46 = 192; the other column starts at x = 630.
        int[] rowInColumn = new int[2];
        foreach (var def in binds.Definitions)
        {
            int col = def.Group == GameControls.Driving ? 0 : 1;
            int r = rowInColumn[col]++;
            float x = 30 + col * 600, y = 100 + r * 46;
            // Headings come with a column's first row, so a group without actions gets none.
            if (r == 0)
            {
                UiKit.Label(card, $"Group{col}", col == 0 ? "DRIVING" : "INTERFACE", 18, UiRect.At(0, 0, 200, 24, x, 70), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
                UiKit.Label(card, $"Head{col}Key", "KEY", 16, UiRect.At(0, 0, 124, 24, x + 196, 70), TextAnchor.MiddleCenter, Palette.TextDim, bold: true);
                UiKit.Label(card, $"Head{col}Alt", "SECOND KEY", 16, UiRect.At(0, 0, 124, 24, x + 326, 70), TextAnchor.MiddleCenter, Palette.TextDim, bold: true);
                UiKit.Label(card, $"Head{col}Pad", "GAMEPAD", 16, UiRect.At(0, 0, 124, 24, x + 456, 70), TextAnchor.MiddleCenter, Palette.TextDim, bold: true);
            }
            UiKit.Label(card, "Action(" + def.Id + ")", def.Label, 20, UiRect.At(0, 0, 190, 40, x, y), TextAnchor.MiddleLeft);
            var row = new ControlsPage.Row { Id = def.Id, FixedPad = def.FixedPad };
            // s is the slot's enum value, its place in the row's arrays and its column at once, so
            // the values 0, 1 and 2 must mean key, second key and pad to match the headings.
            for (int s = 0; s < 3; s++)
            {
                var slot = (BindingSlot)s;
                var b = UiKit.Button(card, $"Rebind({def.Id},{slot})", "", () => page.BeginCapture(def.Id, slot),
                    UiRect.At(0, 0, 124, 40, x + 196 + s * 130, y), ButtonKind.Secondary, 18);
                // BeginCapture does not test for the lock, so this flag is what stops a click from
                // starting a capture on a locked slot.
                if (GameControls.Locked(def, slot)) b.interactable = false;
                row.Buttons[s] = b.GetComponent<Image>()!;
                row.Labels[s] = b.GetComponentInChildren<Text>()!;
            }
            rows.Add(row);
        }
        page.rows = rows.ToArray();
        page.conflicts = UiKit.Label(card, "BindingConflicts", "", 20, UiRect.At(0, 1, 760, 64, 30, -24), TextAnchor.MiddleLeft, Palette.Bad, bold: true);
        UiKit.Button(card, "ResetBindings", "RESET TO DEFAULTS", page.ResetToDefaults, UiRect.At(1, 1, 260, 64, -270, -24), ButtonKind.Danger, 20);
        UiKit.Button(card, "CloseControlsSettings", "DONE", sw.Close, UiRect.At(1, 1, 220, 64, -30, -24), ButtonKind.Primary, 26);
        return root.gameObject;
    }

    // Opaque, so the card the page opened from does not show through.
    private static readonly Color Opaque = Color.Hex("#18202DFF");

    private static void Heading(Transform card, string name, string text, float y) =>
        UiKit.Label(card, name, text, 18, UiRect.At(0, 0, 800, 24, 30, y), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
}

/// <summary>Opens one desktop settings page at a time.</summary>
public sealed class SettingsPageSwitch : Component
{
    public GameObject? display, controls;

    /// <summary>
    /// Hiding the controls page runs its OnDisable, so a capture still waiting for a key is dropped
    /// when the player changes page.
    /// </summary>
    public void OpenDisplay() { controls?.SetActive(false); display?.SetActive(true); }
    public void OpenControls() { display?.SetActive(false); controls?.SetActive(true); }
    public void Close() { display?.SetActive(false); controls?.SetActive(false); }

    // The host panel closing (back key, resume) closes the pages, so they do not reopen on their own.
    protected override void OnDisable() => Close();
}

/// <summary>The display page: shows the window settings in force and asks for changes.</summary>
public sealed class DisplayPage : Component
{
    public Image? windowed, borderless;
    /// <summary>
    /// Parallel to WindowSettings.FrameCaps: LateUpdate reads entry i there to decide whether
    /// button i is lit.
    /// </summary>
    public Image[] caps = Array.Empty<Image>();
    public Text? size, sizeNote, scale;
    public Toggle? vsync;
    /// <summary>
    /// The settings revision last drawn; -1 stands for nothing drawn yet.
    /// </summary>
    private int shown = -1;

    private WindowControl Window => WindowControl.Of(Runtime.Current);

    /// <summary>
    /// Each setter requests a copy of the current settings with one value changed and paints
    /// nothing itself, so the page shows what WindowControl holds and not what was clicked.
    /// </summary>
    public void SetMode(WindowMode m) => Window.Request(Window.Settings with { Mode = m });
    public void SetVSync(bool on) => Window.Request(Window.Settings with { VSync = on });
    public void SetCap(int cap) => Window.Request(Window.Settings with { FrameCap = cap });

    /// <summary>
    /// Steps from the listed size nearest the current one, because the window's size need not be in
    /// the list. At either end the index is clamped and the same entry is requested again; an empty
    /// list does nothing.
    /// </summary>
    public void StepSize(int dir)
    {
        var w = Window;
        var sizes = w.Sizes;
        if (sizes.Count == 0) return;
        int at = NearestSize(sizes, w.Settings.Width, w.Settings.Height);
        var next = sizes[Math.Clamp(at + dir, 0, sizes.Count - 1)];
        w.Request(w.Settings with { Width = next.Width, Height = next.Height });
    }

    /// <summary>
    /// Finds the listed scale nearest the current one, the earlier on a tie, then moves one entry
    /// and stops at the ends. With scales 1, 1.25 and 1.5, a current 1.3 counts as 1.25 and a step
    /// up gives 1.5. UiScales needs at least one entry, or Clamp throws.
    /// </summary>
    public void StepScale(int dir)
    {
        var w = Window;
        var scales = WindowSettings.UiScales;
        int at = 0;
        for (int i = 1; i < scales.Length; i++)
            if (MathF.Abs(scales[i] - w.Settings.UiScale) < MathF.Abs(scales[at] - w.Settings.UiScale)) at = i;
        w.Request(w.Settings with { UiScale = scales[Math.Clamp(at + dir, 0, scales.Length - 1)] });
    }

    /// <summary>
    /// Distance is the difference in pixel count plus the difference in width, which separates
    /// shapes of equal area. For 1300 x 720, the entry 1280 x 720 scores 14400 + 20 = 14420 and
    /// 1366 x 768 scores 113088 + 66 = 113154, so the first wins. The earlier entry wins a tie. An
    /// empty list also returns 0, so callers must check the count before indexing.
    /// </summary>
    internal static int NearestSize(IReadOnlyList<DisplaySize> sizes, int width, int height)
    {
        int best = 0;
        long bestD = long.MaxValue;
        for (int i = 0; i < sizes.Count; i++)
        {
            long d = Math.Abs((long)sizes[i].Width * sizes[i].Height - (long)width * height) + Math.Abs(sizes[i].Width - width);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Does not run while the page is hidden; on reopening, the revision comparison picks up
    /// whatever changed in between.
    /// </summary>
    protected override void LateUpdate()
    {
        var w = Window;
        if (shown == w.Revision) return;
        shown = w.Revision;
        var s = w.Settings;
        Light(windowed, s.Mode == WindowMode.Windowed);
        Light(borderless, s.Mode == WindowMode.Borderless);
        for (int i = 0; i < caps.Length; i++) Light(caps[i], WindowSettings.FrameCaps[i] == s.FrameCap);
        if (size is not null) size.text = new DisplaySize(s.Width, s.Height).ToString();
        if (sizeNote is not null) sizeNote.text = s.Mode == WindowMode.Borderless ? "used when windowed; fullscreen takes the monitor's size" : "";
        if (scale is not null) scale.text = string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(s.UiScale * 100)}%");
        // A plain assignment would raise the change event and send the value just read back
        // through SetVSync as a new request.
        vsync?.SetIsOnWithoutNotify(s.VSync);
    }

    private static void Light(Image? img, bool on)
    {
        if (img is not null) img.color = on ? Palette.Accent : UiKit.KindColor(ButtonKind.Secondary);
    }
}

/// <summary>
/// The controls page: each action's key, second key and pad button. A click on one waits for the next key
/// (a pad button for the pad column); Backspace clears the slot, a click on it again cancels. Actions that
/// share a key are shown in red with a line naming them.
/// </summary>
public sealed class ControlsPage : Component
{
    public const string IdleHint = "Click a binding, then press the new key. Backspace clears it.";

    /// <summary>
    /// The controls of one action; both arrays are indexed by the BindingSlot value. FixedPad, when
    /// set, is the text shown in the pad column in place of a bound button.
    /// </summary>
    public sealed class Row
    {
        public required string Id;
        public string? FixedPad;
        public readonly Image[] Buttons = new Image[3];
        public readonly Text[] Labels = new Text[3];
    }

    public Row[] rows = Array.Empty<Row>();
    public Text? hint, conflicts;
    /// <summary>
    /// Null means no capture is under way; captureSlot and captureFrame count only while this is
    /// set.
    /// </summary>
    private string? captureId;
    private BindingSlot captureSlot;
    private int captureFrame;
    /// <summary>
    /// The combined number LateUpdate last painted, not a bare revision; setting it to -1 forces a
    /// repaint.
    /// </summary>
    private int shown = -1;

    private InputBindings Binds => InputBindings.Of(Runtime.Current);

    /// <summary>Whether a click is waiting for its key.</summary>
    public bool Capturing => captureId is not null;

    /// <summary>
    /// A click on the waiting slot cancels, while a click on another slot moves the capture there
    /// and leaves the first binding alone. That move changes neither the revision nor the fact of
    /// capturing, so without resetting shown the prompt would stay on the old slot.
    /// </summary>
    public void BeginCapture(string id, BindingSlot slot)
    {
        if (captureId == id && captureSlot == slot)
        {
            captureId = null;
            shown = -1;
            return;
        }
        captureId = id;
        captureSlot = slot;
        captureFrame = Time.frameCount;
        shown = -1;
    }

    /// <summary>
    /// The capture is dropped first, so that the next key press does not overwrite a restored
    /// default.
    /// </summary>
    public void ResetToDefaults()
    {
        captureId = null;
        Binds.ResetToDefaults();
    }

    /// <summary>
    /// Also runs when the host panel is hidden. Otherwise the first key pressed after reopening the
    /// page would be taken as the new binding.
    /// </summary>
    protected override void OnDisable() => captureId = null;

    protected override void Update()
    {
        // The frame of the click is skipped, because a press that activated the button may still
        // count as down and would bind itself.
        if (captureId is null || Time.frameCount == captureFrame) return;
        var k = Runtime.Current.Input.FirstKeyDown();
        if (k == KeyCode.None) return;
        // Escape stays the back key: it cancels here rather than being bound.
        if (k == KeyCode.Escape) { captureId = null; shown = -1; return; }
        // None is stored as an empty slot. Backspace bypasses the device test in the else branch,
        // so it clears pad slots as well. Any other key from the wrong device is ignored and the
        // capture goes on waiting, for example a keyboard key while a pad button is wanted.
        if (k == KeyCode.Backspace) k = KeyCode.None;
        else if (InputBindings.IsPadKey(k) != (captureSlot == BindingSlot.Pad)) return;
        Binds.Set(captureId, captureSlot, k);
        // Ending the capture makes the number LateUpdate computes even again, so the page repaints
        // even if Set left the revision as it was.
        captureId = null;
    }

    protected override void LateUpdate()
    {
        var b = Binds;
        // Packs the revision and the capture state into one number: revision 4 gives 8 when idle
        // and 9 while capturing, so a change in either repaints the rows.
        int rev = b.Revision * 2 + (captureId is null ? 0 : 1);
        if (rev == shown) return;
        shown = rev;
        string? firstConflict = null;
        foreach (var row in rows)
        {
            for (int s = 0; s < 3; s++)
            {
                var slot = (BindingSlot)s;
                bool capturing = captureId == row.Id && captureSlot == slot;
                // The id of another action sharing this key, or null. Conflicting slots turn red
                // unless they are capturing, but only the first one found, by row and then by
                // slot, is named in the line below.
                var other = b.ConflictOf(row.Id, slot);
                // The prompt comes first, then the fixed pad text, then the bound key's name.
                row.Labels[s].text = capturing ? (slot == BindingSlot.Pad ? "press button" : "press key")
                    : slot == BindingSlot.Pad && row.FixedPad is not null ? row.FixedPad : InputBindings.DisplayName(b.Get(row.Id, slot));
                row.Buttons[s].color = capturing ? Palette.Primary : other is not null ? Palette.Bad : UiKit.KindColor(ButtonKind.Secondary);
                if (other is not null && firstConflict is null)
                    firstConflict = $"{InputBindings.DisplayName(b.Get(row.Id, slot))} is bound to both {b.LabelOf(row.Id)} and {b.LabelOf(other)}";
            }
        }
        if (conflicts is not null) conflicts.text = firstConflict ?? "";
        if (hint is not null)
            hint.text = captureId is null ? IdleHint
                : $"Press the new {(captureSlot == BindingSlot.Pad ? "gamepad button" : "key")} for {b.LabelOf(captureId)}. A second click cancels.";
    }
}
