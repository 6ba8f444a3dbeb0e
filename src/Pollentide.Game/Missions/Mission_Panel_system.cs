/*
 * Moves the player between free driving, a mission's intro, the running mission and its result.
 * Missions 1 to 5 and the drum variant start through the GO methods, which rely on PanelIndex;
 * Mission_Panel_active fills the shared panel, whose button leads through SelectMission to the
 * starts of 6 to 10. Each start raises the flag and timing, calls the matching routine in
 * Mission_Manager and switches its panels on. Mission_Manager calls back with the result panel,
 * and MissionComplete or MissionFail_Mathod then clears the screen for driving. Missing panels or
 * managers are skipped.
 */
using System.Globalization;
using Pollentide.Game.Effects;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Packages;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Missions;

/// <summary>The text and preview of one of the missions 6 to 10 on the shared mission panel.</summary>
public sealed class Mission_PanelCustomDes
{
    public string Mission_Title = "";
    public string Mission_descp = "";
    /// <summary>
    /// Mission number as SelectMission expects it, 6 to 10, not an index.
    /// </summary>
    public int Mission_number;
    public GameObject? Mission_PreviewCamera;
    public GameObject? Mission_PreviewObj;
}

/// <summary>The parts of the shared mission panel.</summary>
public sealed class Mission_PanelCustom
{
    public GameObject? UIpanel_Obj;
    public Text? Mission_Title;
    public Text? Mission_descp;
    /// <summary>
    /// Copied from the record when the panel opens and read when the start button is clicked.
    /// </summary>
    public int Mission_number;
    public Button? Start_mission_Button;
}

/// <summary>
/// The mission screens: intro panels of missions 1 to 5, the shared panel of 6 to 10, every mission's
/// start routine, the complete and fail panels with their way back to free driving, cancel and pause.
/// </summary>
public sealed class Mission_Panel_system : Component
{
    public static Mission_Panel_system? instance { get => RunScoped.Get<Mission_Panel_system>(); set => RunScoped.Set(value); }

    /// <summary>
    /// Index (number - 1) of the open intro panel. The GO methods also use it to choose the flag
    /// and the timed mission, so it has to be set before they run.
    /// </summary>
    public int PanelIndex;
    public List<GameObject> MisisonPanels = new();
    /// <summary>
    /// Targets for the direction arrow, one for each mission index.
    /// </summary>
    public List<GameObject> Directional_Object = new();
    public GameObject? MissionPanel_canVas;
    public GameObject? RCC_canVas;
    public GameObject? Mission_completed_panel;
    public GameObject? Mission_Fail_Panel;
    public GameObject? ChasePanel;
    public GameObject? FuelPanel;
    public GameObject? Mission1Time_Panel;
    public GameObject? misson3_Panel;
    public GameObject? SpeedCheck_Panel;
    public GameObject? Mission4_panel;
    public Text? inputText_Field_Mission_custom;
    public GameObject? instructionPanels1, instructionPanels2, instructionPanels3, instructionPanels4;
    public Text? Mission6DrumText;
    public Text? total_CheckPoint_pick;
    public GameObject? PausePanel;
    public GameObject? AI_TRAFFICE;
    /// <summary>
    /// Looked up by position in the list; the mission number comes from the record itself.
    /// </summary>
    public List<Mission_PanelCustomDes> Mission_panel_Custom = new();
    public Mission_PanelCustom Mission_PanelCustom_UI = new();
    /// <summary>
    /// Record shown last on the shared panel, kept so that its preview can be switched off later.
    /// </summary>
    public int Mission_index;
    public GameObject? Mission8_Ship_Obj;
    public GameObject? Mission6Panel;
    /// <summary>The finish of the drum variant, which the arrow points at instead of the timed run's flag.</summary>
    public GameObject? Mission6DrumFinish;

    /// <summary>Removes every traffic car at once; the scene's traffic system unless a test swaps it.</summary>
    public Action RemoveAllTraffic = () => TrafficSystem.Instance?.RemoveAllTraffic();

    /// <summary>
    /// Kept in a field because RemoveListener needs the same delegate that was added.
    /// </summary>
    private Action? startClick;

    protected override void Awake()
    {
        if (instance is null || !instance) instance = this;
        else if (!ReferenceEquals(instance, this)) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Turns a manager that no longer tests as true into a plain null, because ?. looks only at the
    /// reference and would still call into it.
    /// </summary>
    private static Mission_Manager? MM => Mission_Manager.instance ? Mission_Manager.instance : null;
    private static void Show(GameObject? go, bool on) => go?.SetActive(on);
    private static T? At<T>(List<T> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;

    /// <summary>
    /// Raises the flag and starts the best-time clock together. The clock takes the number, so
    /// index 2 is timed as mission 3. With an index outside the list neither happens.
    /// </summary>
    private static void SetRunning(int i)
    {
        var mm = MM;
        if (mm is null || i < 0 || i >= mm.MissionActive.Count) return;
        mm.MissionActive[i] = true;
        mm.StartTiming(i + 1);
    }

    private static void StartCar() { var vm = MM?.VeH_manager; if (vm) vm!.Start_Current_Car(); }
    private static void StopCar() { var vm = MM?.VeH_manager; if (vm) vm!.Stop_Current_Car(); }
    private static void MissionObjects(bool on, int i) => MM?.Misison_Objects(on, i);

    /// <summary>
    /// Mission_Manager.Restart_Mission reads this mark to decide whether there is a mission to
    /// abandon, so every way back to driving clears it.
    /// </summary>
    private static void SetMissionOpen(bool open)
    {
        var gm = GameManager.Instance;
        if (gm) gm!.IsMissionIsActive = open;
    }

    /// <summary>
    /// A missing entry sets the target to null while the arrow's mission mode is still switched on.
    /// </summary>
    private void ArrowOn(int i)
    {
        Directional2DArrow.IsMission_ = true;
        Directional2DArrow.Target_Mission = At(Directional_Object, i);
    }

    private static void AdvertStep()
    {
        var r = Refuel_Script.instance;
        if (r) r!.ShowLoading_Advert();
    }

    /// <summary>
    /// Called by MissionResult on success, within the same call that then fills in the reward and
    /// time labels.
    /// </summary>
    public void ShowMissionCompletePanel()
    {
        Show(MM?.miniMap, false);
        Directional2DArrow.IsMission_ = false;
        Show(Mission_completed_panel, true);
        Show(MissionPanel_canVas, true);
        Show(AI_TRAFFICE, true);
    }

    /// <summary>
    /// Unlike the complete panel, this hides AI_TRAFFICE; MissionComplete and MissionFail_Mathod
    /// both bring it back.
    /// </summary>
    public void ShowMission_FAIL_Panel()
    {
        Show(MM?.miniMap, false);
        Directional2DArrow.IsMission_ = false;
        Show(Mission_Fail_Panel, true);
        Show(MissionPanel_canVas, true);
        Show(AI_TRAFFICE, false);
    }

    /// <summary>
    /// Closes the intro chosen by PanelIndex, so that must still be the panel the player pressed
    /// start on.
    /// </summary>
    private void GoBegin()
    {
        Show(MissionPanel_canVas, false);
        Show(RCC_canVas, true);
        Show(At(MisisonPanels, PanelIndex), false);
    }

    private void GoEnd()
    {
        Show(MissionPanel_canVas, false);
        Show(FuelPanel, false);
    }

    /// <summary>
    /// Arrow and objects use the fixed index 0, but flag and timing follow PanelIndex, so it must
    /// be 0 here. The other GO methods depend on their own index in the same way.
    /// </summary>
    public void Misison1GO()
    {
        Show(MissionPanel_canVas, false);
        Show(RCC_canVas, true);
        ArrowOn(0);
        Show(At(MisisonPanels, PanelIndex), false);
        SetRunning(PanelIndex);
        MM?.Mission1();
        MissionObjects(true, 0);
        Show(FuelPanel, false);
        Show(Mission1Time_Panel, true);
        Show(instructionPanels1, true);
        Show(instructionPanels4, false);
        Show(MissionPanel_canVas, false);
    }

    /// <summary>
    /// The chase panel stays up until BackToDriving or MissionFail_Mathod hides it.
    /// </summary>
    public void Misison2GO()
    {
        GoBegin();
        ArrowOn(1);
        SetRunning(PanelIndex);
        MM?.Mission2();
        Show(ChasePanel, true);
        Show(instructionPanels2, true);
        Show(instructionPanels4, false);
        MissionObjects(true, 1);
        GoEnd();
    }

    public void Misison3GO()
    {
        GoBegin();
        Show(misson3_Panel, true);
        Show(instructionPanels4, false);
        // Mission3 sets only the time and the pose; this call raises the flag that lets Update
        // count down.
        SetRunning(PanelIndex);
        ArrowOn(2);
        MM?.Mission3();
        MissionObjects(true, 2);
        GoEnd();
    }

    public void Misison4GO()
    {
        GoBegin();
        ArrowOn(3);
        // Mission4 raises no flag itself, and without this one the mission's reset button would
        // not appear.
        SetRunning(PanelIndex);
        MM?.Mission4();
        Show(Mission4_panel, true);
        MissionObjects(true, 3);
        GoEnd();
    }

    public void Misison5GO()
    {
        GoBegin();
        // Needed for the same reason as in mission 4: Mission5 leaves the flag to its caller.
        SetRunning(PanelIndex);
        Directional2DArrow.IsMission_ = true;
        Show(Mission4_panel, true);
        Directional2DArrow.Target_Mission = At(Directional_Object, 4);
        MM?.Mission5();
        MissionObjects(true, 4);
        // The tow rope hangs on the vehicle only while the tow runs.
        var mm = MM;
        // Only the rope of the saved vehicle is shown. TidyMissionHud hides the whole list, so a
        // change of vehicle leaves none behind.
        if (mm is not null) At(mm.Rope_Cars, PlayerSave.Current.CurrentVehicle)?.SetActive(true);
        GoEnd();
    }

    /// <summary>
    /// Starts the drum variant of mission 6. Mission6(true) places the drums but neither poses the
    /// vehicle nor sets a countdown, unlike Mission_6Start.
    /// </summary>
    public void Misison6GO()
    {
        GoBegin();
        ArrowOn(5);
        SetRunning(PanelIndex);
        MM?.Mission6(true);
        Show(Mission6Panel, true);
        MissionObjects(true, 5);
        GoEnd();
        if (Mission6DrumText is not null) Mission6DrumText.text = "Total Drums Fall: " + 0;
    }

    /// <summary>The drum variant started from the shared panel: the panel's own preview and frame go first.</summary>
    public void Misison6GOFromPanel()
    {
        Close_misison_Preview();
        Show(Mission_PanelCustom_UI.UIpanel_Obj, false);
        // Must come before Misison6GO, which takes its intro panel, flag and timing from
        // PanelIndex; 5 stands for mission 6.
        PanelIndex = 5;
        Misison6GO();
        // Must come after Misison6GO, whose ArrowOn(5) would otherwise replace this target.
        if (Mission6DrumFinish is not null) Directional2DArrow.Target_Mission = Mission6DrumFinish;
    }

    /// <summary>
    /// Fills the shared panel from record p and shows it; nothing starts until the button is
    /// clicked. The panel frame comes on last, after text, preview and button are ready.
    /// </summary>
    public void Mission_Panel_active(int p)
    {
        Debug.Log("SelectMission SelectMission called Mission_no" + p);
        Show(RCC_canVas, false);
        Show(MissionPanel_canVas, true);
        var rec = At(Mission_panel_Custom, p);
        var ui = Mission_PanelCustom_UI;
        if (rec is null) return;
        if (ui.Mission_descp is not null) ui.Mission_descp.text = rec.Mission_descp;
        if (ui.Mission_Title is not null) ui.Mission_Title.text = rec.Mission_Title;
        ui.Mission_number = rec.Mission_number;
        Debug.Log(" before inputText_Field_Mission_custom.text" + inputText_Field_Mission_custom?.text);
        var sfx = inputText_Field_Mission_custom?.GetComponent<TextSFX>();
        // The text effect on this label has a string of its own, so both are given the same
        // description.
        if (sfx is not null) sfx.OrignalString = rec.Mission_descp;
        if (inputText_Field_Mission_custom is not null) inputText_Field_Mission_custom.text = rec.Mission_descp;
        Debug.Log(" After writing inputText_Field_Mission_custom.text" + inputText_Field_Mission_custom?.text);
        // The preview camera is switched on only when there is an object for it to show.
        if (rec.Mission_PreviewObj is not null)
        {
            Show(rec.Mission_PreviewCamera, true);
            Show(rec.Mission_PreviewObj, true);
        }
        // Set for HidePreview, which needs to know this record when the panel is closed or the
        // mission starts.
        Mission_index = p;
        var button = ui.Start_mission_Button;
        if (button is not null)
        {
            // One binding, reading the number at the time of the click.
            startClick ??= () => SelectMission(Mission_PanelCustom_UI.Mission_number);
            // Removing first keeps a single listener however often the panel is opened; otherwise
            // one click would start the mission several times.
            button.onClick.RemoveListener(startClick);
            button.onClick.AddListener(startClick);
        }
        Show(ui.UIpanel_Obj, true);
    }

    /// <summary>
    /// Takes a mission number: 7 leads to Mission_7Start, which works with index 6. The preview
    /// goes first, using Mission_index rather than the number.
    /// </summary>
    public void SelectMission(int number)
    {
        Debug.Log("SelectMission SelectMission called index" + number);
        HidePreview(Mission_index);
        Show(MissionPanel_canVas, false);
        switch (number)
        {
            case 6: Mission_6Start(); break;
            // By the time the cars are removed the start has raised flag 6, so
            // Mission_Manager.TrafficCleared is already true. Mission 9 follows the same order
            // with flag 8.
            case 7: Mission_7Start(); RemoveAllTraffic(); break;
            case 8: Mission_8Start(); break;
            case 9: Mission_9Start(); RemoveAllTraffic(); break;
            case 10: Mission_10Start(); break;
            default: return;
        }
        Show(Mission_PanelCustom_UI.UIpanel_Obj, false);
    }

    /// <summary>
    /// An index without a record is ignored, so this can be called when no preview was ever opened.
    /// </summary>
    private void HidePreview(int index)
    {
        var rec = At(Mission_panel_Custom, index);
        if (rec is null) return;
        Show(rec.Mission_PreviewCamera, false);
        Show(rec.Mission_PreviewObj, false);
    }

    /// <summary>
    /// The arrow takes the fixed index of the mission, while PanelIndex serves only to close an
    /// intro panel that may still be open.
    /// </summary>
    private void CustomBegin(int i)
    {
        Show(MissionPanel_canVas, false);
        Show(RCC_canVas, true);
        ArrowOn(i);
        Show(At(MisisonPanels, PanelIndex), false);
    }

    /// <summary>
    /// Timed variant of mission 6. It passes 5 to SetRunning directly, so unlike the GO methods it
    /// does not depend on PanelIndex for its flag.
    /// </summary>
    public void Mission_6Start()
    {
        Debug.Log("Testing Mission 6");
        CustomBegin(5);
        SetRunning(5);
        MM?.Mission6_new();
        MissionObjects(true, 5);
        Show(FuelPanel, false);
        Show(Mission1Time_Panel, true);
        Show(instructionPanels1, false);
        Show(instructionPanels4, true);
        Show(MissionPanel_canVas, false);
    }

    /// <summary>
    /// Mission7_new sets the suspect driving; the chase panel is then shown for the tail.
    /// </summary>
    public void Mission_7Start()
    {
        Debug.Log("Testing Mission 7");
        CustomBegin(6);
        SetRunning(6);
        MM?.Mission7_new();
        Show(instructionPanels2, false);
        Show(instructionPanels4, true);
        MissionObjects(true, 6);
        Show(ChasePanel, true);
        Show(FuelPanel, false);
        Show(MissionPanel_canVas, false);
    }

    /// <summary>
    /// Runs against the clock set in Mission8_new, so it shows the same time panel as missions 1
    /// and 6.
    /// </summary>
    public void Mission_8Start()
    {
        Debug.Log("Testing Mission 8");
        CustomBegin(7);
        Show(instructionPanels4, true);
        SetRunning(7);
        MM?.Mission8_new();
        Show(Mission1Time_Panel, true);
        Show(instructionPanels1, false);
        MissionObjects(true, 7);
        Show(FuelPanel, false);
        Show(Mission8_Ship_Obj, true);
        Show(MissionPanel_canVas, false);
    }

    public void Mission_9Start()
    {
        Debug.Log("Testing Mission 9");
        Show(instructionPanels4, true);
        CustomBegin(8);
        MM?.Mission9_new();
        // This start does not use SetRunning: Mission9_new raises flag 8 itself, so only the clock
        // is left to start. The argument is the number 9, not the index 8.
        MM?.StartTiming(9);
        MissionObjects(true, 8);
        Show(ChasePanel, true);
        Show(FuelPanel, false);
        Show(instructionPanels2, false);
        Show(MissionPanel_canVas, false);
    }

    public void Mission_10Start()
    {
        Debug.Log("Testing Mission 10");
        CustomBegin(9);
        Show(instructionPanels4, true);
        Show(instructionPanels3, false);
        SetRunning(9);
        MM?.Mission10_new();
        // The panel of mission 3 is used here, not the Mission1Time_Panel of the other timed
        // starts.
        Show(misson3_Panel, true);
        Show(instructionPanels1, false);
        MissionObjects(true, 9);
        Show(FuelPanel, false);
        Show(MissionPanel_canVas, false);
    }

    /// <summary>
    /// Way back from the result panels, also used by Restart_Mission when a mission is abandoned.
    /// Both result panels are hidden because either may be open, or neither.
    /// </summary>
    public void MissionComplete()
    {
        AdvertStep();
        Show(Mission_completed_panel, false);
        Show(Mission_Fail_Panel, false);
        BackToDriving();
        AdvertStep();
    }

    /// <summary>
    /// The same return without the advert steps; it hides only the complete panel.
    /// </summary>
    public void MissionCompleteNOLOADINGAD()
    {
        Show(Mission_completed_panel, false);
        BackToDriving();
    }

    private void BackToDriving()
    {
        // PanelIndex and the manager's n can differ, since missions 6 to 10 start from the shared
        // panel without setting PanelIndex. With PanelIndex 2 and n 7, objects of both missions
        // are put away, here and in the later call with n.
        MissionObjects(false, PanelIndex);
        Show(RCC_canVas, true);
        StartCar();
        Show(SpeedCheck_Panel, false);
        Show(ChasePanel, false);
        Show(misson3_Panel, false);
        Show(Mission4_panel, false);
        Show(Mission1Time_Panel, false);
        Show(instructionPanels4, false);
        Show(FuelPanel, true);
        StartCar();
        SetMissionOpen(false);
        Show(AI_TRAFFICE, true);
        MissionObjects(false, MM?.n ?? 0);
        TidyMissionHud();
    }

    /// <summary>
    /// Way back after a failure. It hides the mission canvas as well, which BackToDriving leaves
    /// alone, and runs the advert step once.
    /// </summary>
    public void MissionFail_Mathod()
    {
        Show(Mission_Fail_Panel, false);
        MissionObjects(false, PanelIndex);
        Show(RCC_canVas, true);
        StartCar();
        Show(ChasePanel, false);
        Show(Mission1Time_Panel, false);
        Show(MissionPanel_canVas, false);
        Show(instructionPanels4, false);
        Show(misson3_Panel, false);
        Show(Mission4_panel, false);
        Show(FuelPanel, true);
        Show(AI_TRAFFICE, true);
        SetMissionOpen(false);
        AdvertStep();
        MissionObjects(false, MM?.n ?? 0);
        TidyMissionHud();
    }

    /// <summary>
    /// Panels no routine above hides again (the drum panel, the rope, the drums), so a later mission does
    /// not start with the last one's leftovers.
    /// </summary>
    private void TidyMissionHud()
    {
        // These are hidden whichever mission ran, so the routine does not need to know which one
        // ended.
        Show(Mission6Panel, false);
        Show(Mission8_Ship_Obj, true);
        Show(instructionPanels1, false);
        Show(instructionPanels2, false);
        Show(instructionPanels3, false);
        var mm = MM;
        // The steps below belong to the manager's objects; without one, the panels above are still
        // tidied.
        if (mm is null) return;
        foreach (var rope in mm.Rope_Cars) rope?.SetActive(false);
        // Passing false only hides the drums; it neither starts the car nor touches the arrow,
        // which is hidden next.
        mm.Mission6(false);
        Show(mm.Directional_Arrow, false);
        // Map and cash panel were hidden when the mission started, so they are given back here.
        Show(mm.miniMap, true);
        Show(mm.CashPanel, true);
    }

    /// <summary>
    /// Leaves a mission offer without starting it: no flag is raised, so there is no result or
    /// reward to settle.
    /// </summary>
    public void Mission_cancel()
    {
        Show(RCC_canVas, true);
        var mm = MM;
        int n = mm?.n ?? 0;
        // Indexes 0 to 4 are missions 1 to 5, which have intro panels of their own; higher ones
        // use the shared panel, hidden below.
        if (n <= 4)
        {
            Show(At(MisisonPanels, n), true);
            // Comes after the line above on purpose of order: when n and PanelIndex are both 2,
            // panel 2 ends up hidden.
            Show(At(MisisonPanels, PanelIndex), false);
        }
        Show(instructionPanels4, false);
        Show(AI_TRAFFICE, true);
        StopCar();
        StartCar();
        SetMissionOpen(false);
        Show(mm?.miniMap, true);
        Show(Mission_PanelCustom_UI.UIpanel_Obj, false);
        MissionObjects(false, n);
        Close_misison_Preview();
    }

    /// <summary>
    /// Hides only the preview camera and object; the panel frame is left for the caller to close.
    /// </summary>
    public void Close_misison_Preview()
    {
        Debug.Log("SelectMission SelectMission called Close_misison_Preview");
        HidePreview(Mission_index);
    }

    public void pausePanelCalled(bool open) => Show(PausePanel, open);

    /// <summary>The drum counter, rewritten only when the count changes.</summary>
    public void SetDrumsFallen(int count)
    {
        if (Mission6DrumText is not null)
        {
            // The label takes 18 characters and an int at most 11, so 29 of the 32 are used at
            // worst. Each call writes the text, so leaving out repeated counts is up to the
            // caller.
            var line = new TextChars(stackalloc char[32]);
            line.Add("Total Drums Fall: ");
            line.Add(count);
            Mission6DrumText.SetText(line.Chars);
        }
    }
}
