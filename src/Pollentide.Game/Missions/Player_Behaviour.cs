/*
 * Drives mission flow from the vehicle's trigger contacts. OnTriggerEnter drops repeat contacts
 * through FirstContact, then compares the trigger's name or tag with each rule: opening triggers
 * stop the car, store the zero-based mission number in n and show a panel, while finish triggers
 * pass a reward to MissionResult. Progress through the checkpoints and keys is kept in check and
 * keycheck between contacts. OnTriggerStay raises the shared ArrestBar_Value and Update drains it
 * again. Managers are looked up at the time of use through MM and MP, and a missing one makes the
 * steps that need it do nothing.
 */
using System.Globalization;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Packages;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Missions;

/// <summary>
/// On the player's vehicle: turns the triggers it drives into (mission markers, checkpoints, keys, pickups,
/// finish points) into mission events. Every rule is tried in turn; one trigger may match several.
/// </summary>
public sealed class Player_Behaviour : Component
{
    public static Player_Behaviour? instance { get => RunScoped.Get<Player_Behaviour>(); set => RunScoped.Set(value); }

    public GameObject? PlayerCar;
    /// <summary>
    /// Index of the checkpoint expected next in Misson1PickUpObj, and so also the number already
    /// taken; it runs from 0 to 7 between contacts and returns to 0 at the final one.
    /// </summary>
    public int check;
    public int keycheck;
    public GameObject? HeliSatart;
    public bool HealthBar_Down_now;
    /// <summary>
    /// Bar level when the current drain began; Update stops the drain 20 below it.
    /// </summary>
    public float temp_health;
    public float xtime = 0.75f;
    public bool m_screenShotLock;

    protected override void Start()
    {
        instance = this;
        xtime = 0.75f;
        PlayerCar ??= gameObject;
    }

    /// <summary>
    /// Start does not run again when a vehicle is switched back on, so the takeover happens here.
    /// It needs the previous holder to be inactive already: turn the old vehicle off before the new
    /// one on, or instance stays with the old one.
    /// </summary>
    protected override void OnEnable()
    {
        // The vehicle switcher turns vehicles on and off: the one on the road is the one that counts.
        if (instance is not null && instance && !ReferenceEquals(instance, this) && !instance.isActiveAndEnabled) instance = this;
    }

    protected override void OnDestroy()
    {
        // Another vehicle may have taken over by now, and its claim must survive this one's
        // destruction.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Turns an instance that tests false as an object into a real null, so callers can rely on ?.
    /// and null checks.
    /// </summary>
    private static Mission_Manager? MM => Mission_Manager.instance ? Mission_Manager.instance : null;
    private static Mission_Panel_system? MP => Mission_Panel_system.instance ? Mission_Panel_system.instance : null;
    /// <summary>
    /// An index outside the list gives null, which Show ignores, so stepping past the last entry is
    /// harmless.
    /// </summary>
    private static T? At<T>(List<T> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;
    private static void Show(GameObject? go, bool on) => go?.SetActive(on);

    private static void Stop()
    {
        var vm = MM?.VeH_manager;
        if (vm) vm!.Stop_Current_Car();
    }

    private static void Opened()
    {
        var gm = GameManager.Instance;
        if (gm) gm!.IsMissionIsActive = true;
    }

    /// <summary>
    /// Checkpoints and keys share this one text.
    /// </summary>
    private static void SetCounter(int value)
    {
        var t = MP?.total_CheckPoint_pick;
        if (t is not null) t.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Clears the flag but leaves the last target in place.
    /// </summary>
    private static void ArrowOff() => Directional2DArrow.IsMission_ = false;

    private static void ArrowAt(GameObject? target) => Directional2DArrow.Target_Mission = target;

    private static void SetFlag(int i, bool on)
    {
        var mm = MM;
        if (mm is not null && i >= 0 && i < mm.MissionActive.Count) mm.MissionActive[i] = on;
    }

    // The body has more than one collider and each reports its own enter: a trigger seen in this step
    // or the one before is still the same visit, not a new one.
    private readonly Dictionary<GameObject, long> lastSeen = new();
    /// <summary>
    /// Counts physics steps and is the clock for the stamps in lastSeen.
    /// </summary>
    private long step;

    protected override void FixedUpdate() => step++;

    private bool FirstContact(GameObject trigger)
    {
        // With a stamp of 10, a contact in step 11 is the same visit (10 < 10 fails) and one in
        // step 12 is new (10 < 11). The stamp is renewed even for a repeat, and OnTriggerStay
        // renews it too, so a visit lasts as long as contact does.
        bool fresh = !lastSeen.TryGetValue(trigger, out var seen) || seen < step - 1;
        lastSeen[trigger] = step;
        return fresh;
    }

    protected override void OnTriggerEnter(Collider collider)
    {
        var other = collider.gameObject;
        if (!FirstContact(other)) return;
        string name = other.name;
        Debug.Log("OnTriggerEnter " + other.tag);
        var mm = MM;
        var mp = MP;

        if (other.CompareTag("cash"))
        {
            other.SetActive(false);
            PlayerSave.Current.AddCash(500);
        }
        if (name == "MissionTrigger_1")
        {
            Debug.Log("Misison 1 Enter");
            OpenIntro(0);
            if (mm is not null) mm.TimeLeft = 40;
        }
        // The last digit gives the zero-based index: for "MissionTrigger_3", '3' - '1' is 2.
        if (name is "MissionTrigger_2" or "MissionTrigger_3" or "MissionTrigger_4" or "MissionTrigger_5")
            OpenIntro(name[^1] - '1');
        // Missions 6 to 10 open through Mission_Panel_active, whose numbers run from 0 to 4 while
        // n runs from 5 to 9.
        if (name == "MissionTrigger_6")
        {
            Stop();
            Opened();
            if (mm is not null) mm.n = 5;
            if (mp is not null) mp.PanelIndex = 0;
            Show(mm?.miniMap, false);
            mp?.Mission_Panel_active(0);
        }
        if (name == "MissionTrigger_7")
        {
            Stop();
            Opened();
            if (mm is not null) mm.n = 6;
            Show(mm?.miniMap, false);
            mm?.Reset_AICARS();
            mp?.Mission_Panel_active(1);
        }
        if (name == "MissionTrigger_8")
        {
            Stop();
            Opened();
            if (mm is not null) mm.n = 7;
            Show(mp?.Mission8_Ship_Obj, false);
            Show(mm?.miniMap, false);
            mp?.Mission_Panel_active(2);
        }
        if (name == "MissionTrigger_9")
        {
            Stop();
            Opened();
            if (mm is not null) mm.n = 8;
            mm?.Reset_AICARS();
            Show(mm?.miniMap, false);
            mp?.Mission_Panel_active(3);
        }
        if (name == "MissionTrigger_10")
        {
            Stop();
            Opened();
            if (mm is not null) mm.n = 9;
            Show(mm?.miniMap, false);
            mp?.Mission_Panel_active(4);
        }
        // Matches any trigger named "KEY", but hides the list entry at keycheck, not the object
        // touched. Keys are revealed one by one: the first contact hides entry 0, shows 1 on the
        // counter and reveals entry 1; the eighth finds no next key, pays 2000 and resets the
        // count.
        if (name == "KEY" && mm is not null)
        {
            Show(At(mm.Mission10Keys, keycheck), false);
            keycheck += 1;
            SetCounter(keycheck);
            if (keycheck <= 7)
            {
                var next = At(mm.Mission10Keys, keycheck);
                Show(next, true);
                ArrowAt(next);
            }
            if (keycheck == 8)
            {
                SetCounter(8);
                keycheck = 0;
                mm.MissionResult(true, 2000);
                ArrowOff();
            }
        }
        if (name == "Finish_point_Mission_1") FinishA(0, 100);
        if (name == "Start_heli" && mm is not null)
        {
            // HeliPath is preferred; the waypoint follower is started when the helicopter has no
            // such component.
            var path = mm.heliCopter?.GetComponent<HeliPath>();
            if (path is not null) path.StartMoving();
            else mm.heliCopter?.GetComponent<WaypointPathFollower>()?.StartMoving();
            // Kept because the trigger is switched off below; reaching "Mission_2_Reached"
            // switches it on again.
            HeliSatart = other;
            mm.start_Heli = other;
            other.SetActive(false);
        }
        if (name == "Mission_2_Reached")
        {
            Show(mp?.RCC_canVas, false);
            Show(mp?.ChasePanel, false);
            ArrowOff();
            SetFlag(1, false);
            Stop();
            Show(mp?.RCC_canVas, false);
            mp?.ShowMissionCompletePanel();
            mm?.MissionResult(true, 150);
            if (HeliSatart is not null) HeliSatart.SetActive(true);
        }
        // Checkpoints count in list order: the name must equal that of the entry at check, so
        // driving through a later one with another name does nothing.
        if (mm is not null && check <= 7 && At(mm.Misson1PickUpObj, check) is { } cp && cp.name == name)
        {
            cp.SetActive(false);
            check += 1;
            SetCounter(check);
            mm.TimeLeft += 10;
            if (check <= 7)
            {
                var next = At(mm.Misson1PickUpObj, check);
                Show(next, true);
                ArrowAt(next);
            }
            // The name ends the run, not the count. The first checkpoint is shown again and the
            // eighth hidden, so the list is ready for another attempt.
            if (name == "FinalCheckPoint")
            {
                check = 0;
                mm.MissionResult(true, 250);
                Show(At(mm.Misson1PickUpObj, 0), true);
                Show(At(mm.Misson1PickUpObj, 7), false);
                ArrowOff();
            }
        }
        if (name == "Mission_4_FinalPoint")
        {
            Debug.Log("testing mission 4 end");
            FinishB(3, 350);
        }
        if (name == "Mission_5_FinalPoint") FinishB(4, 500);
        if (name == "Mission 5 Finish point" && mm is not null)
        {
            Show(At(mm.Rope_Cars, PlayerSave.Current.CurrentVehicle), false);
            var car = mm.VeH_manager ? mm.VeH_manager!.CurrentPlayer : null;
            // Hides the first child of the current vehicle, if it has one.
            if (car is not null && car.childCount > 0) car.GetChild(0).gameObject.SetActive(false);
            mm.MissionResult(true, 500);
            ArrowOff();
        }
        if (name == "Finish_point_mission_6")
        {
            Show(mp?.RCC_canVas, false);
            mp?.ShowMissionCompletePanel();
            Stop();
            mm?.Mission6(false);
            mm?.MissionResult(true, 800);
            ArrowOff();
        }
        if (name == "mission 5 check point 1" && mm is not null)
        {
            other.SetActive(false);
            // The restart point moves to the checkpoint just passed while the arrow moves on to
            // the following one.
            mm.RestartPointInMission = At(mm.Mission5PointsToResetBiker, 0);
            ArrowAt(At(mm.Mission5PointsToResetBiker, 1));
        }
        else if (name == "mission 5 check point 2" && mm is not null)
        {
            other.SetActive(false);
            mm.RestartPointInMission = At(mm.Mission5PointsToResetBiker, 1);
            ArrowAt(mm.Mission5EndPoint);
        }
        if (name == "mission 4 check point 1" && mm is not null)
        {
            other.SetActive(false);
            mm.RestartPointInMission = At(mm.Mission4PointsToResetBiker, 0);
        }
        else if (name == "mission 4 check point 2" && mm is not null)
        {
            mm.RestartPointInMission = At(mm.Mission4PointsToResetBiker, 2);
        }
        if (name == "Mission6") FinishA(5, 800);
        if (name == "Finish_point_Mission7") FinishA(6, 1000);
        if (name == "Finish_point_Mission8") FinishA(7, 1200);
        if (name == "Finish_point_Mission9") FinishA(8, 1500);
        if (name == "Finish_point_Mission10") FinishA(9, 2000);
        // A contact during a running drain is ignored, so temp_health keeps the level that drain
        // started from.
        if (other.CompareTag("Taxi_mission9") && !HealthBar_Down_now && mm is not null)
        {
            HealthBar_Down_now = true;
            temp_health = mm.ArrestBar_Value;
        }
    }

    private void OpenIntro(int i)
    {
        var mm = MM;
        var mp = MP;
        Show(mp?.RCC_canVas, false);
        Show(mp?.MissionPanel_canVas, true);
        Show(mp is null ? null : At(mp.MisisonPanels, i), true);
        Stop();
        Opened();
        if (mm is not null) mm.n = i;
        if (mp is not null) mp.PanelIndex = i;
        Show(mm?.miniMap, false);
    }

    /// <summary>
    /// Slows the car with drag and takes away control; this class restores neither.
    /// </summary>
    private void HoldCar()
    {
        var car = PlayerCar ?? gameObject;
        var body = car.GetComponent<Rigidbody>();
        if (body is not null) body.drag = 5;
        var c = car.GetComponent<VehicleController>();
        if (c is not null) c.canControl = false;
    }

    private void FinishA(int i, int reward)
    {
        HoldCar();
        SetFlag(i, false);
        ArrowOff();
        Show(MM?.RCC_Canvas, false);
        MM?.MissionResult(true, reward);
    }

    /// <summary>
    /// Differs from FinishA in order: the arrow flag is cleared after MissionResult, so it is off
    /// on return whatever that call did to it.
    /// </summary>
    private void FinishB(int i, int reward)
    {
        HoldCar();
        SetFlag(i, false);
        Show(MM?.RCC_Canvas, false);
        MM?.MissionResult(true, reward);
        ArrowOff();
    }

    protected override void OnTriggerStay(Collider other)
    {
        var go = other.gameObject;
        // Several colliders may report the same trigger in one step. The first report stamps it
        // and the others are skipped, so the bar rises by 50 a second and not by 50 per collider.
        bool counted = lastSeen.TryGetValue(go, out var seen) && seen == step;
        lastSeen[go] = step;
        if (counted || !go.CompareTag("Mission4Gangstercollider")) return;
        var mm = MM;
        if (mm is not null) mm.ArrestBar_Value += 50 * Time.fixedDeltaTime;
    }

    protected override void Update()
    {
        if (!HealthBar_Down_now) return;
        var mm = MM;
        if (mm is null) return;
        float v = mm.ArrestBar_Value;
        // Moves a fraction of the way to 20 below the current level, which amounts to 20 * 0.75 =
        // 15 units a second at the default xtime. A drain from 100 ends at 80 after about 1.3
        // seconds, or later if OnTriggerStay is raising the bar meanwhile.
        mm.ArrestBar_Value = MathEx.Lerp(v, v - 20, xtime * Time.deltaTime);
        if (mm.SliderHealth is not null) mm.SliderHealth.value = mm.ArrestBar_Value;
        if (mm.ArrestBar_Value <= temp_health - 20)
        {
            HealthBar_Down_now = false;
            temp_health = mm.ArrestBar_Value;
        }
    }

    public void speedTestOFF()
    {
        var mm = MM;
        if (mm?.UI_SpeedCapture is not null) mm.UI_SpeedCapture.gameObject.SetActive(false);
        Show(MP?.SpeedCheck_Panel, false);
    }

    public void DelayStopPlayer() => SetFlag(0, false);

    /// <summary>Writes the screen, at the end of this frame, next to the game's data folder.</summary>
    public IEnumerator TakeScreenShotCo()
    {
        yield return WaitForEndOfFrame.Instance;
        // The trailing separator has to go, because GetDirectoryName would otherwise only strip it
        // and return the data folder itself instead of its parent.
        var data = Path.GetFullPath(Application.persistentDataPath).TrimEnd(Path.DirectorySeparatorChar);
        var parent = Path.GetDirectoryName(data) ?? data;
        var local = Runtime.Current.Clock.UtcNow.ToLocalTime();
        // The hour has no leading zero, so 09:05:07 becomes "90507" and names do not sort by time
        // within a day. Two shots in the same second get the same name.
        var file = string.Format(CultureInfo.InvariantCulture, "Screenshot_{0}.png", local.ToString("yyyyMMdd_Hmmss", CultureInfo.InvariantCulture));
        var path = Path.Combine(parent, file);
        Debug.Log("Taking screenshot to " + path);
        ScreenCapture.CaptureScreenshot(path);
        // Cleared once the capture has been requested; nothing in this class sets or tests it.
        m_screenShotLock = false;
    }
}
