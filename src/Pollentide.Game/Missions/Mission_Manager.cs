/*
 * Holds which mission is running and judges it. A start routine (Mission1 to Mission10_new) poses
 * the vehicle and sets up the timer, flag or props; Update then reads the flags each frame to
 * count down, measure distances or check the arrest bar. A decided mission goes through
 * MissionResult, which lowers the flags, puts the props back and has Mission_Panel_system show the
 * complete or fail panel. Missions 3, 4, 5 and the drum variant of 6 do not raise their own flag,
 * so the panel system must call SetRunning for them. Restart_Mission is the other way out and
 * gives no result.
 */
using System.Globalization;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Packages;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Missions;

/// <summary>
/// State of the ten missions (index = number - 1): which one runs, its timer, the chase and arrest checks,
/// the result with its reward, and the set-up routine that poses the vehicle at each mission's start.
/// Missing scene objects are skipped, so a map without missions still plays.
/// </summary>
public sealed class Mission_Manager : Component
{
    /// <summary>
    /// Awake claims this slot and OnDestroy gives it back, so readers must expect null outside that
    /// span.
    /// </summary>
    public static Mission_Manager? instance { get => RunScoped.Get<Mission_Manager>(); set => RunScoped.Set(value); }

    /// <summary>
    /// The free-driving triggers. They are hidden while a mission's objects are out, either one by
    /// one (MissionCalling) or through their parent (Misison_Objects).
    /// </summary>
    public List<GameObject> MissionPoints = new();
    public List<GameObject> MissionObjects = new();
    /// <summary>
    /// Entry 0 is the one shown again whenever resetMission runs, and mission 3 turns the vehicle
    /// towards it, so the order of the list matters.
    /// </summary>
    public List<GameObject> Misson1PickUpObj = new();
    /// <summary>
    /// One start pose for each mission, in mission order. A missing entry leaves the vehicle where
    /// it stands.
    /// </summary>
    public List<GameObject> RestartPoints = new();
    public GameObject? MainParent_MissionPoints;
    public GameObject? Main_Parent_MissionObjects;
    public GameObject? Mission2FinalPoint, MissionPoint2Part1;
    public GameObject? heliCopter;
    public GameObject? Suspect_car_Mission7;
    public GameObject? Taxi_car_Mission9;
    /// <summary>
    /// Update judges a mission only while its flag here is true. Mission_Panel_system.SetRunning
    /// writes the list too, and an index outside it reads as not running.
    /// </summary>
    public List<bool> MissionActive = new(new bool[10]);
    public GameObject? RCC_Canvas;
    public VehicleManager? VeH_manager;

    /// <summary>Index of the mission whose trigger the player entered last.</summary>
    public int n;

    public GameObject? HealthBar_UI;
    public GameObject? DistanceBar_UI;
    public Image? HeliChase_SliderImage;
    public Slider? SliderHealth;
    /// <summary>
    /// Last result of DistanceFinder, shared by the helicopter chase and the tail mission. It keeps
    /// its old value while there is no vehicle to measure from.
    /// </summary>
    public float distance_Cal;
    /// <summary>
    /// Runs from 100 down; mission 9 is won at 0 or below. Mission9_new and resetMission fill it
    /// again.
    /// </summary>
    public float ArrestBar_Value = 100;
    public Color ChaseBar_Color;
    public List<GameObject> Mission6_drums = new();
    public List<GameObject> Drum_positions = new();
    public List<GameObject> Drum_positon_Jeep02 = new();
    public List<GameObject> Drum_positon_Jeep03 = new();
    public List<GameObject> Drum_positon_Jeep04 = new();
    public List<GameObject> Drum_positon_Jeep05 = new();
    public GameObject? Directional_Arrow;
    public GameObject? start_Heli;
    public Text? UI_SpeedCapture;
    /// <summary>
    /// Where ResetPointButton puts the vehicle; set when mission 4 or 5 starts.
    /// </summary>
    public GameObject? RestartPointInMission;
    public List<GameObject> Mission5PointsToResetBiker = new();
    public List<GameObject> Mission4PointsToResetBiker = new();
    public GameObject? ResetBikeButton;
    public GameObject? MissionResetpointButton;
    public GameObject? Mission5EndPoint;
    public GameObject? CashPanel;
    public GameObject? miniMap;
    public Text? CashShow;
    /// <summary>
    /// Index of the mission that owns TimeLeft. Missions without a countdown leave it alone: while
    /// only mission 2's flag (index 1) is up and this still says 0, Update counts nothing down.
    /// </summary>
    public int time_index;
    public Text? DistanceText;
    public GameObject? SpookMeter_obj;
    /// <summary>
    /// Working balance, loaded from the save in Start. MissionResult copies it back into the save
    /// on success.
    /// </summary>
    public int Total_Coins;
    public Text? Reward_label;
    public Text? MissionTime_label;
    public Text? NewBest_label;
    /// <summary>The mission timed for its best time (1..10, 0 = none) and the game time it started at.</summary>
    public int TimedMission;
    public float TimedSince;

    /// <summary>
    /// Takes the mission number, not the index. MissionResult uses the pair to work out the run's
    /// time and then clears the number.
    /// </summary>
    public void StartTiming(int number)
    {
        TimedMission = number;
        TimedSince = Time.time;
    }
    public Text? TimeTrailMission1Text, TimeTrailMission3Text;
    /// <summary>
    /// Seconds left for the mission at time_index. It must be above 0 when the mission starts, or
    /// Update skips the countdown and its failure.
    /// </summary>
    public float TimeLeft;
    /// <summary>
    /// One rope for each vehicle, indexed by the saved CurrentVehicle.
    /// </summary>
    public List<GameObject> Rope_Cars = new();
    /// <summary>
    /// Reset poses used by Reset_AICARS: the first for mission 7's suspect, the second for mission
    /// 9's taxi, despite its number.
    /// </summary>
    public Transform? Mission_7Car_Pos, Mission_8Car_Pos;
    public List<GameObject> Mission10Keys = new();

    /// <summary>The tail mission's band: nearer than this the suspect is spooked, farther it is lost.</summary>
    public const float TailNear = 40, TailFar = 150;

    /// <summary>The car being tailed while the tail mission runs (its distance read-out is on), else null.</summary>
    public GameObject? TailedCar => Active(6) ? Suspect_car_Mission7 : null;

    /// <summary>What the player chases while the helicopter chase runs, else null.</summary>
    public GameObject? ChasedObject => Active(1) ? heliCopter : null;

    /// <summary>Missions 7 and 9 start by taking every traffic car away; the town stays empty until their result refills it.</summary>
    public bool TrafficCleared => Active(6) || Active(8);

    // Texts are rebuilt only when the number they show changes, so a running mission allocates nothing.
    private int shownCoins = int.MinValue, shownSeconds = int.MinValue, shownMetres = int.MinValue;

    /// <summary>
    /// The first manager keeps the slot. A later one destroys its own object, unless the holder no
    /// longer tests as true, in which case it takes over.
    /// </summary>
    protected override void Awake()
    {
        if (instance is null || !instance) instance = this;
        else if (!ReferenceEquals(instance, this)) Destroy(gameObject);
    }

    /// <summary>
    /// The reference check keeps a destroyed duplicate from emptying the slot of the manager that
    /// stays.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        Total_Coins = PlayerSave.Current.Coins;
        ShowCoins();
    }

    /// <summary>
    /// Turns an index outside the list into null, so callers can chain ?. and skip whatever the
    /// scene does not have.
    /// </summary>
    private static T? At<T>(List<T> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;
    private bool Active(int i) => i >= 0 && i < MissionActive.Count && MissionActive[i];
    private void SetActiveFlag(int i, bool on) { if (i >= 0 && i < MissionActive.Count) MissionActive[i] = on; }
    private static void Show(GameObject? go, bool on) => go?.SetActive(on);
    /// <summary>
    /// Looked up on each use, so a change of vehicle is seen at once and no vehicle gives null.
    /// </summary>
    private Transform? Player => VeH_manager ? VeH_manager!.CurrentPlayer : null;
    private void StartCar() { if (VeH_manager) VeH_manager!.Start_Current_Car(); }
    private void StopCar() { if (VeH_manager) VeH_manager!.Stop_Current_Car(); }

    /// <summary>
    /// Compares with the last number shown, which starts at int.MinValue so that the first call
    /// writes. Sixteen characters hold any int, whose longest form has 11.
    /// </summary>
    private void ShowCoins()
    {
        if (CashShow is null || shownCoins == Total_Coins) return;
        shownCoins = Total_Coins;
        var line = new TextChars(stackalloc char[16]);
        line.Add(Total_Coins);
        CashShow.SetText(line.Chars);
    }

    protected override void Update()
    {
        // The two bars take turns: the distance bar shows only while the health bar is missing or
        // not visible. Missions 2 and 7 hide the health bar for this reason, and mission 9 shows
        // it.
        if (DistanceBar_UI is not null) DistanceBar_UI.SetActive(HealthBar_UI is null || !HealthBar_UI.activeInHierarchy);
        ShowCoins();

        if (Active(time_index) && TimeLeft > 0)
        {
            TimeLeft -= Time.deltaTime;
            // Halves round to the even number: 39.5 still shows 40, while 38.5 already shows 38.
            // The label is rewritten only when this whole number moves.
            int secs = (int)MathF.Round(TimeLeft, MidpointRounding.ToEven);
            if (secs != shownSeconds)
            {
                shownSeconds = secs;
                var line = new TextChars(stackalloc char[32]);
                line.Add("Time Left:");
                line.Add(secs);
                TimeTrailMission1Text?.SetText(line.Chars);
                TimeTrailMission3Text?.SetText(line.Chars);
            }
            // Running out of time is a loss. MissionResult lowers every flag, so the checks
            // further down find nothing running in this frame and the failure fires once.
            if (TimeLeft <= 0) MissionResult(false, 0);
        }

        // Only losing the helicopter is judged here; this method has no winning check for mission
        // 2.
        if (Active(1) && heliCopter is not null)
        {
            DistanceFinder(heliCopter);
            // Same as distance / 250, so the bar is full just where the chase is lost: 125 gives
            // 0.5, 250 gives 1.
            SetChaseFill(distance_Cal * 2 / 500);
            if (distance_Cal > 250)
            {
                Debug.Log("Mission Fail 1");
                EndMission(1, false, 0);
                ResetHeli();
                if (start_Heli is not null) start_Heli.SetActive(true);
            }
            ChaseColour();
        }

        if (Active(6) && Suspect_car_Mission7 is not null)
        {
            DistanceFinder(Suspect_car_Mission7);
            // The cast drops the fraction, so 149.9 reads as 149m.
            int metres = (int)distance_Cal;
            if (DistanceText is not null && metres != shownMetres)
            {
                shownMetres = metres;
                var line = new TextChars(stackalloc char[16]);
                line.Add(metres);
                line.Add("m");
                DistanceText.SetText(line.Chars);
            }
            SetChaseFill(distance_Cal * 2 / 500);
            // Either edge of the band fails the mission; exactly 40 or 150 still counts as inside.
            // The bar therefore moves between about 0.16 and 0.6 while the tail holds.
            if (distance_Cal > TailFar) EndMission(6, false, 0);
            else if (distance_Cal < TailNear) EndMission(6, false, 0);
            ChaseColour();
        }

        // The flag test keeps a low value from paying out in other missions. MissionResult fills
        // the bar to 100 again, so the reward is given once.
        if (Active(8) && ArrestBar_Value <= 0) EndMission(8, true, 1500);

        // Missions 4 and 5 offer the reset to their restart point in place of the ordinary reset
        // button. MissionResult swaps the buttons back.
        if (Active(3) || Active(4))
        {
            Show(MissionResetpointButton, true);
            Show(ResetBikeButton, false);
        }
    }

    private void SetChaseFill(float fill)
    {
        if (HeliChase_SliderImage is not null) HeliChase_SliderImage.fillAmount = MathEx.Clamp01(fill);
    }

    /// <summary>
    /// Blends from green to red as the bar fills: a fill of 0.5 gives (0.5, 0.5, 0). It reads the
    /// fill back from the image, so SetChaseFill has to run first.
    /// </summary>
    private void ChaseColour()
    {
        float t = HeliChase_SliderImage is null ? 0 : HeliChase_SliderImage.fillAmount;
        t = MathEx.Clamp01(t);
        ChaseBar_Color = new Color(t, 1 - t, 0, 1);
        if (HeliChase_SliderImage is not null) HeliChase_SliderImage.color = ChaseBar_Color;
    }

    private void EndMission(int i, bool success, int reward)
    {
        SetActiveFlag(i, false);
        StopCar();
        MissionResult(success, reward);
    }

    /// <summary>
    /// HeliPath is preferred; WaypointPathFollower is used only when the helicopter has no
    /// HeliPath. With neither, nothing moves.
    /// </summary>
    private void ResetHeli()
    {
        var path = heliCopter?.GetComponent<HeliPath>();
        if (path is not null) path.ResetToStart();
        else heliCopter?.GetComponent<WaypointPathFollower>()?.ResetToStart();
    }

    /// <summary>
    /// Straight-line distance, so a difference in height counts as well.
    /// </summary>
    public void DistanceFinder(GameObject target)
    {
        var p = Player;
        if (p is null) return;
        distance_Cal = Vector3.Distance(p.position, target.transform.position);
    }

    /// <summary>
    /// Common end of a mission, won or lost. It lowers flags, stops the cars and resets the props
    /// first, then shows the panel and settles the money. Leaving the result panel is up to
    /// Mission_Panel_system.
    /// </summary>
    public void MissionResult(bool success, int reward)
    {
        // Copied before it is cleared, because the best-time call below still needs the number.
        int timed = TimedMission;
        TimedMission = 0;
        Directional2DArrow.IsMission_ = false;
        Show(MissionResetpointButton, false);
        Show(ResetBikeButton, true);
        Show(RCC_Canvas, false);
        Reset_AICARS();
        ResetHeli();
        StopCar();
        Show(SpookMeter_obj, false);
        var gm = GameManager.Instance;
        if (gm) gm!.Restart_traffice_AI();
        Debug.Log("Test Y dir is not off");
        // Lowers every mission flag, whatever the name suggests, which stops Update from judging a
        // finished mission again.
        ActiveKeys(MissionActive);
        Show(CashPanel, true);
        if (CashShow is not null) CashShow.text = Total_Coins.ToString(CultureInfo.InvariantCulture);
        // Marks this balance as shown. With 500 coins and a reward of 1500 the label reads 500
        // here, and the next ShowCoins sees the change and writes the new total.
        shownCoins = Total_Coins;
        Show(miniMap, false);
        // Both pick-up lists start over after each mission, whichever one ran, so the next one
        // finds only its first item showing.
        resetMission(Misson1PickUpObj);
        resetMission(Mission10Keys);
        var panels = Mission_Panel_system.instance;
        if (success)
        {
            if (panels) panels!.ShowMissionCompletePanel();
            Total_Coins += reward;
            if (Reward_label is not null) Reward_label.text = "Reward $" + reward.ToString(CultureInfo.InvariantCulture);
            var (time, newBest) = MissionBestTimes.Completed(timed, Time.time - TimedSince);
            if (MissionTime_label is not null) MissionTime_label.text = time;
            if (NewBest_label is not null) NewBest_label.text = newBest;
            // The reward must be in the save data before Save is called, so the balance is copied
            // first.
            PlayerSave.Current.Coins = Total_Coins;
            PlayerPrefs.Save();
            BankDriftCoins();
        }
        else
        {
            if (panels) panels!.ShowMission_FAIL_Panel();
            BankDriftCoins();
        }
    }

    /// <summary>Drift coins earned on the way are paid into the balance when a mission ends.</summary>
    private void BankDriftCoins()
    {
        // The returned amount goes into Total_Coins, and ShowCoins puts it on screen at the next
        // Update.
        if (GameUI.manage) Total_Coins += GameUI.manage!.BankDriftCoins();
    }

    /// <summary>
    /// Does nothing until a mission has set RestartPointInMission.
    /// </summary>
    public void ResetPointButton()
    {
        var p = Player;
        if (p is null || RestartPointInMission is null) return;
        p.position = RestartPointInMission.transform.position;
        p.eulerAngles = RestartPointInMission.transform.eulerAngles;
    }

    public void ResetPlayerCar()
    {
        if (VeH_manager) VeH_manager!.ResetCar();
    }

    /// <summary>
    /// Puts the suspect and the taxi back at their markers. Driving is switched off and the
    /// waypoint trackers are reset before the move; each step skips a missing car, component or
    /// marker by itself.
    /// </summary>
    public void Reset_AICARS()
    {
        var taxi = Taxi_car_Mission9?.GetComponent<AICarController>();
        var suspect = Suspect_car_Mission7?.GetComponent<AICarController>();
        if (taxi is not null) taxi.driving = false;
        if (suspect is not null) suspect.driving = false;
        Suspect_car_Mission7?.GetComponent<WaypointProgressTracker>()?.Reset();
        Taxi_car_Mission9?.GetComponent<WaypointProgressTracker>()?.Reset();
        if (Suspect_car_Mission7 is not null && Mission_7Car_Pos is not null) Suspect_car_Mission7.transform.position = Mission_7Car_Pos.position;
        if (Taxi_car_Mission9 is not null && Mission_8Car_Pos is not null) Taxi_car_Mission9.transform.position = Mission_8Car_Pos.position;
        // Angles are copied as local values, so the headings match only if car and marker have
        // parents with the same rotation.
        if (Suspect_car_Mission7 is not null && Mission_7Car_Pos is not null) Suspect_car_Mission7.transform.localEulerAngles = Mission_7Car_Pos.localEulerAngles;
        if (Taxi_car_Mission9 is not null && Mission_8Car_Pos is not null) Taxi_car_Mission9.transform.localEulerAngles = Mission_8Car_Pos.localEulerAngles;
        // A car put back mid-drive would carry its speed to the start.
        StillBody(Suspect_car_Mission7);
        StillBody(Taxi_car_Mission9);
    }

    private static void StillBody(GameObject? car)
    {
        var b = car?.GetComponent<Rigidbody>();
        if (b is null) return;
        b.velocity = Vector3.Zero;
        b.angularVelocity = Vector3.Zero;
    }

    public void ActiveKeys(List<bool> keys)
    {
        for (int i = 0; i < keys.Count; i++) keys[i] = false;
    }

    /// <summary>
    /// Hides the whole list, then shows item 0 again. The counters, health and arrest bar do not
    /// belong to the list, so calling this for two lists in a row simply sets them twice.
    /// </summary>
    public void resetMission(List<GameObject> list)
    {
        foreach (var go in list) go?.SetActive(false);
        var panels = Mission_Panel_system.instance;
        if (panels && panels!.total_CheckPoint_pick is not null) panels.total_CheckPoint_pick.text = "0";
        At(list, 0)?.SetActive(true);
        var pb = Player_Behaviour.instance;
        if (pb)
        {
            // The counters go back with the list; left as they were, they would no longer match a
            // course that starts again at item 0.
            pb!.check = 0;
            pb.keycheck = 0;
        }
        if (SliderHealth is not null) SliderHealth.value = 100;
        ArrestBar_Value = 100;
    }

    /// <summary>
    /// Swaps between free driving and a mission: the triggers' parent and the mission's objects are
    /// never both switched on here. Switching off leaves the objects' parent on and hides only the
    /// given entry; an index outside the list changes just the parents.
    /// </summary>
    public void Misison_Objects(bool active, int index)
    {
        if (active)
        {
            Show(MainParent_MissionPoints, false);
            Show(Main_Parent_MissionObjects, true);
            At(MissionObjects, index)?.SetActive(true);
        }
        else
        {
            Show(MainParent_MissionPoints, true);
            At(MissionObjects, index)?.SetActive(false);
        }
    }

    /// <summary>
    /// Brings the scene in line with the flag of mission n: triggers hidden and its objects out if
    /// it runs, the reverse if not.
    /// </summary>
    public void MissionCalling()
    {
        if (Active(n))
        {
            foreach (var p in MissionPoints) p?.SetActive(false);
            At(Misson1PickUpObj, 0)?.SetActive(true);
            At(MissionObjects, n)?.SetActive(true);
        }
        else
        {
            foreach (var p in MissionPoints) p?.SetActive(true);
            foreach (var o in MissionObjects) o?.SetActive(false);
        }
    }

    /// <summary>Puts the vehicle on R's position and angles, at rest.</summary>
    private void PoseAt(GameObject? r)
    {
        // Without a vehicle or a start marker nothing moves, and the mission starts from where the
        // player is.
        var p = Player;
        if (p is null || r is null) return;
        p.position = r.transform.position;
        p.eulerAngles = r.transform.eulerAngles;
        // The car arrives at rest: its old speed would carry it off the start.
        var b = p.GetComponent<Rigidbody>();
        if (b is not null) { b.velocity = Vector3.Zero; b.angularVelocity = Vector3.Zero; }
    }

    /// <summary>
    /// Undone for free driving by Mission_Panel_system.TidyMissionHud; MissionResult already shows
    /// the cash panel again for the result.
    /// </summary>
    private void HideCashAndMap()
    {
        Show(CashPanel, false);
        Show(miniMap, false);
    }

    /// <summary>
    /// Timed mission of 40 seconds. Flag, time_index and TimeLeft are all set within this one call,
    /// so Update never sees a half-set countdown.
    /// </summary>
    public void Mission1()
    {
        SetActiveFlag(0, true);
        time_index = 0;
        StartCar();
        PoseAt(At(RestartPoints, 0));
        TimeLeft = 40;
        At(MissionObjects, 0)?.SetActive(true);
        HideCashAndMap();
    }

    /// <summary>
    /// The chase is lost beyond 250, so the start pose must lie within that distance of the
    /// helicopter or the next Update ends the mission.
    /// </summary>
    public void Mission2()
    {
        Show(HealthBar_UI, false);
        SetActiveFlag(1, true);
        StartCar();
        At(MissionObjects, 1)?.SetActive(true);
        PoseAt(At(RestartPoints, 1));
        HideCashAndMap();
    }

    /// <summary>
    /// Sets a countdown of 10 seconds but does not raise flag 2; without the caller's SetRunning
    /// the time would stand still.
    /// </summary>
    public void Mission3()
    {
        TimeLeft = 10;
        time_index = 2;
        PoseAt(At(RestartPoints, 2));
        var first = At(Misson1PickUpObj, 0);
        var p = Player;
        if (p is not null && first is not null)
        {
            // Measured after PoseAt, which would otherwise overwrite the turn. The length test
            // skips a pick-up within about a millimetre of the vehicle, where there is no
            // direction to look in.
            var d = first.transform.position - p.position;
            if (d.LengthSquared() > 1e-6f) p.rotation = MathEx.LookRotation(d);
        }
        At(MissionObjects, 2)?.SetActive(true);
        StartCar();
        HideCashAndMap();
    }

    public void Mission4() => Mission4Or5(3);

    public void Mission5() => Mission4Or5(4);

    /// <summary>
    /// Has no countdown and raises no flag; Update's button swap depends on the caller having done
    /// so. The start pose is also kept as the reset point for use during the mission.
    /// </summary>
    private void Mission4Or5(int i)
    {
        RestartPointInMission = At(RestartPoints, i);
        PoseAt(At(RestartPoints, i));
        At(MissionObjects, i)?.SetActive(true);
        StartCar();
        HideCashAndMap();
    }

    /// <summary>
    /// The timed variant of mission 6, with 60 seconds. The drum variant is Mission6(true), which
    /// shares index 5 but sets no timer.
    /// </summary>
    public void Mission6_new()
    {
        SetActiveFlag(5, true);
        time_index = 5;
        StartCar();
        PoseAt(At(RestartPoints, 5));
        TimeLeft = 60;
        HideCashAndMap();
    }

    /// <summary>
    /// The suspect begins to drive at once, and the start pose must lie 40 to 150 away from it, or
    /// the next Update fails the mission.
    /// </summary>
    public void Mission7_new()
    {
        Show(HealthBar_UI, false);
        SetActiveFlag(6, true);
        Show(SpookMeter_obj, true);
        var ai = Suspect_car_Mission7?.GetComponent<AICarController>();
        if (ai is not null) ai.driving = true;
        StartCar();
        PoseAt(At(RestartPoints, 6));
        HideCashAndMap();
    }

    /// <summary>
    /// Timed at 130 seconds. Its objects are switched on by the panel system, not here.
    /// </summary>
    public void Mission8_new()
    {
        SetActiveFlag(7, true);
        time_index = 7;
        StartCar();
        PoseAt(At(RestartPoints, 7));
        TimeLeft = 130;
        HideCashAndMap();
    }

    /// <summary>
    /// Won by emptying the arrest bar. The bar is refilled here because a leftover value of 0 would
    /// win the mission at the next Update.
    /// </summary>
    public void Mission9_new()
    {
        Show(HealthBar_UI, true);
        SetActiveFlag(8, true);
        Misison_Objects(true, 8);
        var ai = Taxi_car_Mission9?.GetComponent<AICarController>();
        if (ai is not null) ai.driving = true;
        StartCar();
        PoseAt(At(RestartPoints, 8));
        HideCashAndMap();
        if (SliderHealth is not null) SliderHealth.value = 100;
        ArrestBar_Value = 100;
    }

    /// <summary>
    /// Timed at 75 seconds, under index 9.
    /// </summary>
    public void Mission10_new()
    {
        SetActiveFlag(9, true);
        time_index = 9;
        StartCar();
        PoseAt(At(RestartPoints, 9));
        TimeLeft = 75;
        HideCashAndMap();
    }

    /// <summary>The drum mission: drums onto the current vehicle's layout (true), or all drums away (false).</summary>
    public void Mission6(bool called)
    {
        if (!called)
        {
            // Drums and positions are paired by index, so the count of the first layout decides
            // how far this goes.
            for (int j = 0; j < Drum_positions.Count; j++) At(Mission6_drums, j)?.SetActive(false);
            return;
        }
        // Each vehicle index from 0 to 4 has its own layout. With any other index no drum is
        // placed, but the car still starts and the arrow still shows.
        var layout = PlayerSave.Current.CurrentVehicle switch
        {
            0 => Drum_positions,
            1 => Drum_positon_Jeep02,
            2 => Drum_positon_Jeep03,
            3 => Drum_positon_Jeep04,
            4 => Drum_positon_Jeep05,
            _ => null,
        };
        if (layout is not null)
            for (int j = 0; j < layout.Count; j++)
            {
                var drum = At(Mission6_drums, j);
                var spot = layout[j];
                // Drum j belongs to spot j; a pair with either half missing is skipped without
                // stopping the rest.
                if (drum is null || spot is null) continue;
                drum.transform.position = spot.transform.position;
                var b = drum.GetComponent<Rigidbody>();
                if (b is not null)
                {
                    // Ride along with the vehicle from the first step, not from rest.
                    var car = Player?.GetComponent<Rigidbody>();
                    b.velocity = car?.velocity ?? Vector3.Zero;
                    b.angularVelocity = Vector3.Zero;
                }
                // Shown only after it has been moved, so it does not appear at its old place
                // first.
                drum.SetActive(true);
            }
        StartCar();
        Show(Directional_Arrow, true);
    }

    /// <summary>
    /// Second stage of mission 2: the final point replaces the first part's point and the driving
    /// canvas returns. Mission2Com swaps the two points back.
    /// </summary>
    public void HumanMethod()
    {
        StartCar();
        Show(Mission2FinalPoint, true);
        Show(MissionPoint2Part1, false);
        Show(RCC_Canvas, true);
    }

    public void Mission2Com()
    {
        Show(Mission2FinalPoint, false);
        Show(MissionPoint2Part1, true);
    }

    /// <summary>Abandons mission <see cref="n"/> and returns to free driving (the water hazard calls it).</summary>
    public void Restart_Mission()
    {
        // In free driving there is nothing to abandon (and no mission start to go back to).
        var gm = GameManager.Instance;
        // Either sign is enough to go on: the flag of mission n, or the game manager still
        // reporting an open mission, as it may before a flag is raised.
        if (!Active(n) && !(gm && gm!.IsMissionIsActive)) return;
        PoseAt(At(RestartPoints, n));
        // An abandoned run must not leave a mission number behind for a later result to time.
        TimedMission = 0;
        SetActiveFlag(n, false);
        Directional2DArrow.IsMission_ = false;
        var panels = Mission_Panel_system.instance;
        if (panels) panels!.MissionComplete();
        // MissionComplete already does this for n; the call here covers a scene without a panel
        // system.
        Misison_Objects(false, n);
    }
}
