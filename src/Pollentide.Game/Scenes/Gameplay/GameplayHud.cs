/*
 * Builds the whole gameplay display in one pass and connects it to GameManager and GameUI. Buttons
 * get their handlers as they are made, while the labels, meters and panels those two classes drive
 * are stored in their fields. There are four layers: the HUD canvas, the mini-map, the panels
 * above the HUD, and the loader above those. What the scene builder still has to connect comes
 * back in HudParts. Panels that should not show at the start are built in full and then
 * deactivated. CoinPanelText then keeps the coin label in step with the saved balance.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Content.City;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Missions;
using Pollentide.Game.Packages;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>What the scene builder wires after the head-up display is built.</summary>
internal sealed class HudParts
{
    public required GameUI Ui { get; init; }
    public required GameObject MiniMapRoot { get; init; }
    public required MiniMap MiniMap { get; init; }
    /// <summary>
    /// The component on the panel that freezes the game, not the km/h read-out, which is an object
    /// named SpeedPanel on the HUD canvas.
    /// </summary>
    public required SpeedPanelActive SpeedPanel { get; init; }
    public required GameObject LoadingAdvert { get; init; }
    /// <summary>
    /// Comes back without a click handler, so it does nothing until the receiver of these parts or
    /// a shortcut adds one.
    /// </summary>
    public required Button ResetCar { get; init; }
    /// <summary>
    /// The HUD canvas itself; the pause panels and the loader have canvases of their own and are
    /// not under it.
    /// </summary>
    public required Transform Canvas { get; init; }
    /// <summary>
    /// The badge around the coin text, so that the two can be hidden or moved together.
    /// </summary>
    public required GameObject CoinPanel { get; init; }
    public required Text Coins { get; init; }
    public required GameObject Controls { get; init; }
}

/// <summary>
/// The head-up display of the gameplay scene: speed, coins, the countdown, the drift meter and warnings,
/// the on-screen driving controls, the mini-map, and the pause, sound and quit panels. Every control's
/// object is named after the operation it calls.
/// </summary>
internal static class GameplayHud
{
    /// <summary>
    /// Call this before GameplayEffects.Build, which finds several of these objects by name.
    /// </summary>
    public static HudParts Build(GameManager gm, CityMap map)
    {
        var uiGo = new GameObject("GameUI");
        var ui = uiGo.AddComponent<GameUI>();
        var sounds = Content.Sounds.Shared;
        var music = new GameObject("Music").AddComponent<AudioSource>();
        // GameUI receives the music source itself but just the clips for the countdown sounds, so
        // the source's loop and volume are set here.
        music.clip = sounds.DriveMusic;
        music.loop = true;
        music.isMusic = true;
        music.volume = 0.45f;
        music.playOnAwake = true;
        ui.sounds.music = music;
        ui.sounds.countDown = sounds.CountDown;
        ui.sounds.countStart = sounds.CountStart;

        var canvas = UiKit.Canvas("HUD", 1).transform;

        // Always on screen: coins, the buttons along the top, the speed read-out.
        var coins = UiKit.CoinBadge(canvas, "CoinPanel", UiRect.At(0, 0, 210, 56, 20, 20));
        // CoinBadge hands back the text inside the badge, so the updater sits on the label's own
        // object and writes to that same label.
        coins.gameObject.AddComponent<CoinPanelText>().text = coins;
        // The object names on these buttons act as lookup keys: GameplayEffects finds PauseActive,
        // PauseGame, ResetCar, ResumeActive and ResumeGame by name to add shortcuts, and a renamed
        // button loses its key without an error.
        UiKit.IconButton(canvas, "PauseActive", "II", gm.PauseActive, UiRect.At(0, 0, 60, 60, 246, 18));
        UiKit.IconButton(canvas, "PauseGame", "♪", ui.PauseGame, UiRect.At(0, 0, 60, 60, 316, 18));
        var reset = UiKit.IconButton(canvas, "ResetCar", "R", null, UiRect.At(0, 0, 60, 60, 386, 18), ButtonKind.Accent);

        var speedPanel = UiKit.Panel(canvas, "SpeedPanel", UiRect.At(0.5f, 1, 220, 112, 0, -18), Palette.Panel, PanelStyle.Panel, 22).transform;
        var gauge = UiKit.Bar(speedPanel, "SpeedGauge", UiRect.At(0.5f, 1, 180, 14, 0, -14), Palette.Primary);
        var speedText = UiKit.Label(speedPanel, "SpeedText", "0", 56, UiRect.At(0.5f, 0, 200, 64, 0, 4), TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.Label(speedPanel, "SpeedUnit", "km/h", 20, UiRect.At(0.5f, 0, 80, 24, -40, 62), TextAnchor.MiddleCenter, Palette.TextDim);
        var gear = UiKit.Label(speedPanel, "GearText", "GEAR P", 18, UiRect.At(0.5f, 0, 100, 24, 48, 62), TextAnchor.MiddleCenter, Palette.Accent, bold: true);
        var readout = speedPanel.gameObject.AddComponent<SpeedReadout>();
        readout.gearText = gear;
        readout.speedText = speedText;
        // The gauge is a straight bar, although the read-out's field for it is called needle.
        readout.needle = gauge;
        NitroHud.Build(canvas);

        // The countdown.
        var start = UiKit.Node(canvas, "GameStartPanel", UiRect.Fill()).transform;
        var count = UiKit.Label(start, "startTimeUI", "", 1, UiRect.At(0.5f, 0.4f, 900, 260), TextAnchor.MiddleCenter, Palette.Gold, bold: true);
        count.gameObject.AddComponent<AudioSource>();
        // GameUI gets the countdown's root as well as its text, so the whole countdown can be
        // hidden at once.
        ui.panels.gameStart.root = start.gameObject;
        ui.panels.gameStart.startTimeUI = count;

        // Play panel: best time, penalty, drift meter, warnings.
        var play = UiKit.Node(canvas, "GamePlayPanel", UiRect.Fill()).transform;
        var gp = ui.panels.gamePlay;
        gp.root = play.gameObject;
        var info = UiKit.Panel(play, "InfoPanel", UiRect.At(0, 0, 300, 104, 20, 90), Palette.Inset, PanelStyle.Inset, 14).transform;
        gp.driftCoins = UiKit.Label(info, "driftCoins", "Drift Coins: 0", 22, UiRect.At(0, 0, 280, 30, 12, 6), TextAnchor.MiddleLeft, Palette.Gold, bold: true);
        gp.bestTime = UiKit.Label(info, "bestTime", "Best: --:--.--", 20, UiRect.At(0, 0, 280, 28, 12, 38), TextAnchor.MiddleLeft, Palette.TextDim);
        gp.penaltyText = UiKit.Label(info, "penaltyText", "Penalty: 00:00.00", 20, UiRect.At(0, 0, 280, 28, 12, 68), TextAnchor.MiddleLeft);

        var drift = UiKit.Node(play, "DriftMeter", UiRect.At(0, 0.5f, 150, 150, 40, -20)).transform;
        // The meter is three stacked discs. Ring, wheel and hub have insets of 0, 6 and 22 in a
        // 150 square, which gives radii of 75, 69 and 53. The wheel therefore shows as a band 69 -
        // 53 = 16 wide, and each corner radius has to change along with its inset.
        var ring = UiKit.Panel(drift, "DriftRing", UiRect.Fill(), Palette.Inset, PanelStyle.Pill, 75);
        ring.raycastTarget = false;
        var wheel = UiKit.Panel(drift, "driftWheel", UiRect.Fill(6, 6, 6, 6), Palette.Primary, PanelStyle.Pill, 69);
        // Radial filling makes the band grow round the circle with fillAmount. It starts at 0,
        // which DriftMeterShow reads as nothing to show.
        wheel.type = ImageType.Filled;
        wheel.fillMethod = FillMethod.Radial360;
        wheel.fillAmount = 0;
        wheel.raycastTarget = false;
        gp.driftWheel = wheel;
        var hub = UiKit.Panel(drift, "DriftHub", UiRect.Fill(22, 22, 22, 22), Palette.Panel, PanelStyle.Pill, 53);
        hub.raycastTarget = false;
        gp.driftText = UiKit.Label(drift, "driftText", "", 34, UiRect.Fill(), TextAnchor.MiddleCenter, Palette.Gold, bold: true);
        var x = UiKit.Label(drift, "driftXText", "1X", 40, UiRect.At(1, 0.5f, 90, 60, 80, 0), TextAnchor.MiddleCenter, Palette.Accent, bold: true);
        var xAnim = x.gameObject.AddComponent<Animator>();
        xAnim.clips.Add(new ScalePulse(x.transform, 0.35f, 0.45f, false));
        // The multiplier is hidden by deactivating its object, unlike the meter around it, which
        // fades.
        x.gameObject.SetActive(false);
        gp.driftXText = x;
        UiKit.Label(drift, "DriftCaption", "DRIFT", 18, UiRect.At(0.5f, 1, 150, 26, 0, 26), TextAnchor.MiddleCenter, Palette.TextDim, bold: true);
        var driftGroup = drift.gameObject.AddComponent<CanvasGroup>();
        // Starts transparent, matching the empty wheel and empty score, so the meter does not
        // flash up on the first frame. Hiding by alpha keeps the object active, and DriftMeterShow
        // needs that: it sits on this same object and would stop updating if the object were
        // deactivated.
        driftGroup.alpha = 0;
        driftGroup.interactable = false;
        driftGroup.blocksRaycasts = false;
        var driftShow = drift.gameObject.AddComponent<DriftMeterShow>();
        driftShow.wheel = wheel;
        driftShow.score = gp.driftText;
        driftShow.group = driftGroup;

        var wrong = UiKit.Panel(play, "wrongWay", UiRect.At(0.5f, 0, 360, 70, 0, 96), Palette.Bad, PanelStyle.Pill, 35);
        wrong.raycastTarget = false;
        UiKit.Label(wrong.transform, "Label", "WRONG WAY", 36, UiRect.Fill(), TextAnchor.MiddleCenter, Palette.Text, bold: true);
        // This warning is off until its object is activated. The brake warning below stays active
        // and starts as a faint tint at 0.2 alpha instead.
        wrong.gameObject.SetActive(false);
        gp.wrongWay = wrong;
        var brake = UiKit.Panel(play, "brakeWarning", UiRect.At(0.5f, 1, 64, 64, 150, -40), Palette.Bad, PanelStyle.Pill, 32);
        brake.raycastTarget = false;
        brake.color = new Color(1, 1, 1, 0.2f);
        UiKit.Label(brake.transform, "Label", "(!)", 26, UiRect.Fill(), TextAnchor.MiddleCenter, Palette.Bad, bold: true);
        gp.brakeWarning = brake;

        // On-screen driving controls; held with the mouse or a finger.
        var rcc = UiKit.Node(canvas, "RCC_Canvas", UiRect.Fill()).transform;
        // The five buttons are made without click handlers because driving needs to know how long
        // they are held; TouchDriveControls gets the buttons themselves.
        var controls = rcc.gameObject.AddComponent<TouchDriveControls>();
        controls.steerLeft = UiKit.IconButton(rcc, "SteerLeft", "<", null, UiRect.At(0, 1, 110, 110, 30, -30), ButtonKind.Ghost);
        controls.steerRight = UiKit.IconButton(rcc, "SteerRight", ">", null, UiRect.At(0, 1, 110, 110, 160, -30), ButtonKind.Ghost);
        controls.brake = UiKit.IconButton(rcc, "Brake", "BRAKE", null, UiRect.At(1, 1, 100, 100, -170, -30), ButtonKind.Ghost);
        controls.gas = UiKit.IconButton(rcc, "Gas", "GAS", null, UiRect.At(1, 1, 110, 130, -30, -30), ButtonKind.Ghost);
        controls.handbrake = UiKit.IconButton(rcc, "Handbrake", "H", null, UiRect.At(1, 1, 80, 80, -290, -40), ButtonKind.Ghost);
        // Dark glass, so the controls read over bright pavement as well as asphalt.
        foreach (var b in new[] { controls.steerLeft, controls.steerRight, controls.brake, controls.gas, controls.handbrake })
            b.GetComponent<Image>()!.color = Color.Hex("#18202D8C");

        // The mini-map, top right (its own canvas); the scene manager and the missions show and hide it.
        var mmRoot = new GameObject("MiniMap");
        var mini = mmRoot.AddComponent<MiniMap>();
        mini.cameraHeight = 120;
        mini.viewRadius = 85;
        mini.size = 210;

        // Panels over the HUD.
        var over = UiKit.Canvas("HUDPanels", 10).transform;
        // The refuelling station's advert screen, under the pause panel: pausing freezes its wait.
        var advert = UiKit.Panel(over, "LoadingAdvert", UiRect.Fill(), Color.Hex("#10151DF2"), PanelStyle.None, 0).transform;
        UiKit.Label(advert, "Label", "ADVERT COMING UP...", 40, UiRect.At(0.5f, 0.5f, 800, 80), TextAnchor.MiddleCenter, Palette.Text, bold: true);
        // Built hidden, but its name and its Label child must stay as they are, since
        // GameplayEffects searches for both.
        advert.gameObject.SetActive(false);

        var pause = UiKit.Shade(over, "pausePanel").transform;
        var card = UiKit.Panel(pause, "PauseCard", UiRect.At(0.5f, 0.5f, 560, 540)).transform;
        UiKit.Label(card, "Title", "PAUSED", 44, UiRect.At(0.5f, 0, 500, 60, 0, 24), TextAnchor.MiddleCenter, Palette.Primary, bold: true);
        UiKit.Button(card, "ResumeActive", "RESUME", gm.ResumeActive, UiRect.At(0.5f, 0, 440, 68, 0, 100));
        UiKit.Button(card, "HomeActive", "HOME", gm.HomeActive, UiRect.At(0.5f, 0, 212, 60, -114, 186), ButtonKind.Secondary);
        // HOME already leaves for the garage; the second exit starts the drive again.
        UiKit.Button(card, "RestartGame", "RESTART", ui.RestartGame, UiRect.At(0.5f, 0, 212, 60, 114, 186), ButtonKind.Secondary);
        UiKit.Button(card, "RateUs", "RATE US", gm.RateUs, UiRect.At(0.5f, 0, 212, 60, -114, 262), ButtonKind.Accent);
        UiKit.Button(card, "MoreGames", "MORE GAMES", gm.MoreGames, UiRect.At(0.5f, 0, 212, 60, 114, 262), ButtonKind.Accent);
        UiKit.Button(card, "ClickExitButton", "QUIT", gm.ClickExitButton, UiRect.At(0.5f, 0, 440, 60, 0, 360), ButtonKind.Danger);
        // The settings pages are built under the pause shade rather than inside the card, so they
        // are hidden along with the pause panel. The two rectangles place the buttons that open
        // them in the card's last row.
        Settings.SettingsPages.OpenButtons(card, Settings.SettingsPages.Build(pause), UiRect.At(0.5f, 0, 212, 60, -114, 440), UiRect.At(0.5f, 0, 212, 60, 114, 440));
        pause.gameObject.SetActive(false);
        gm.pausePanel = pause.gameObject;

        var exit = UiKit.Shade(over, "ExitPanel").transform;
        var ecard = UiKit.Panel(exit, "ExitCard", UiRect.At(0.5f, 0.5f, 520, 250)).transform;
        UiKit.Label(ecard, "Title", "Leave Pollentide?", 36, UiRect.At(0.5f, 0, 460, 60, 0, 30), TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.Button(ecard, "Quit_Button", "YES", gm.Quit_Button, UiRect.At(0.5f, 1, 200, 64, -110, -30), ButtonKind.Danger);
        UiKit.Button(ecard, "NO_Button", "NO", gm.NO_Button, UiRect.At(0.5f, 1, 200, 64, 110, -30), ButtonKind.Secondary);
        exit.gameObject.SetActive(false);
        gm.ExitPanel = exit.gameObject;

        // The display's own pause panel: sound switches, restart and back to the menu.
        var gpause = UiKit.Shade(over, "GamePausedPanel").transform;
        var gcard = UiKit.Panel(gpause, "SoundCard", UiRect.At(0.5f, 0.5f, 560, 490)).transform;
        UiKit.Label(gcard, "Title", "SOUND & MUSIC", 38, UiRect.At(0.5f, 0, 500, 56, 0, 24), TextAnchor.MiddleCenter, Palette.Primary, bold: true);
        // Declared ahead because each handler captures the variable that receives its own toggle.
        // The handlers pass the toggle on rather than the new value, so they must not run before
        // the assignment is done.
        Toggle? audioT = null, musicT = null;
        audioT = UiKit.Toggle(gcard, "audioToggle", "Sound", true, _ => ui.DisableAudio(audioT!), UiRect.At(0.5f, 0, 300, 50, 0, 100));
        musicT = UiKit.Toggle(gcard, "musicToggle", "Music", true, _ => ui.DisableMusic(musicT!), UiRect.At(0.5f, 0, 300, 50, 0, 160));
        Toggle? touchT = null;
        // The switch starts from the saved choice and writes each change straight back to the
        // save. It does not touch the driving controls itself.
        touchT = UiKit.Toggle(gcard, "TouchDriveButtons", "Touch buttons", PlayerSave.Current.TouchDriveButtons,
            _ => PlayerSave.Current.TouchDriveButtons = touchT!.isOn, UiRect.At(0.5f, 0, 300, 50, 0, 220));
        ui.panels.gamePuased.root = gpause.gameObject;
        ui.panels.gamePuased.audioToggle = audioT;
        ui.panels.gamePuased.musicToggle = musicT;
        UiKit.Button(gcard, "ResumeGame", "RESUME", ui.ResumeGame, UiRect.At(0.5f, 0, 440, 64, 0, 290));
        UiKit.Button(gcard, "RestartGame", "RESTART", ui.RestartGame, UiRect.At(0.5f, 0, 212, 60, -114, 374), ButtonKind.Secondary);
        UiKit.Button(gcard, "MainMenu", "MAIN MENU", ui.MainMenu, UiRect.At(0.5f, 0, 212, 60, 114, 374), ButtonKind.Secondary);
        gpause.gameObject.SetActive(false);

        // A panel that freezes the game and mutes the car while shown; the missions use it.
        var speedPause = UiKit.Shade(over, "SpeedPanelActive");
        // The component sits on the panel it serves, so activating or deactivating the panel also
        // starts or stops the component.
        var spa = speedPause.gameObject.AddComponent<SpeedPanelActive>();
        speedPause.gameObject.SetActive(false);

        // Fade and loading screen of the staged loader, over everything.
        var top = UiKit.Canvas("LoaderCanvas", 30).transform;
        var fade = UiKit.Panel(top, "FadeBackGround", UiRect.Fill(), Color.black, PanelStyle.None, 0);
        var group = fade.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        // The fade covers the whole screen above everything else built here. At alpha 0 it would
        // still catch clicks if raycasts were left on, and the buttons below would seem dead.
        group.blocksRaycasts = false;
        var fadeAnim = fade.gameObject.AddComponent<Animator>();
        // The clip drives this group's alpha under the name FadeOut, so whatever starts the fade
        // has to use the same name.
        fadeAnim.clips.Add(new FadeOnBool("FadeOut", group, 1f));
        ui.panels.gameStart.FadeBackGround = fadeAnim;
        var loading = UiKit.Panel(top, "loading", UiRect.Fill(), Color.Hex("#10151D"), PanelStyle.None, 0).transform;
        UiKit.Label(loading, "Title", "LOADING", 48, UiRect.At(0.5f, 0.45f, 600, 70), TextAnchor.MiddleCenter, Palette.Primary, bold: true);
        ui.panels.gameStart.loadingBar = UiKit.Bar(loading, "loadingBar", UiRect.At(0.5f, 0.58f, 600, 26), Palette.Primary);
        loading.gameObject.SetActive(false);
        ui.panels.gameStart.loading = loading.gameObject;

        // Over the moving town the HUD's text reads without drop shadows, and each shadow is another draw.
        foreach (var t in canvas.GetComponentsInChildren<Text>(true)) t.shadow = Color.clear;
        // Has to come after the loop, which clears the shadow of each text on the HUD canvas, the
        // countdown among them. The countdown gets back a black shadow at about half strength,
        // 0x80 of 0xFF.
        count.shadow = Color.Hex("#00000080");

        // The coin panel is taken as the parent of the coin text, so this relies on CoinBadge
        // placing the text directly inside the badge.
        return new HudParts
        {
            Ui = ui, MiniMapRoot = mmRoot, MiniMap = mini, SpeedPanel = spa,
            LoadingAdvert = advert.gameObject, ResetCar = reset,
            Canvas = canvas, CoinPanel = coins.transform.parent!.gameObject, Coins = coins, Controls = rcc.gameObject,
        };
    }
}

/// <summary>The coin balance in the corner: written at start and whenever the saved balance changes.</summary>
public sealed class CoinPanelText : Component
{
    public Text? text;
    /// <summary>
    /// Last balance written to the label. The starting value is one a real balance will not have,
    /// so the first Show writes even when the player has 0 coins.
    /// </summary>
    private int shown = int.MinValue;
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same save object that Start subscribed to, even
    /// if PlayerSave.Current has been replaced in between.
    /// </summary>
    private PlayerSave? save;
    /// <summary>
    /// Kept in a field because removing a handler takes the same delegate; a second lambda with the
    /// same body would not match.
    /// </summary>
    private Action<string?>? onChanged;

    protected override void Start()
    {
        save = PlayerSave.Current;
        // A null key is treated as a change that may affect any value, so it refreshes the label
        // too; other keys than the coin balance are ignored.
        onChanged = key => { if (key is null || key == SavedKeys.GameScore) Show(); };
        save.Changed += onChanged;
        Show();
    }

    /// <summary>
    /// Without this the save would keep the component alive and go on calling Show after the scene
    /// is gone. The null checks cover a component destroyed before its Start has run.
    /// </summary>
    protected override void OnDestroy()
    {
        if (save is not null && onChanged is not null) save.Changed -= onChanged;
    }

    private void Show()
    {
        int coins = save!.Coins;
        // Skips the write when the number is unchanged. A missing label returns before shown is
        // updated, so a later call can still write the balance once the label is set.
        if (coins == shown || text is null) return;
        shown = coins;
        // Formats into a stack buffer so that no string is created for each change. N0 groups the
        // digits, 12500 giving 12,500 in an English culture, and the longest int in that form,
        // -2,147,483,648, takes 14 of the 32 characters.
        var line = new TextChars(stackalloc char[32]);
        line.Add(coins, "N0");
        text.SetText(line.Chars);
    }
}
