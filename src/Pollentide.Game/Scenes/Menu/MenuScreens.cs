/*
 * Creates the menu's user interface in code and wires it to a MainMenu. Build calls one method per
 * screen; each makes its controls, points their handlers at menu operations and stores what the
 * menu must later change in menuGUI, menuPanels or the menu's own fields. The top bar and the four
 * main panels share one canvas, while the settings, the dialogs and the leaving screens have their
 * own, numbered from 10 to 50 so that later stages cover earlier ones. Overlays are built switched
 * off, except the fade, which starts transparent.
 */
using System.Globalization;
using Pollentide.Game.Content;
using Pollentide.Game.Monetisation;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Scenes.Menu;

/// <summary>
/// The menu's screens, built onto a <see cref="MainMenu"/>: every control's object is named after the
/// operation it calls and every panel after its field, so input scripts can drive each screen.
/// </summary>
internal static class MenuScreens
{
    /// <summary>
    /// Sheet lays swatches out four to a row, so eight colours make two rows. A ninth would start
    /// at 54 + 2 * 66 = 186 and run past the sheet's height of 190. The position in the array also
    /// becomes part of the swatch's object name, so reordering changes which colour a script
    /// reaches by name.
    /// </summary>
    public static readonly Color[] WheelSwatches =
    {
        Color.white, Color.Hex("#C0C5CC"), Color.Hex("#2B2B2E"), Color.Hex("#FFC93C"),
        Color.Hex("#E5484D"), Color.Hex("#1FB5A8"), Color.Hex("#3F7BE0"), Color.Hex("#B45CE0"),
    };

    public static readonly Color[] SmokeSwatches =
    {
        Color.Hex("#DDDDDD"), Color.Hex("#6B6B6B"), Color.Hex("#FF6B6B"), Color.Hex("#FFB13B"),
        Color.Hex("#FFF06A"), Color.Hex("#6BFFB0"), Color.Hex("#6BC8FF"), Color.Hex("#D17BFF"),
    };

    /// <summary>
    /// The menu's menuGUI and menuPanels must exist before this runs, since the methods below write
    /// into them without creating them. No main panel is switched on or off here either; choosing
    /// the one to show is left to the menu.
    /// </summary>
    public static void Build(MainMenu menu, MenuUi ui)
    {
        var panels = menu.menuPanels;
        var canvas = UiKit.Canvas("MenuCanvas").transform;

        TopBar(menu, ui, canvas);
        panels.MainMenu = MainPanel(menu, ui, canvas);
        panels.SelectVehicle = CustomisePanel(menu, ui, canvas);
        panels.SelectLevel = LevelPanel(menu, ui, canvas);
        panels.ShopPanel = ShopPanel(menu, ui, canvas);

        panels.Settings = SettingsPanel(menu, ui);
        panels.EnoughMoney = EnoughMoneyPanel(menu, ui);
        // RewardPanel and LeavingScreens return nothing because each produces several objects the
        // menu needs, and they assign those to the menu themselves.
        RewardPanel(menu, ui);
        menu.ExitPanel = ExitPanel(menu, ui);
        LeavingScreens(menu);
    }

    // ---- always on screen ----

    private static void TopBar(MainMenu menu, MenuUi ui, Transform canvas)
    {
        // The 620 inset leaves a strip for the bar, and the main panels start 100 in to keep clear
        // of it. Change the two together, or the bar and the panels overlap.
        var bar = UiKit.Node(canvas, "TopBar", UiRect.Fill(0, 0, 0, 620));
        var fade = UiKit.Panel(bar.transform, "TopShade", UiRect.Fill(), Color.Hex("#0B0F16AA"), PanelStyle.None, 0);
        // The shade is decoration only and must not catch clicks.
        fade.raycastTarget = false;
        UiKit.Label(bar.transform, "Title", "POLLENTIDE", 40, UiRect.At(0, 0.5f, 360, 60, 28, -6), TextAnchor.MiddleLeft, Palette.Primary, bold: true);
        UiKit.Label(bar.transform, "Subtitle", "GARAGE", 20, UiRect.At(0, 0.5f, 300, 30, 30, 26), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        menu.menuGUI.GameScore = UiKit.CoinBadge(bar.transform, "CoinBalance", UiRect.At(1, 0.5f, 230, 56, -236, 0));
        // The object name includes the argument, which tells this button from the CLOSE button in
        // the settings, named SettingActive(false).
        ui.Button(bar.transform, "SettingActive(true)", "SETTINGS", () => menu.SettingActive(true), UiRect.At(1, 0.5f, 160, 56, -60, 0), ButtonKind.Secondary, 22);
        ui.Icon(bar.transform, "ClickExitButton", "X", menu.ClickExitButton, UiRect.At(1, 0.5f, 48, 48, -6, 0), ButtonKind.Ghost, Sounds.Shared.Back);
    }

    // ---- main panel: the vehicle on show, browse, buy, customise, videos, play ----

    private static GameObject MainPanel(MainMenu menu, MenuUi ui, Transform canvas)
    {
        var gui = menu.menuGUI;
        var panel = UiKit.Node(canvas, "MainMenu", UiRect.Fill(0, 100, 0, 0)).transform;

        var card = UiKit.Panel(panel, "VehicleCard", UiRect.At(0, 0.5f, 320, 330, 24, -20)).transform;
        gui.VehicleName = UiKit.Label(card, "VehicleName", "", 32, UiRect.At(0.5f, 0, 290, 46, 0, 18), TextAnchor.MiddleLeft, Palette.Text, bold: true);
        // Names differ in length, so the text is allowed to shrink to fit the card's width.
        gui.VehicleName.bestFit = true;
        gui.VehiclePrice = UiKit.Label(card, "VehiclePrice", "", 26, UiRect.At(0.5f, 0, 290, 34, 0, 64), TextAnchor.MiddleLeft, Palette.Gold, bold: true);
        gui.VehicleSpeed = StatBar(card, "VehicleSpeed", "SPEED", 0);
        gui.VehicleBraking = StatBar(card, "VehicleBraking", "BRAKING", 1);
        gui.VehicleNitro = StatBar(card, "VehicleNitro", "NITRO", 2);

        ui.Icon(panel, "PreviousVehicle", "<", menu.PreviousVehicle, UiRect.At(0.5f, 0.5f, 76, 76, -250, -10));
        ui.Icon(panel, "NextVehicle", ">", menu.NextVehicle, UiRect.At(0.5f, 0.5f, 76, 76, 250, -10));

        // Shares its rectangle with customizeVehicle below, so the two are alternatives: buy and
        // rate controls for a vehicle not yet owned, customise for an owned one. Both are left
        // active here, and the menu gets both objects so it can show the right one.
        var buy = UiKit.Node(panel, "buyNewVehicle", UiRect.At(0.5f, 1, 560, 150, 0, -24)).transform;
        gui.buyNewVehicle = buy.gameObject;
        ui.Button(buy, "BuyVehicle", "BUY", menu.BuyVehicle, UiRect.At(0.5f, 1, 260, 76, 0, -46), ButtonKind.Primary, 32, Sounds.Shared.Coin);
        var offer = ui.Button(buy, "CAr_ON_RAte_US", "RATE US TO UNLOCK", menu.CAr_ON_RAte_US, UiRect.At(0.5f, 1, 260, 36, 0, 0), ButtonKind.Ghost, 18);
        menu.RateUS_CAROffer = offer.gameObject;

        var own = UiKit.Node(panel, "customizeVehicle", UiRect.At(0.5f, 1, 560, 150, 0, -24)).transform;
        gui.customizeVehicle = own.gameObject;
        // The name is plain text while the handler casts the enum member, so renumbering Panels
        // would leave the name behind. The same holds for the other CurrentPanel(n) buttons.
        ui.Button(own, "CurrentPanel(1)", "CUSTOMISE", () => menu.CurrentPanel((int)Panels.SelectVehicle), UiRect.At(0.5f, 1, 260, 76, 0, -46), ButtonKind.Secondary, 28);
        UiKit.Label(own, "Owned", "IN YOUR GARAGE", 18, UiRect.At(0.5f, 1, 260, 36, 0, 0), TextAnchor.MiddleCenter, Palette.Good, bold: true);

        // Always hidden by the menu: the gift is reached through the control above.
        var gift = ui.Button(panel, "RateUS_CARButton", "FREE VEHICLE", menu.CAr_ON_RAte_US, UiRect.At(0.5f, 0, 240, 52, 0, 10), ButtonKind.Accent, 22);
        menu.RateUS_CARButton = gift.gameObject;

        var side = UiKit.Node(panel, "SideColumn", UiRect.At(1, 0.5f, 260, 300, -24, -40)).transform;
        ui.Button(side, "Rewarded_videosAdsbutton", "FREE +50  VIDEO", menu.Rewarded_videosAdsbutton, UiRect.At(0.5f, 0, 260, 62, 0, 0), ButtonKind.Accent, 22);
        // ShowAd is wrapped by BonusVideo, which greys it out until a video is ready; the free
        // video button above has no such guard.
        BonusVideo(ui.Button(side, "ShowAd", "BONUS +50  VIDEO", menu.ShowSecondNetworkVideo, UiRect.At(0.5f, 0, 260, 62, 0, 74), ButtonKind.Accent, 22));
        ui.Button(side, "CurrentPanel(4)", "SHOP", () => menu.CurrentPanel((int)Panels.Shop), UiRect.At(0.5f, 0, 260, 56, 0, 148), ButtonKind.Secondary, 22);
        ui.Button(side, "CurrentPanel(2)", "MAP", () => menu.CurrentPanel((int)Panels.SelectLevel), UiRect.At(0.5f, 0, 260, 56, 0, 216), ButtonKind.Secondary, 22);

        ui.Button(panel, "StartGame", "PLAY", menu.StartGame, UiRect.At(1, 1, 260, 84, -24, -24), ButtonKind.Primary, 38);

        // The cross-promotion banners go here, three in a row.
        var promo = UiKit.Node(panel, "CrossPromoRow", UiRect.At(0.5f, 0, 600, 84, 0, 6));
        CrossPromoObjects.PlaceBannerRow(promo.transform);
        return panel.gameObject;
    }

    /// <summary>
    /// Makes a read-only bar out of a slider and returns it for the menu to set. Its range is 0 to
    /// 1, so the menu has to supply fractions. Rows are 66 apart: row 2 puts its label at 118 + 2 *
    /// 66 = 250 and its bar at 280, ending at 298 inside the card's 330.
    /// </summary>
    private static Slider StatBar(Transform card, string name, string label, int row)
    {
        float y = 118 + row * 66;
        UiKit.Label(card, name + "Label", label, 18, UiRect.At(0.5f, 0, 290, 24, 0, y), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        var s = UiKit.Slider(card, name, 0, 1, 0, null, UiRect.At(0.5f, 0, 290, 18, 0, y + 30));
        // Three steps turn the slider into a display: it refuses input, its handle is hidden, and
        // its background ignores the pointer. The last relies on UiKit.Slider putting an Image on
        // the slider's own object.
        s.interactable = false;
        s.handleRect?.gameObject.SetActive(false);
        s.GetComponent<Image>()!.raycastTarget = false;
        return s;
    }

    // ---- customise: wheel and smoke pickers, random colour ----

    private static GameObject CustomisePanel(MainMenu menu, MenuUi ui, Transform canvas)
    {
        var gui = menu.menuGUI;
        var panel = UiKit.Node(canvas, "SelectVehicle", UiRect.Fill(0, 100, 0, 0)).transform;
        var card = UiKit.Panel(panel, "CustomiseCard", UiRect.At(1, 0.5f, 420, 470, -24, -10)).transform;
        UiKit.Label(card, "Title", "CUSTOMISE", 32, UiRect.At(0.5f, 0, 380, 48, 0, 16), TextAnchor.MiddleLeft, Palette.Text, bold: true);

        // The two hint lines lie at 210 and 240, inside the area from 146 to 336 that an open
        // picker covers. PickerHint therefore receives both sheets as markers along with the
        // lines, so that hint and picker do not show together.
        var hint = UiKit.Label(card, "PickerHint", "Choose WHEELS or SMOKE for a colour,", 20, UiRect.At(0.5f, 0, 380, 30, 0, 210), TextAnchor.MiddleCenter, Palette.TextDim);
        var hint2 = UiKit.Label(card, "PickerHint2", "or RANDOM for a surprise.", 20, UiRect.At(0.5f, 0, 380, 30, 0, 240), TextAnchor.MiddleCenter, Palette.TextDim);
        var wheelSheet = Sheet(card, "WheelPicker", "RIM COLOUR", WheelSwatches, "Wheel", menu, ui);
        var smokeSheet = Sheet(card, "SmokePicker", "TYRE SMOKE", SmokeSwatches, "Smoke", menu, ui);
        gui.wheelColor = wheelSheet;
        gui.smokeColor = smokeSheet;
        // Both pickers occupy the same rectangle, so one has to be off. The wheel sheet stays
        // active, which makes the rim colours the picker that is open first.
        smokeSheet.gameObject.SetActive(false);
        var hintShower = card.gameObject.AddComponent<PickerHint>();
        hintShower.markers = new[] { wheelSheet, smokeSheet };
        hintShower.lines = new[] { hint.gameObject, hint2.gameObject };

        // The sheet itself is handed to the menu as the marker of the picker to open; the SMOKE
        // button does the same with its own sheet.
        ui.Button(card, "ActiveWheelColor", "WHEELS", () => menu.ActiveWheelColor(wheelSheet), UiRect.At(0, 0, 120, 52, 20, 76), ButtonKind.Secondary, 20);
        ui.Button(card, "ActiveSmokeColor", "SMOKE", () => menu.ActiveSmokeColor(smokeSheet), UiRect.At(0.5f, 0, 120, 52, 0, 76), ButtonKind.Secondary, 20);
        ui.Button(card, "RandomColor", "RANDOM", menu.RandomColor, UiRect.At(1, 0, 120, 52, -20, 76), ButtonKind.Accent, 20);

        UiKit.Label(card, "Hint", "Colours are saved for this vehicle.", 18, UiRect.At(0.5f, 1, 380, 28, 0, -96), TextAnchor.MiddleCenter, Palette.TextDim);
        // DONE makes two calls in order: customising is ended first, and only then is the main
        // panel opened.
        ui.Button(card, "OutCustomizeVehicle", "DONE", () => { menu.OutCustomizeVehicle(); menu.CurrentPanel((int)Panels.MainMenu); },
            UiRect.At(0.5f, 1, 220, 64, 0, -20), ButtonKind.Primary, 28, Sounds.Shared.Back);
        return panel.gameObject;
    }

    /// <summary>A picker: its sheet is the picker's marker (open while active) and holds a row of swatches.</summary>
    private static Image Sheet(Transform card, string name, string title, Color[] colours, string tag, MainMenu menu, MenuUi ui)
    {
        // Its raycast is off so that only the swatches react, and a click between them picks
        // nothing.
        var sheet = UiKit.Panel(card, name, UiRect.At(0.5f, 0, 380, 190, 0, 146), Palette.Inset, PanelStyle.Inset, 14);
        sheet.raycastTarget = false;
        UiKit.Label(sheet.transform, "Title", title, 20, UiRect.At(0.5f, 0, 340, 30, 0, 12), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        for (int i = 0; i < colours.Length; i++)
        {
            // Left to right, then down: swatch 5 gets column 1 and row 1, so x = 26 + 84 = 110 and
            // y = 54 + 66 = 120. The last column ends at 278 + 64 = 342, inside the sheet's 380.
            int col = i % 4, row = i / 4;
            var sw = UiKit.Panel(sheet.transform, $"ActiveCurrentColor({tag}{i})", UiRect.At(0, 0, 64, 56, 26 + col * 84, 54 + row * 66), colours[i], PanelStyle.Button, 12);
            // A swatch is a plain panel made into a button by hand, so it has to play its own
            // click sound, unlike the controls made through ui.Button.
            var b = sw.gameObject.AddComponent<Button>();
            b.targetGraphic = sw;
            var swatch = sw;
            // The menu receives the swatch's image and not an index, so the tint on that image is
            // what identifies the colour. The handler must capture the swatch of its own turn of
            // the loop.
            b.onClick.AddListener(() => { ui.Play(Sounds.Shared.Click); menu.ActiveCurrentColor(swatch); });
        }
        return sheet;
    }

    // ---- map ----

    private static GameObject LevelPanel(MainMenu menu, MenuUi ui, Transform canvas)
    {
        var panel = UiKit.Node(canvas, "SelectLevel", UiRect.Fill(0, 100, 0, 0)).transform;
        var card = UiKit.Panel(panel, "LevelCard", UiRect.At(0.5f, 0.5f, 620, 400, 0, -10)).transform;
        UiKit.Label(card, "Title", "CHOOSE MAP", 34, UiRect.At(0.5f, 0, 560, 50, 0, 18), TextAnchor.MiddleLeft, Palette.Text, bold: true);
        var entry = UiKit.Panel(card, "Level0", UiRect.At(0.5f, 0, 560, 190, 0, 84), Palette.PanelLight, PanelStyle.Button, 16);
        // The whole map entry is a button that starts the game, the same operation as DRIVE below.
        // Being a hand-made button, it plays its own click.
        var entryButton = entry.gameObject.AddComponent<Button>();
        entryButton.targetGraphic = entry;
        entryButton.onClick.AddListener(() => { ui.Play(Sounds.Shared.Click); menu.StartGame(); });
        UiKit.Label(entry.transform, "Name", "POLLENTIDE CITY", 30, UiRect.At(0, 0, 400, 40, 24, 20), TextAnchor.MiddleLeft, Palette.Text, bold: true);
        UiKit.Label(entry.transform, "About", "Open city, traffic and ten missions", 20, UiRect.At(0, 0, 460, 30, 24, 64), TextAnchor.MiddleLeft, Palette.TextDim);
        var best = UiKit.Label(entry.transform, "BestTime", "", 20, UiRect.At(0, 0, 300, 30, 24, 100), TextAnchor.MiddleLeft, Palette.Gold);
        var lockImg = UiKit.Panel(entry.transform, "Lock", UiRect.At(1, 0, 44, 44, -20, 20), Palette.Bad, PanelStyle.Badge, 10);
        // The lock starts hidden, so the map looks open until the menu shows the image through
        // levelSetting.
        lockImg.gameObject.SetActive(false);
        var stars = new StarClass();
        var starImgs = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // Stars stand 44 apart at x = 24, 68 and 112. They ignore the pointer, so a click on
            // one still counts as a click on the entry.
            starImgs[i] = UiKit.Panel(entry.transform, "Star" + (i + 1), UiRect.At(0, 1, 34, 34, 24 + i * 44, -22), Palette.Gold, PanelStyle.Badge, 17);
            starImgs[i].raycastTarget = false;
        }
        stars.Star1 = starImgs[0]; stars.Star2 = starImgs[1]; stars.Star3 = starImgs[2];
        // One map gives one element, index 0, matching the object name Level0. A second map needs
        // its own entry panel and its own element here; the menu reaches the button, best time,
        // lock and stars only through this array.
        menu.levelSetting = new[] { new LevelSetting { panel = entryButton, bestTime = best, lockImage = lockImg, stars = stars } };

        ui.Button(card, "CurrentPanel(0)", "BACK", () => menu.CurrentPanel((int)Panels.MainMenu), UiRect.At(0, 1, 200, 64, 30, -24), ButtonKind.Secondary, 26, Sounds.Shared.Back);
        ui.Button(card, "StartGame", "DRIVE", menu.StartGame, UiRect.At(1, 1, 240, 64, -30, -24), ButtonKind.Primary, 30);
        return panel.gameObject;
    }

    // ---- shop: coins from videos, store links ----

    private static GameObject ShopPanel(MainMenu menu, MenuUi ui, Transform canvas)
    {
        var panel = UiKit.Node(canvas, "ShopPanel", UiRect.Fill(0, 100, 0, 0)).transform;
        var card = UiKit.Panel(panel, "ShopCard", UiRect.At(0.5f, 0.5f, 640, 440, 0, -10)).transform;
        UiKit.Label(card, "Title", "GET COINS", 34, UiRect.At(0.5f, 0, 580, 50, 0, 18), TextAnchor.MiddleLeft, Palette.Gold, bold: true);
        UiKit.Label(card, "About", "Watch a short video for 50 coins, or win missions in the city.", 20, UiRect.At(0.5f, 0, 580, 30, 0, 70), TextAnchor.MiddleLeft, Palette.TextDim);
        // The two video buttons carry the same object names as those in the main panel, so finding
        // one by name needs its panel as well.
        ui.Button(card, "Rewarded_videosAdsbutton", "WATCH VIDEO  +50", menu.Rewarded_videosAdsbutton, UiRect.At(0.5f, 0, 420, 70, 0, 120), ButtonKind.Accent, 26);
        BonusVideo(ui.Button(card, "ShowAd", "BONUS VIDEO  +50", menu.ShowSecondNetworkVideo, UiRect.At(0.5f, 0, 420, 70, 0, 204), ButtonKind.Accent, 26));
        ui.Button(card, "MoreGames", "MORE GAMES", menu.MoreGames, UiRect.At(0, 1, 190, 58, 30, -24), ButtonKind.Secondary, 22);
        ui.Button(card, "RateUs", "RATE US", menu.RateUs, UiRect.At(0.5f, 1, 190, 58, 0, -24), ButtonKind.Secondary, 22);
        ui.Button(card, "CurrentPanel(0)", "BACK", () => menu.CurrentPanel((int)Panels.MainMenu), UiRect.At(1, 1, 190, 58, -30, -24), ButtonKind.Primary, 24, Sounds.Shared.Back);
        return panel.gameObject;
    }

    /// <summary>The second network's video control says when its video is still loading, and waits for it.</summary>
    private static void BonusVideo(Button button)
    {
        // Used for the button in the main panel and the one in the shop, each with its own
        // watcher. The caption has to be read here, before the watcher's first LateUpdate can
        // replace it with the loading text; read later, the real caption would be lost. A button
        // without a Text child gets an empty caption.
        var state = button.gameObject.AddComponent<BonusVideoButton>();
        state.button = button;
        state.label = button.GetComponentInChildren<Text>();
        state.readyText = state.label?.text ?? "";
    }

    // ---- settings (an overlay over whichever panel is open) ----

    private static GameObject SettingsPanel(MainMenu menu, MenuUi ui)
    {
        var gui = menu.menuGUI;
        var canvas = UiKit.Canvas("SettingsCanvas", 10).transform;
        var root = UiKit.Shade(canvas, "Settings").transform;
        var card = UiKit.Panel(root, "SettingsCard", UiRect.At(0.5f, 0.5f, 820, 600)).transform;
        UiKit.Label(card, "Title", "SETTINGS", 36, UiRect.At(0.5f, 0, 760, 54, 0, 16), TextAnchor.MiddleLeft, Palette.Text, bold: true);

        var left = UiKit.Node(card, "Left", UiRect.At(0, 0, 360, 440, 30, 84)).transform;
        UiKit.Label(left, "Sound", "SOUND", 18, UiRect.At(0, 0, 340, 24, 0, 0), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        gui.audio = ui.Toggle(left, "DisableAudioButton", "Sound effects", true, UiRect.At(0, 0, 340, 48, 0, 30));
        // The handler ignores the event's value and passes the toggle itself, which is what the
        // menu's methods take. The local keeps the handler tied to this toggle, whatever the gui
        // field holds later. Music, vibration and the steering modes follow the same pattern.
        var audioToggle = gui.audio;
        audioToggle.onValueChanged.AddListener(_ => menu.DisableAudioButton(audioToggle));
        gui.music = ui.Toggle(left, "DisableMusicButton", "Music", true, UiRect.At(0, 0, 340, 48, 0, 84));
        var musicToggle = gui.music;
        musicToggle.onValueChanged.AddListener(_ => menu.DisableMusicButton(musicToggle));
        gui.vibrateToggle = ui.Toggle(left, "DisableVibration", "Vibration", true, UiRect.At(0, 0, 340, 48, 0, 138));
        var vibration = gui.vibrateToggle;
        vibration.onValueChanged.AddListener(_ => menu.DisableVibration(vibration));

        UiKit.Label(left, "Controls", "STEERING", 18, UiRect.At(0, 0, 340, 24, 0, 208), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        // The group makes the two steering modes exclude each other. Both are created off, so the
        // current mode is not shown until the menu sets one. Their handlers listen for value
        // changes and not for presses, so they may also run for the toggle being switched off.
        var group = left.gameObject.AddComponent<ToggleGroup>();
        gui.ButtonMode = ui.Toggle(left, "ControlModeButtons", "On-screen buttons", false, UiRect.At(0, 0, 340, 48, 0, 238));
        gui.AccelMode = ui.Toggle(left, "ControlModeAccel", "Tilt (accelerometer)", false, UiRect.At(0, 0, 340, 48, 0, 292));
        var buttons = gui.ButtonMode;
        var accel = gui.AccelMode;
        group.Add(buttons);
        group.Add(accel);
        buttons.onValueChanged.AddListener(_ => menu.ControlModeButtons(buttons));
        accel.onValueChanged.AddListener(_ => menu.ControlModeAccel(accel));

        var right = UiKit.Node(card, "Right", UiRect.At(1, 0, 380, 440, -30, 84)).transform;
        UiKit.Label(right, "SensitivityLabel", "SENSITIVITY", 18, UiRect.At(0, 0, 260, 24, 0, 0), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        // The range stops at 0.1, so the player cannot set a sensitivity of zero. The callback
        // drops the new value and EditSensitivity takes no argument, so the menu has to read it
        // from gui.sensitivity.
        gui.sensitivity = UiKit.Slider(right, "EditSensitivity", 0.1f, 3f, 1f, _ => menu.EditSensitivity(), UiRect.At(0, 0, 300, 26, 0, 44));
        // The text matches the slider's starting value of 1; afterwards SliderValueText is given
        // both and keeps them in step.
        var value = UiKit.Label(right, "SensitivityValue", "1.0", 22, UiRect.At(1, 0, 64, 30, 0, 42), TextAnchor.MiddleRight, Palette.Text, bold: true);
        var shower = value.gameObject.AddComponent<SliderValueText>();
        shower.slider = gui.sensitivity;
        shower.text = value;

        UiKit.Label(right, "QualityLabel", "GRAPHICS", 18, UiRect.At(0, 0, 340, 24, 0, 96), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        var names = QualitySettings.names;
        var highlight = right.gameObject.AddComponent<QualityHighlight>();
        highlight.buttons = new Image[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // The menu counts quality levels from 1 while names and highlight.buttons count from
            // 0, so names[0] calls QualitySetting(1). The copy q is also required by the handler:
            // capturing i, which the for loop shares, would make each button pass the final count.
            int q = i + 1;
            var b = ui.Button(right, $"QualitySetting({q})", names[i].ToUpperInvariant(), () => menu.QualitySetting(q),
                UiRect.At(0, 0, 86, 50, i * 94, 126), ButtonKind.Secondary, 18);
            highlight.buttons[i] = b.GetComponent<Image>()!;
        }

        ui.Button(right, "RateUs", "RATE US", menu.RateUs, UiRect.At(0, 0, 180, 52, 0, 206), ButtonKind.Secondary, 20);
        ui.Button(right, "MoreGames", "MORE GAMES", menu.MoreGames, UiRect.At(1, 0, 180, 52, 0, 206), ButtonKind.Secondary, 20);

        // Created before the ERASE SAVE button because that button's handler captures it, and
        // after the card, as a child of the same root, so the question comes up over the settings.
        // Its contents are filled in further down.
        var confirm = UiKit.Shade(root, "EraseSaveConfirm");
        ui.Button(right, "AskEraseSave", "ERASE SAVE", () => confirm.gameObject.SetActive(true), UiRect.At(0, 0, 380, 52, 0, 274), ButtonKind.Danger, 20);

        ui.Button(card, "SettingActive(false)", "CLOSE", () => menu.SettingActive(false), UiRect.At(0.5f, 1, 240, 64, 0, -24), ButtonKind.Primary, 28, Sounds.Shared.Back);

        var dlg = UiKit.Panel(confirm.transform, "EraseSaveCard", UiRect.At(0.5f, 0.5f, 560, 280)).transform;
        UiKit.Label(dlg, "Title", "ERASE ALL PROGRESS?", 30, UiRect.At(0.5f, 0, 500, 46, 0, 24), TextAnchor.MiddleCenter, Palette.Bad, bold: true);
        UiKit.Label(dlg, "Line1", "Coins, vehicles, colours and settings", 20, UiRect.At(0.5f, 0, 500, 28, 0, 84), TextAnchor.MiddleCenter, Palette.Text);
        UiKit.Label(dlg, "Line2", "are deleted and the game starts over.", 20, UiRect.At(0.5f, 0, 500, 28, 0, 114), TextAnchor.MiddleCenter, Palette.Text);
        // KEEP only hides the question. Nothing is deleted until ERASE calls the menu, so opening
        // the question has no effect on the save.
        ui.Button(dlg, "CloseEraseSave", "KEEP", () => confirm.gameObject.SetActive(false), UiRect.At(0, 1, 220, 64, 40, -28), ButtonKind.Secondary, 24, Sounds.Shared.Back);
        ui.Button(dlg, "EraseSave", "ERASE", menu.EraseSave, UiRect.At(1, 1, 220, 64, -40, -28), ButtonKind.Danger, 24);
        confirm.gameObject.SetActive(false);
        // The two page buttons flank CLOSE on the 820 wide card: 30 to 230, CLOSE from 290 to 530,
        // then 590 to 790. Widening any of them eats into gaps of 60.
        Settings.SettingsPages.OpenButtons(card, Settings.SettingsPages.Build(root), UiRect.At(0, 1, 200, 64, 30, -24), UiRect.At(1, 1, 200, 64, -30, -24));
        // Settings reopen without the question still up.
        root.gameObject.AddComponent<HideOnDisable>().target = confirm.gameObject;

        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    // ---- dialogs ----

    private static GameObject EnoughMoneyPanel(MainMenu menu, MenuUi ui)
    {
        var canvas = UiKit.Canvas("EnoughMoneyCanvas", 20).transform;
        var root = UiKit.Shade(canvas, "EnoughMoney").transform;
        var card = UiKit.Panel(root, "EnoughMoneyCard", UiRect.At(0.5f, 0.5f, 560, 300)).transform;
        UiKit.Label(card, "Title", "NOT ENOUGH COINS", 32, UiRect.At(0.5f, 0, 500, 50, 0, 26), TextAnchor.MiddleCenter, Palette.Gold, bold: true);
        UiKit.Label(card, "Line1", "Win missions in the city or watch", 21, UiRect.At(0.5f, 0, 500, 28, 0, 96), TextAnchor.MiddleCenter, Palette.Text);
        UiKit.Label(card, "Line2", "a short video to earn more.", 21, UiRect.At(0.5f, 0, 500, 28, 0, 126), TextAnchor.MiddleCenter, Palette.Text);
        // OK merely hides the dialog, leaving the player on the panel that was open beneath it.
        ui.Button(card, "CloseEnoughMoney", "OK", () => root.gameObject.SetActive(false), UiRect.At(0, 1, 220, 64, 40, -28), ButtonKind.Secondary, 26, Sounds.Shared.Back);
        // The dialog sits on a canvas above the panels, so it is hidden before the shop is opened.
        ui.Button(card, "GetCoins", "GET COINS", () => { root.gameObject.SetActive(false); menu.CurrentPanel((int)Panels.Shop); },
            UiRect.At(1, 1, 220, 64, -40, -28), ButtonKind.Accent, 24);
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>
    /// Builds one card with two alternative contents, success and failure, which fill the same
    /// area. To report a result the menu switches on the root and one of the two; with both on,
    /// their texts would overlap.
    /// </summary>
    private static void RewardPanel(MainMenu menu, MenuUi ui)
    {
        var canvas = UiKit.Canvas("RewardCanvas", 25).transform;
        var root = UiKit.Shade(canvas, "RewardedVideo_Panel").transform;
        var card = UiKit.Panel(root, "RewardCard", UiRect.At(0.5f, 0.5f, 520, 280)).transform;
        var ok = UiKit.Node(card, "SuccessFullRewardedVideo", UiRect.Fill()).transform;
        UiKit.Label(ok, "Title", "+50 COINS", 44, UiRect.At(0.5f, 0, 460, 60, 0, 34), TextAnchor.MiddleCenter, Palette.Gold, bold: true);
        UiKit.Label(ok, "Line", "Thanks for watching!", 22, UiRect.At(0.5f, 0, 460, 30, 0, 104), TextAnchor.MiddleCenter, Palette.Text);
        var fail = UiKit.Node(card, "FailRewardedVideo", UiRect.Fill()).transform;
        UiKit.Label(fail, "Title", "NO VIDEO RIGHT NOW", 32, UiRect.At(0.5f, 0, 460, 56, 0, 34), TextAnchor.MiddleCenter, Palette.Bad, bold: true);
        UiKit.Label(fail, "Line", "Please try again in a moment.", 22, UiRect.At(0.5f, 0, 460, 30, 0, 104), TextAnchor.MiddleCenter, Palette.Text);
        // activePanel is read when OK is pressed, not when the button is built, so the player
        // returns to the panel the video was started from, be it the main panel or the shop.
        ui.Button(card, "CloseRewardedVideo", "OK", () => menu.CurrentPanel((int)menu.activePanel), UiRect.At(0.5f, 1, 220, 64, 0, -26), ButtonKind.Primary, 28);
        menu.RewardedVideo_Panel = root.gameObject;
        menu.SuccessFullRewardedVideo = ok.gameObject;
        menu.FailRewardedVideo = fail.gameObject;
        ok.gameObject.SetActive(false);
        fail.gameObject.SetActive(false);
        root.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the question asked before quitting; the answers go to NO_Button and Quit_Button on
    /// the menu. The card is moved up by 60 to leave room for the banner strip along the bottom
    /// edge.
    /// </summary>
    private static GameObject ExitPanel(MainMenu menu, MenuUi ui)
    {
        var canvas = UiKit.Canvas("ExitCanvas", 30).transform;
        var root = UiKit.Shade(canvas, "ExitPanel").transform;
        var card = UiKit.Panel(root, "ExitCard", UiRect.At(0.5f, 0.5f, 600, 300, 0, -60)).transform;
        UiKit.Label(card, "Title", "LEAVING ALREADY?", 34, UiRect.At(0.5f, 0, 540, 54, 0, 30), TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.Label(card, "Line", "Your coins and vehicles are saved.", 22, UiRect.At(0.5f, 0, 540, 30, 0, 100), TextAnchor.MiddleCenter, Palette.TextDim);
        ui.Button(card, "NO_Button", "KEEP PLAYING", menu.NO_Button, UiRect.At(0, 1, 250, 70, 34, -30), ButtonKind.Primary, 24, Sounds.Shared.Back);
        ui.Button(card, "Quit_Button", "QUIT", menu.Quit_Button, UiRect.At(1, 1, 220, 70, -34, -30), ButtonKind.Danger, 26);
        // The cross-promotion back-screen banners go here, under the dialog.
        var back = UiKit.Node(root, "BackscreenBanners", UiRect.At(0.5f, 1, 900, 150, 0, -24));
        // The banners are placed under the dialog's root, so they appear and disappear with it and
        // need no switching of their own.
        CrossPromoObjects.PlaceBackscreenBanners(back.transform, UiRect.Fill());
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    // ---- fade, advert screen, loading screen ----

    private static void LeavingScreens(MainMenu menu)
    {
        var gui = menu.menuGUI;
        var fadeCanvas = UiKit.Canvas("FadeCanvas", 40).transform;
        var fade = UiKit.Panel(fadeCanvas, "FadeBackGround", UiRect.Fill(), Color.black, PanelStyle.None, 0);
        var group = fade.gameObject.AddComponent<CanvasGroup>();
        // Unlike the other overlays, the fade stays active because its animator has to run. Alpha
        // 0 keeps the full-screen black panel invisible, and with blocksRaycasts off it lets
        // clicks through; without these two settings the menu would be hidden and unusable.
        group.alpha = 0;
        group.blocksRaycasts = false;
        var animator = fade.gameObject.AddComponent<Animator>();
        // FadeOut is the name the menu must use when it drives this animator, so the two have to
        // be renamed together.
        animator.clips.Add(new FadeOnBool("FadeOut", group, 1f));
        menu.FadeBackGround = animator;

        var advertCanvas = UiKit.Canvas("LoadingAdvertCanvas", 45).transform;
        var advert = UiKit.Panel(advertCanvas, "LoadingAdvert", UiRect.Fill(), Color.Hex("#0B0F16"), PanelStyle.None, 0);
        // The town may open before the advert's time comes (then none is shown here), so the screen only
        // says what adverts are for and promises none.
        UiKit.Label(advert.transform, "Title", "FREE TO PLAY", 44, UiRect.At(0.5f, 0.45f, 800, 64), TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.Label(advert.transform, "Line", "Adverts now and then keep Pollentide free.", 22, UiRect.At(0.5f, 0.56f, 900, 34), TextAnchor.MiddleCenter, Palette.TextDim);
        // Off until the menu shows it through gui.LoadingAdvert.
        advert.gameObject.SetActive(false);
        gui.LoadingAdvert = advert.gameObject;

        // The highest number of the menu's canvases, so loading covers the fade and the advert
        // screen too. LoadingScreen.Build returns the screen switched off; the menu gets screen
        // and bar separately, one to show and one to fill.
        var loadingCanvas = UiKit.Canvas("LoadingCanvas", 50).transform;
        var loading = LoadingScreen.Build(loadingCanvas, out var bar);
        gui.loading = loading;
        gui.loadingBar = bar;
    }
}
