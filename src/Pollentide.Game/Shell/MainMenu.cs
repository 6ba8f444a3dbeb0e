using Pollentide.Game.Content;
using Pollentide.Game.Scenes;

namespace Pollentide.Game.Shell;

/// <summary>
/// Runs the menu scene from the menu camera: restores the settings, switches panels, stores settings, runs
/// the exit dialog, the garage (browse, buy, colours) and the staged load of the gameplay scene, and orbits
/// the camera around the turntable. It is the run's reward receiver while it is open.
/// </summary>
public sealed partial class MainMenu : Component, IStagedLoaderUser, IRewardReceiver
{
    public const int RewardCoins = 50;

    private int score;
    public int gameScore { get => score; set => score = value; }
    public float cameraRotateSpeed = 5;
    public Animator? FadeBackGround;
    public AudioSource? menuMusic;
    public Transform? vehicleRoot;
    public Material[] allRestMaterials = Array.Empty<Material>();
    public MenuPanels menuPanels = new();
    public MenuGUI menuGUI = new();
    public VehicleSetting[] vehicleSetting = Array.Empty<VehicleSetting>();
    public LevelSetting[] levelSetting = Array.Empty<LevelSetting>();
    public GameObject? Garage_obj;
    public Panels activePanel;
    public float x;
    public VehicleSetting? currentVehicle;
    public int currentVehicleNumber;
    public int currentLevelNumber;
    public Color mainColor;
    public bool randomColorActive;
    public bool startingGame;
    public float menuLoadTime { get; set; }
    public AsyncOperation? sceneLoadingOperation { get; set; }
    public GameObject? ExitPanel;
    public GameObject? RateUS_CARButton;
    /// <summary>The rate-to-unlock control beside BUY: there while the one gift is still to take.</summary>
    public GameObject? RateUS_CAROffer;
    public GameObject? RewardedVideo_Panel;
    public GameObject? FailRewardedVideo;
    public GameObject? SuccessFullRewardedVideo;
    /// <summary>The current menu; a view of the run's services, so a menu of an earlier run reads as absent.</summary>
    public static MainMenu? mainMenuInstance { get => RunScoped.Get<MainMenu>(); set => RunScoped.Set(value); }

    /// <summary>The run's advert service (the managers', or a test's); none means no adverts.</summary>
    private static IMenuAdverts Adverts => RunScoped.Get<IMenuAdverts>() ?? NoAdverts.Shared;

    private PlayerSave save = null!;
    private Action<string?>? onSaveChanged;
    private bool rewardPending;

    /// <summary>Random source of the random colour (tests may seed it).</summary>
    internal Random random = new();

    int IStagedLoaderUser.LoadTarget => GameScenes.Gameplay;
    GameObject? IStagedLoaderUser.LoadingScreen => menuGUI.loading;

    protected override void Awake()
    {
        if (!mainMenuInstance) mainMenuInstance = this;
        RunScoped.Set<IRewardReceiver>(this);
        save = PlayerSave.Current;
        onSaveChanged = OnSaveChanged;
        save.Changed += onSaveChanged;

        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        AudioListener.pause = false;
        Time.timeScale = 1;

        gameScore = 0;
        RestoreSettings();
        GarageStartUp();
        // A reward granted from outside before the menu opened is paid on its first frame.
        rewardPending = true;
    }

    protected override void OnDestroy()
    {
        if (onSaveChanged is not null) save.Changed -= onSaveChanged;
        RunScoped.Clear<IRewardReceiver>(this);
        RunScoped.Clear(this);
    }

    private void OnSaveChanged(string? key)
    {
        if (key == SavedKeys.GiveReward) rewardPending = true;
        else if (key == SavedKeys.GameScore && save.HasCoins) gameScore = save.Coins;
    }

    protected override void Start()
    {
        if (Garage_obj) Garage_obj!.SetActive(true);
        Adverts.hidebanner();
        Invoke(nameof(HideBanner), 0.5f);
    }

    protected override void Update()
    {
        if (rewardPending)
        {
            rewardPending = false;
            if (save.TakePendingReward()) RewardNow();
        }

        if (Input.GetKeyDown(KeyCode.Escape) && ExitPanel && !ExitPanel!.activeInHierarchy)
        {
            menuPanels.Settings?.SetActive(false);
            Adverts.hidebanner();
            ExitPanel.SetActive(true);
        }
        else if (Input.GetKeyDown(KeyCode.Escape) && ExitPanel && ExitPanel!.activeInHierarchy)
        {
            ExitPanel.SetActive(false);
        }

        StagedLoader.TickLoadingBar(menuGUI.loadingBar, sceneLoadingOperation);

        GarageDisplay();

        RateUS_CARButton?.SetActive(false);

        // x is the orbit's step per frame at 60 Hz; the camera turns by it per 1/60 s, so the speed is the
        // same at any frame rate, and a swipe counts as the movement it would make in a 60 Hz frame.
        float dt = Time.deltaTime;
        if (Input.touchCount != 1 || activePanel == Panels.SelectLevel)
        {
            x = MathEx.Lerp(x, cameraRotateSpeed * 0.02f, 3 * dt);
        }
        else
        {
            var touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Moved && dt > 0)
                x = MathEx.Lerp(x, MathEx.Clamp(touch.deltaPosition.X / (dt * OrbitRate), -2, 2) * cameraRotateSpeed, 3 * dt);
        }
        if (vehicleRoot) transform.RotateAround(vehicleRoot!.position, Vector3.UnitY, x * OrbitRate * dt);
    }

    /// <summary>Frames per second the orbit step <see cref="x"/> is counted in.</summary>
    private const float OrbitRate = 60;

    // ---- panels ----

    public void CurrentPanel(int p)
    {
        activePanel = (Panels)p;
        if (currentVehicleNumber != save.CurrentVehicle)
        {
            currentVehicleNumber = save.CurrentVehicle;
            ShowVehicle();
        }

        switch ((Panels)p)
        {
            case Panels.MainMenu:
                SetPanels(true, false, false, false);
                if (menuGUI.wheelColor) menuGUI.wheelColor!.gameObject.SetActive(true);
                break;
            case Panels.SelectVehicle: SetPanels(false, true, false, false); break;
            case Panels.SelectLevel: SetPanels(false, false, true, false); break;
            case Panels.Settings: SetPanels(false, false, false, false); break;
            case Panels.Shop: SetPanels(false, false, false, true); break;
            default: return;
        }
        RewardedVideo_Panel?.SetActive(false);
        FailRewardedVideo?.SetActive(false);
        SuccessFullRewardedVideo?.SetActive(false);
    }

    private void SetPanels(bool main, bool vehicle, bool level, bool shop)
    {
        menuPanels.MainMenu?.SetActive(main);
        menuPanels.SelectVehicle?.SetActive(vehicle);
        menuPanels.SelectLevel?.SetActive(level);
        menuPanels.ShopPanel?.SetActive(shop);
    }

    public void SettingActive(bool active) => menuPanels.Settings?.SetActive(active);

    // ---- exit dialog, store pages, erase ----

    public void ClickExitButton() => ExitPanel?.SetActive(true);

    public void Quit_Button() => Application.Quit();

    public void NO_Button() => ExitPanel?.SetActive(false);

    public void RateUs() => Links().OpenTab(AppIdentity.StoreUrl());

    public void MoreGames() => Links().OpenTab(AppIdentity.DeveloperUrl());

    /// <summary>The link opener the store buttons go through; the scene puts one on this object.</summary>
    public Effects.OpenURL? storeLinks;

    private Effects.OpenURL Links() => storeLinks ??= GetComponent<Effects.OpenURL>() ?? gameObject.AddComponent<Effects.OpenURL>();

    public void EraseSave()
    {
        save.EraseAll();
        // The menu is on its way out: its frame work would write "CurrentVehicle" straight back.
        enabled = false;
        currentVehicleNumber = 0;
        SceneManager.LoadScene(GameScenes.First);
        foreach (var m in allRestMaterials)
            m?.SetColor("_Color", new Color(0.7f, 0.7f, 0.7f, 1));
    }

    // ---- rewards and adverts ----

    public void Rewarded_videosAdsbutton() => Adverts.ShowRewardedVideoAd();

    /// <summary>The second network's rewarded video, for the scene's second video control.</summary>
    public void ShowSecondNetworkVideo() => Adverts.ShowSecondNetworkAd();

    /// <summary>Whether the second network has a video to show now (its control shows "loading" until then).</summary>
    public static bool SecondNetworkVideoReady => Adverts.IsSecondNetworkAdReady();

    public void Fail_Rewared()
    {
        RewardedVideo_Panel?.SetActive(true);
        FailRewardedVideo?.SetActive(true);
    }

    public void RewardNow()
    {
        RewardedVideo_Panel?.SetActive(true);
        SuccessFullRewardedVideo?.SetActive(true);
        gameScore += RewardCoins;
        save.Coins = gameScore;
    }

    public void HideBanner() => Adverts.hidebanner();

    // ---- leaving for the gameplay scene ----

    public void StartGame()
    {
        ShowLoading_Advert();
        if (startingGame) return;
        // The town's road network is worked out while the menu fades and the loading bar fills.
        Pollentide.Game.Content.City.RoadNetwork.Prepare(Pollentide.Game.Scenes.GameplaySceneBuilder.Map);
        FadeBackGround?.SetBool("FadeOut", true);
        StartCoroutine(LoadLevelGame(1.5f));
        startingGame = true;
    }

    public void ShowLoading_Advert()
    {
        if (Adverts.is_adLoaded()) StartCoroutine(LoadingAdvertPanel());
    }

    public IEnumerator LoadingAdvertPanel()
    {
        menuGUI.LoadingAdvert?.SetActive(true);
        yield return new WaitForSeconds(3f);
        Adverts.ShowInterstitialAd();
        yield return new WaitForSeconds(0.2f);
        menuGUI.LoadingAdvert?.SetActive(false);
    }

    public IEnumerator LoadLevelGame(float wait) => StagedLoader.LoadLevelGame(this, wait);

    public IEnumerator LoadLevelAsync() => StagedLoader.LoadLevelAsync(this);
}
