using Pollentide.Game.Content;
using Pollentide.Game.Missions;
using Pollentide.Game.Monetisation;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Gameplay;

/// <summary>
/// The gameplay scene's controller: activates the map, hands the player's vehicle to the traffic and fills
/// the map with cars, shows the banner, and owns the pause panel (also on the back key), the quit dialog,
/// the respawn point and the exits. Its panels and the display's sound panel share one paused state
/// (<see cref="GamePause"/>).
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? Instance { get => RunScoped.Get<GameManager>(); set => RunScoped.Set(value); }

    public Transform? ResetandRespwan_Point;
    public Transform? Current_Player;
    public VehicleSwitcher? bikeSwitch;
    public FollowCamera? bikeCamera;
    public bool IsMissionIsActive;
    public GameObject? pausePanel;
    public GameObject? ExitPanel;
    public List<MapSettings> Maps = new();
    public int SelectedMapId;
    public Transform? PlayerTransform;
    public GameObject? Main_map;
    public string BundleIDString = AppIdentity.AppId;

    /// <summary>The scene's one paused state, shared with the head-up display's sound panel.</summary>
    public GamePause? pause;

    /// <summary>The lane traffic package; the scene's traffic system unless a test puts a double here.</summary>
    public ILaneTraffic Traffic = LaneTraffic.Shared;

    protected override void Awake()
    {
        if (Instance is null || !Instance) Instance = this;
        if (Main_map is not null) Main_map.SetActive(true);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        if (pause is not null)
        {
            pause.Register(pausePanel, ResumeActive);
            pause.Register(ExitPanel, NO_Button);
            pause.SetOpener(PauseActive);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        Current_Player = bikeSwitch?.CurrentVehicle?.transform;
        if (SelectedMapId < 0 || SelectedMapId >= Maps.Count)
        {
            Debug.LogError("Invalid selected map id! " + SelectedMapId + " is out of the range of total maps!");
        }
        else
        {
            Maps[SelectedMapId].Object?.SetActive(true);
            if (PlayerTransform is not null) Traffic.AddMonitoredTransform(PlayerTransform);
            Traffic.SetActiveMap(SelectedMapId);
            StartCoroutine(TrafficFill(SelectedMapId));
        }
        ShowBanner();
    }

    /// <summary>Keeps the map at its traffic target: up to 21 requests in the first pass, then 20 a frame.</summary>
    private IEnumerator TrafficFill(int mapId)
    {
        int calls = 0;
        while (true)
        {
            if (Traffic.AliveCount >= Maps[mapId].TotalTrafficVehicles) yield break;
            Traffic.SpawnRandomVehicle(-1, -1);
            if (calls > 0 && calls % 20 == 0) yield return null;
            calls++;
        }
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // Leaving through the loader: a pause now would freeze its waits.
        if (GameUI.manage && GameUI.manage!.gameRest) return;
        if (pause is not null)
        {
            // The top pause panel closes first, whichever it is.
            if (pause.Back()) return;
            SetMissionMiniMap(false);
            PauseActive();
            return;
        }
        bool paused = pausePanel is not null && pausePanel.activeInHierarchy;
        if (!paused)
        {
            SetMissionMiniMap(false);
            PauseActive();
        }
        else ResumeActive();
    }

    private static void SetMissionMiniMap(bool on)
    {
        var mm = Mission_Manager.instance;
        if (mm && mm!.miniMap is not null) mm.miniMap.SetActive(on);
    }

    public void PauseActive()
    {
        if (pause is not null)
        {
            pause.Open(pausePanel);
            return;
        }
        pausePanel?.SetActive(true);
        SetMissionMiniMap(false);
        Time.timeScale = 0;
    }

    public void ResumeActive()
    {
        if (pause is not null)
        {
            // Play goes on only when no other pause panel is up; the advert step belongs to that moment.
            if (pause.Close(pausePanel) && Refuel_Script.instance) Refuel_Script.instance!.ShowLoading_Advert();
            return;
        }
        SetMissionMiniMap(true);
        pausePanel?.SetActive(false);
        if (Refuel_Script.instance) Refuel_Script.instance!.ShowLoading_Advert();
        Time.timeScale = 1;
    }

    public void HomeActive()
    {
        BankDriftCoins();
        HideBanner();
        SceneManager.LoadScene(1);
    }

    public void ReStartActive()
    {
        BankDriftCoins();
        if (pause is not null) pause.Close(pausePanel);
        else pausePanel?.SetActive(false);
        SceneManager.LoadScene(1);
        Time.timeScale = 1;
    }

    public void ClickExitButton()
    {
        if (pause is not null) pause.Open(ExitPanel);
        else ExitPanel?.SetActive(true);
    }

    public void Quit_Button()
    {
        BankDriftCoins();
        Application.Quit();
    }

    public void NO_Button()
    {
        if (pause is not null) pause.Close(ExitPanel);
        else ExitPanel?.SetActive(false);
    }

    private static void BankDriftCoins()
    {
        if (GameUI.manage) GameUI.manage!.BankDriftCoins();
    }

    public void RateUs() => Links().OpenTab(AppIdentity.StoreUrl(BundleIDString));

    public void MoreGames() => Links().OpenTab(AppIdentity.DeveloperUrl());

    /// <summary>The link opener the store buttons go through; the scene puts one on this object.</summary>
    public Effects.OpenURL? storeLinks;

    private Effects.OpenURL Links() => storeLinks ??= GetComponent<Effects.OpenURL>() ?? gameObject.AddComponent<Effects.OpenURL>();

    public void Respwan()
    {
        if (Current_Player is null || ResetandRespwan_Point is null) return;
        Current_Player.position = ResetandRespwan_Point.position;
        Current_Player.eulerAngles = ResetandRespwan_Point.eulerAngles;
        var body = Current_Player.GetComponent<Rigidbody>();
        if (body is not null) body.drag = 0;
    }

    public void Restart_traffice_AI()
    {
        // With no valid map there is nothing to fill (the error was logged when the scene started).
        if (SelectedMapId < 0 || SelectedMapId >= Maps.Count) return;
        StartCoroutine(TrafficFill(SelectedMapId));
    }

    public void MiniMap_PointsDisable(int point) { }

    private static void ShowBanner()
    {
        var ads = GoogleAdmobManagerScript.Instance;
        if (ads) ads!.bannerView?.Show();
    }

    private static void HideBanner()
    {
        var ads = GoogleAdmobManagerScript.Instance;
        if (ads) ads!.bannerView?.Hide();
    }
}
