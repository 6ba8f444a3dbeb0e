/*
 * Builds the mission interface once, in code, and leaves its panels hidden. The pieces that change
 * during play are written into fields of mm and mp, and the buttons are bound straight to methods
 * of those two, so they decide what is shown and when. The head-up cards go on the canvas passed
 * in; the intro, complete and fail screens get a canvas made here. mp must already hold its panel
 * list and its Mission_PanelCustom_UI, because both are filled in place. Later, CustomPanelExtras
 * keeps the shared panel in step by reading the mission number from mp.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Effects;
using Pollentide.Game.Missions;

namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>
/// The mission screens (intro panels, the shared panel of missions 6 to 10, complete and fail) and the
/// mission head-up panels, in the skin of the rest of the HUD. Every control is named after the operation
/// it calls and every panel after its field.
/// </summary>
internal static class MissionHud
{
    internal sealed record Intro(string Title, string What, int Reward);

    /// <summary>
    /// The position is the mission number less one: BuildScreens reads entry i for mission i + 1,
    /// so HELICOPTER CHASE at index 1 is mission 2. The order matters, and fewer than five entries
    /// would make that loop fail. Rewards, times and distances here are only printed, so changing
    /// them changes no rule and no payout.
    /// </summary>
    private static readonly Intro[] Intros =
    {
        new("TIME TRIAL", "Race to the finish flag before the 40 second clock runs out.", 100),
        new("HELICOPTER CHASE", "Drive under the marker to send the helicopter off, then follow it across town to the heliport. Lose it by more than 250 m and it is gone.", 150),
        new("CHECKPOINT RUN", "Pass the eight checkpoints in order. You start with 10 seconds; every checkpoint adds 10 more.", 250),
        new("HARBOUR DELIVERY", "Take the ring road north to the drop-off. Checkpoints on the way become your reset point if you crash.", 350),
        new("TOW JOB", "Tow the load along Mill Street and River Road to the yard on Harbour Avenue. Checkpoints keep your reset point.", 500),
    };

    public static void Build(Mission_Manager mm, Mission_Panel_system mp, Transform hudCanvas, RenderTexture preview)
    {
        BuildHeadUp(mm, mp, hudCanvas);
        BuildScreens(mm, mp, preview);
    }

    private static void BuildHeadUp(Mission_Manager mm, Mission_Panel_system mp, Transform hud)
    {
        // The cards hang from this node so that the shadow sweep further down reaches their texts
        // in one pass. ResetPointButton and the screenshot hint are attached to hud itself and
        // stay outside that sweep.
        var root = UiKit.Node(hud, "MissionHUD", UiRect.Fill()).transform;

        // Timer of missions 1, 6 and 8.
        var timer = Card(root, "Mission1Time_Panel", UiRect.At(0.5f, 0, 300, 64, 80, 20));
        // The two managers share the work: mm gets the label to write the time into, mp gets the
        // card to show or hide.
        mm.TimeTrailMission1Text = UiKit.Label(timer, "TimeTrailMission1Text", "Time Left:0", 32, UiRect.Fill(), TextAnchor.MiddleCenter, Palette.Gold, bold: true);
        mp.Mission1Time_Panel = timer.gameObject;

        // Timer and counter of missions 3 and 10.
        var counter = Card(root, "misson3_Panel", UiRect.At(0.5f, 0, 370, 64, 80, 20));
        mm.TimeTrailMission3Text = UiKit.Label(counter, "TimeTrailMission3Text", "Time Left:0", 30, UiRect.At(0, 0.5f, 220, 56, 14, 0), TextAnchor.MiddleLeft, Palette.Gold, bold: true);
        var badge = UiKit.Panel(counter, "CounterBadge", UiRect.At(1, 0.5f, 150, 46, -10, 0), Palette.Inset, PanelStyle.Pill, 23);
        badge.raycastTarget = false;
        UiKit.Label(badge.transform, "CounterCaption", "GOT", 18, UiRect.At(0, 0.5f, 50, 40, 10, 0), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        // Only this middle label is handed over. The caption and the "/ 8" beside it are fixed
        // texts, so a mission with another total would need the latter changed too.
        mp.total_CheckPoint_pick = UiKit.Label(badge.transform, "total_CheckPoint_pick", "0", 30, UiRect.At(0, 0.5f, 40, 40, 60, 0), TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.Label(badge.transform, "CounterOf", "/ 8", 22, UiRect.At(0, 0.5f, 44, 40, 100, 0), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        mp.misson3_Panel = counter.gameObject;

        // Chase panel: the chase bar (green near, red far), the distance, the arrest bar of the taxi.
        var chase = Card(root, "ChasePanel", UiRect.At(0.5f, 0, 370, 92, 80, 20));
        // This node and HealthBar_UI both fill the same card, with caption and bar in the same
        // places, so only one of them should be active at a time. Each has its own field on mm,
        // which lets them be swapped while ChasePanel stays up. The distance starts active and the
        // health bar hidden.
        var distance = UiKit.Node(chase, "DistanceBar_UI", UiRect.Fill()).transform;
        UiKit.Label(distance, "ChaseCaption", "DISTANCE", 18, UiRect.At(0, 0, 120, 28, 16, 8), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        mm.DistanceText = UiKit.Label(distance, "DistanceText", "", 26, UiRect.At(1, 0, 120, 30, -16, 6), TextAnchor.MiddleRight, Palette.Text, bold: true);
        mm.HeliChase_SliderImage = UiKit.Bar(distance, "HeliChase_SliderImage", UiRect.At(0.5f, 1, 338, 26, 0, -16), Palette.Good);
        mm.DistanceBar_UI = distance.gameObject;
        var health = UiKit.Node(chase, "HealthBar_UI", UiRect.Fill()).transform;
        UiKit.Label(health, "ArrestCaption", "ARREST THE TAXI: RAM IT", 18, UiRect.At(0, 0, 300, 28, 16, 8), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        var track = UiKit.Panel(health, "SliderHealth", UiRect.At(0.5f, 1, 338, 26, 0, -16), Palette.Inset, PanelStyle.Pill, 10);
        track.raycastTarget = false;
        var fill = UiKit.Panel(track.transform, "Fill", UiRect.Fill(3, 3, 3, 3), Palette.Bad, PanelStyle.Pill, 8);
        // A filled image is cut off along its width instead of being squeezed, so the rounded end
        // on the left keeps its shape as the bar empties.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        var slider = track.gameObject.AddComponent<Slider>();
        // The range goes in before the value, so that 100 lies inside it. The value is set without
        // notifying, so no change handler runs while the panel is being built, and the bar starts
        // full.
        slider.minValue = 0;
        slider.maxValue = 100;
        slider.SetValueWithoutNotify(100);
        // The bar is a read-out: the player must not be able to drag the taxi's health down.
        slider.interactable = false;
        var sf = track.gameObject.AddComponent<SliderFill>();
        sf.slider = slider;
        sf.fill = fill;
        mm.SliderHealth = slider;
        health.gameObject.SetActive(false);
        mm.HealthBar_UI = health.gameObject;
        mp.ChasePanel = chase.gameObject;

        // Spook meter of the tail, under the chase panel.
        var spook = Card(root, "SpookMeter_obj", UiRect.At(0.5f, 0, 300, 46, 80, 120));
        UiKit.Label(spook, "SpookCaption", "SPOOKED", 16, UiRect.At(0, 0.5f, 90, 40, 12, 0), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        var spookBar = UiKit.Bar(spook, "SpookFill", UiRect.At(0, 0.5f, 130, 18, 100, 0), Palette.Primary);
        var spookText = UiKit.Label(spook, "SpookText", "0%", 18, UiRect.At(1, 0.5f, 56, 40, -10, 0), TextAnchor.MiddleRight, Palette.Text, bold: true);
        // The meter sits on the card itself, so hiding SpookMeter_obj switches the component off
        // along with the bar and text it is given.
        var meter = spook.gameObject.AddComponent<SpookMeter>();
        meter.fill = spookBar;
        meter.label = spookText;
        mm.SpookMeter_obj = spook.gameObject;

        // Missions 4 and 5: the way back to the last checkpoint.
        var m4 = Card(root, "Mission4_panel", UiRect.At(0.5f, 0, 370, 64, 80, 20));
        UiKit.Label(m4, "Mission4Caption", "CRASHED? PRESS CP FOR THE LAST CHECKPOINT", 17, UiRect.Fill(14, 0, 14, 0), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        mp.Mission4_panel = m4.gameObject;
        // Attached to hud and not to the Mission4_panel card, so the two are shown and hidden
        // separately, the button through mm and the card through mp.
        var resetPoint = UiKit.IconButton(hud, "ResetPointButton", "CP", mm.ResetPointButton, UiRect.At(0, 0, 60, 60, 456, 18), ButtonKind.Accent);
        resetPoint.gameObject.SetActive(false);
        mm.MissionResetpointButton = resetPoint.gameObject;

        // The drum mission's counter and arrow.
        var m6 = Card(root, "Mission6Panel", UiRect.At(0.5f, 0, 340, 64, 80, 20));
        mp.Mission6DrumText = UiKit.Label(m6, "Mission6DrumText", "Total Drums Fall: 0", 26, UiRect.Fill(), TextAnchor.MiddleCenter, Palette.Gold, bold: true);
        m6.gameObject.AddComponent<DrumWatch>();
        // Placed on root at 90 from the top, just under the drum card, which ends at 20 + 64 = 84.
        // As it is not a child of that card, hiding the card does not hide the arrow.
        var arrow = UiKit.Label(root, "Directional_Arrow", "DELIVER THE DRUMS ->", 22, UiRect.At(0.5f, 0, 340, 30, 80, 90), TextAnchor.MiddleCenter, Palette.Accent, bold: true);
        arrow.gameObject.SetActive(false);
        mm.Directional_Arrow = arrow.gameObject;

        // Speed test read-out.
        var speed = Card(root, "SpeedCheck_Panel", UiRect.At(0.5f, 0, 300, 64, 80, 20));
        mm.UI_SpeedCapture = UiKit.Label(speed, "UI_SpeedCapture", "0 km/h", 30, UiRect.Fill(), TextAnchor.MiddleCenter, Palette.Text, bold: true);
        mp.SpeedCheck_Panel = speed.gameObject;

        // One-line hints above the speed read-out.
        mp.instructionPanels1 = Hint(root, "instructionPanels1", "Follow the arrow to the finish flag");
        // The 250 m is plain text and appears again in the second entry of Intros; the two have to
        // be changed together.
        mp.instructionPanels2 = Hint(root, "instructionPanels2", "Keep the helicopter in sight: no more than 250 m");
        mp.instructionPanels3 = Hint(root, "instructionPanels3", "Collect the keys in order");
        mp.instructionPanels4 = Hint(root, "instructionPanels4", "Follow the arrow");

        // The cards are hidden only now, after their contents are built and wired. The hints, the
        // arrow and the reset button are not in the list because each was hidden when it was made.
        foreach (var go in new[] { timer, counter, chase, spook, m4, m6, speed }) go.gameObject.SetActive(false);
        // The true takes in inactive objects; without it the texts in the cards hidden just above
        // would be passed over and keep their shadows.
        foreach (var t in root.GetComponentsInChildren<Text>(true)) t.shadow = Color.clear;

        // The screenshot key, written where the player sees the other keys.
        UiKit.Label(hud, "ScreenshotKeyHint", "F9 screenshot", 16, UiRect.At(0, 0, 200, 22, 26, 202), TextAnchor.MiddleLeft, Palette.TextDim);
    }

    /// <summary>
    /// The card comes back active, as a transform, so the caller can parent its contents to it and
    /// then hide it. It ignores the pointer, so a read-out does not catch clicks meant for what
    /// lies beneath.
    /// </summary>
    private static Transform Card(Transform parent, string name, UiRect rect)
    {
        var img = UiKit.Panel(parent, name, rect, Palette.Panel, PanelStyle.Panel, 16);
        img.raycastTarget = false;
        return img.transform;
    }

    /// <summary>
    /// Every hint takes the same place near the bottom edge, so two shown together would lie on top
    /// of each other. Unlike a card it comes back already hidden.
    /// </summary>
    private static GameObject Hint(Transform parent, string name, string text)
    {
        var img = UiKit.Panel(parent, name, UiRect.At(0.5f, 1, 620, 40, 0, -196), Palette.Inset, PanelStyle.Pill, 20);
        img.raycastTarget = false;
        UiKit.Label(img.transform, "Label", text, 20, UiRect.Fill(), TextAnchor.MiddleCenter, Palette.Text);
        img.gameObject.SetActive(false);
        return img.gameObject;
    }

    private static void BuildScreens(Mission_Manager mm, Mission_Panel_system mp, RenderTexture preview)
    {
        var canvas = UiKit.Canvas("MissionPanel_canVas", 12);
        mp.MissionPanel_canVas = canvas;
        var c = canvas.transform;
        // Both arrays run parallel to Intros: index 0 is mission 1 in all three. The names repeat
        // the methods' own spelling, as the button is named after the operation it calls.
        Action[] go = { mp.Misison1GO, mp.Misison2GO, mp.Misison3GO, mp.Misison4GO, mp.Misison5GO };
        string[] goNames = { "Misison1GO", "Misison2GO", "Misison3GO", "Misison4GO", "Misison5GO" };
        for (int i = 0; i < 5; i++)
        {
            var shade = UiKit.Shade(c, "MissionPanel_" + (i + 1)).transform;
            var card = UiKit.Panel(shade, "Card", UiRect.At(0.5f, 0.5f, 640, 400)).transform;
            UiKit.Label(card, "Number", "MISSION " + (i + 1), 22, UiRect.At(0.5f, 0, 560, 30, 0, 24), TextAnchor.MiddleCenter, Palette.Accent, bold: true);
            UiKit.Label(card, "Title", Intros[i].Title, 42, UiRect.At(0.5f, 0, 580, 56, 0, 58), TextAnchor.MiddleCenter, Palette.Primary, bold: true);
            UiKit.Label(card, "What", Intros[i].What, 22, UiRect.At(0.5f, 0, 560, 120, 0, 124), TextAnchor.MiddleCenter, Palette.Text);
            // The description ends at 124 + 120 = 244, so the reward line at 250 sits just below
            // it and ends at 290, clear of the buttons, whose top is at 400 - 24 - 64 = 312.
            Reward(card, Intros[i].Reward, 250);
            UiKit.Button(card, goNames[i], "GO", go[i], UiRect.At(0.5f, 1, 260, 64, 140, -24));
            UiKit.Button(card, "Mission_cancel", "CANCEL", mp.Mission_cancel, UiRect.At(0.5f, 1, 220, 64, -130, -24), ButtonKind.Secondary);
            shade.gameObject.SetActive(false);
            // Panels are appended in mission order, so in a list that starts empty mission 1 is at
            // index 0. Building twice would add a second set behind the first.
            mp.MisisonPanels.Add(shade.gameObject);
        }

        // The shared panel of missions 6 to 10: title, typed description, live preview.
        var ui = mp.Mission_PanelCustom_UI;
        var cshade = UiKit.Shade(c, "UIpanel_Obj").transform;
        var ccard = UiKit.Panel(cshade, "Card", UiRect.At(0.5f, 0.5f, 960, 470)).transform;
        ui.UIpanel_Obj = cshade.gameObject;
        ui.Mission_Title = UiKit.Label(ccard, "Mission_Title", "", 40, UiRect.At(0.5f, 0, 900, 56, 0, 20), TextAnchor.MiddleCenter, Palette.Primary, bold: true);
        var frame = UiKit.Panel(ccard, "PreviewFrame", UiRect.At(0, 0, 436, 250, 30, 92), Palette.Inset, PanelStyle.Inset, 12).transform;
        // The frame of 436 x 250 less 6 on each side leaves 424 x 238, nearly the proportions of
        // the 416 x 234 texture made in MissionScene, so the picture is hardly stretched.
        UiKit.Raw(frame, "MissionPreview", UiRect.Fill(6, 6, 6, 6), preview).raycastTarget = false;
        var desc = UiKit.Label(ccard, "inputText_Field_Mission_custom", "", 22, UiRect.At(0, 0, 440, 250, 490, 92), TextAnchor.UpperLeft, Palette.Text);
        var sfx = desc.gameObject.AddComponent<TextSFX>();
        sfx.inputText_Field = desc;
        var click = desc.gameObject.AddComponent<AudioSource>();
        click.clip = Sounds.Shared.Click;
        click.volume = 0.35f;
        sfx.Text_soundClip = click;
        // The same label goes into this field and into mp's inputText_Field_Mission_custom, so
        // text written through either one replaces the other's.
        ui.Mission_descp = desc;
        mp.inputText_Field_Mission_custom = desc;
        var reward = UiKit.Label(ccard, "RewardText", "", 26, UiRect.At(0, 1, 400, 40, 30, -100), TextAnchor.MiddleLeft, Palette.Gold, bold: true);
        // START gets no action here because five missions share the button; what it does has to be
        // attached through Start_mission_Button.
        var start = UiKit.Button(ccard, "SelectMission", "START", null, UiRect.At(1, 1, 240, 64, -30, -24));
        ui.Start_mission_Button = start;
        var drums = UiKit.Button(ccard, "Misison6GO", "CARRY DRUMS", mp.Misison6GOFromPanel, UiRect.At(1, 1, 240, 64, -290, -24), ButtonKind.Accent);
        UiKit.Button(ccard, "Mission_cancel", "CANCEL", mp.Mission_cancel, UiRect.At(0, 1, 200, 64, 30, -24), ButtonKind.Secondary);
        // Placed on the shade, which is also UIpanel_Obj, so it is enabled afresh each time the
        // panel opens.
        var extras = cshade.gameObject.AddComponent<CustomPanelExtras>();
        extras.drumsButton = drums.gameObject;
        extras.reward = reward;
        cshade.gameObject.SetActive(false);

        // Complete and fail.
        var done = UiKit.Shade(c, "Mission_completed_panel").transform;
        var dcard = UiKit.Panel(done, "Card", UiRect.At(0.5f, 0.5f, 600, 360)).transform;
        UiKit.Label(dcard, "Title", "MISSION COMPLETE", 44, UiRect.At(0.5f, 0, 560, 60, 0, 30), TextAnchor.MiddleCenter, Palette.Good, bold: true);
        var coin = UiKit.Panel(dcard, "Coin", UiRect.At(0.5f, 0, 48, 48, -150, 130), Palette.Gold, PanelStyle.Pill, 24);
        coin.raycastTarget = false;
        // This label belongs to mm while the panel around it belongs to mp, so the amount should
        // be written before the panel is shown, or the "$0" is seen.
        mm.Reward_label = UiKit.Label(dcard, "Reward_label", "Reward $0", 40, UiRect.At(0.5f, 0, 360, 60, 30, 124), TextAnchor.MiddleCenter, Palette.Gold, bold: true);
        UiKit.Button(dcard, "MissionComplete", "CONTINUE", mp.MissionComplete, UiRect.At(0.5f, 1, 250, 64, -135, -30));
        UiKit.Button(dcard, "MissionCompleteNOLOADINGAD", "DRIVE ON", mp.MissionCompleteNOLOADINGAD, UiRect.At(0.5f, 1, 250, 64, 135, -30), ButtonKind.Secondary);
        done.gameObject.SetActive(false);
        mp.Mission_completed_panel = done.gameObject;

        var fail = UiKit.Shade(c, "Mission_Fail_Panel").transform;
        var fcard = UiKit.Panel(fail, "Card", UiRect.At(0.5f, 0.5f, 560, 320)).transform;
        UiKit.Label(fcard, "Title", "MISSION FAILED", 44, UiRect.At(0.5f, 0, 520, 60, 0, 30), TextAnchor.MiddleCenter, Palette.Bad, bold: true);
        UiKit.Label(fcard, "What", "Drive back to the marker to try again.", 24, UiRect.At(0.5f, 0, 500, 60, 0, 110), TextAnchor.MiddleCenter, Palette.Text);
        UiKit.Button(fcard, "MissionFail_Mathod", "OK", mp.MissionFail_Mathod, UiRect.At(0.5f, 1, 260, 64, 0, -30));
        fail.gameObject.SetActive(false);
        mp.Mission_Fail_Panel = fail.gameObject;
    }

    /// <summary>
    /// Draws the coin and reward line of an intro card, with y as the top of the 40 high text.
    /// </summary>
    private static void Reward(Transform card, int reward, float y)
    {
        // The coin is 34 high beside a 40 high text, so 3 more centres it: with y = 250 it runs
        // from 253 to 287. The corner radius of 17 is half its size, which makes it round.
        var coin = UiKit.Panel(card, "Coin", UiRect.At(0.5f, 0, 34, 34, -90, y + 3), Palette.Gold, PanelStyle.Pill, 17);
        coin.raycastTarget = false;
        UiKit.Label(card, "Reward", "REWARD " + reward, 28, UiRect.At(0.5f, 0, 220, 40, 30, y), TextAnchor.MiddleCenter, Palette.Gold, bold: true);
    }
}

/// <summary>On the shared mission panel: the drum button for mission 6 only, and the shown mission's reward.</summary>
internal sealed class CustomPanelExtras : Component
{
    public GameObject? drumsButton;
    public Text? reward;
    /// <summary>
    /// The mission number last drawn; -1 matches no mission, so the next Update has to redraw.
    /// </summary>
    private int shown = -1;
    /// <summary>
    /// Indexed by mission number less 6, so mission 6 shows 800 and mission 10 shows 2000. These
    /// are printed amounts only.
    /// </summary>
    private static readonly int[] Rewards = { 800, 1000, 1200, 1500, 2000 };

    /// <summary>
    /// Forgetting the number on each opening makes the first Update set the button and text again,
    /// even when the same mission is opened twice.
    /// </summary>
    protected override void OnEnable() => shown = -1;

    protected override void Update()
    {
        var mp = Mission_Panel_system.instance;
        // Without a live manager there is no number to read; shown stays as it was, so the next
        // frame tries again.
        if (!mp) return;
        int number = mp!.Mission_PanelCustom_UI.Mission_number;
        if (number == shown) return;
        shown = number;
        drumsButton?.SetActive(number == 6);
        // The range check keeps the index within the array: 7 gives index 1 and prints 1000, while
        // a number outside 6 to 10 leaves the previous text standing.
        if (reward is not null && number >= 6 && number <= 10) reward.text = "REWARD " + Rewards[number - 6];
    }
}
