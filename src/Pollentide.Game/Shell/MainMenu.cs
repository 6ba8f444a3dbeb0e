using System.Globalization;
using Pollentide.Game.Content;
using Pollentide.Game.Scenes;

namespace Pollentide.Game.Shell;

/// <summary>
/// Runs the menu scene from the menu camera: restores the settings, switches panels, stores settings, runs
/// the exit dialog, the garage (browse, buy, colours) and the staged load of the gameplay scene, and orbits
/// the camera around the turntable.
/// </summary>
public sealed class MainMenu : Component, IStagedLoaderUser, IRewardReceiver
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
    /// <summary>The current menu; a menu of an earlier run in this process (tests) reads as absent.</summary>
    public static MainMenu? mainMenuInstance { get => RunScoped.Get<MainMenu>(); set => RunScoped.Set(value); }

    /// <summary>The run's advert service (the managers', or a test's); none means no adverts.</summary>
    private static IMenuAdverts Adverts => RunScoped.Get<IMenuAdverts>() ?? NoAdverts.Shared;

    private bool giftTaken;

    /// <summary>Random source of the random colour (tests may seed it).</summary>
    internal Random random = new();

    int IStagedLoaderUser.LoadTarget => GameScenes.Gameplay;
    GameObject? IStagedLoaderUser.LoadingScreen => menuGUI.loading;

    protected override void Awake()
    {
        if (!mainMenuInstance) mainMenuInstance = this;
        RunScoped.Set<IRewardReceiver>(this);

        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        AudioListener.pause = false;
        Time.timeScale = 1;

        if (menuGUI.vibrateToggle) menuGUI.vibrateToggle!.isOn = PlayerPrefs.GetInt(SavedKeys.VibrationActive) == 0;
        gameScore = 0;
        CurrentPanel((int)Panels.MainMenu);

        int quality = PlayerPrefs.GetInt(SavedKeys.QualitySettings);
        if (quality != 0)
        {
            QualitySettings.SetQualityLevel(quality - 1, true);
        }
        else
        {
            PlayerPrefs.SetInt(SavedKeys.QualitySettings, 4);
            QualitySettings.SetQualityLevel(3, true);
        }

        float sens = PlayerPrefs.GetFloat(SavedKeys.Sensitivity);
        if (sens != 0)
        {
            if (menuGUI.sensitivity) menuGUI.sensitivity!.value = sens;
        }
        else
        {
            if (menuGUI.sensitivity) menuGUI.sensitivity!.value = 1;
            PlayerPrefs.SetFloat(SavedKeys.Sensitivity, 1f);
        }

        string mode = PlayerPrefs.GetString(SavedKeys.ControlMode);
        if (mode == "" || mode == SavedKeys.ControlButtons) SetOn(menuGUI.ButtonMode);
        else if (mode == SavedKeys.ControlAccel) SetOn(menuGUI.AccelMode);

        currentLevelNumber = PlayerPrefs.GetInt(SavedKeys.CurrentLevelNumber);
        int unlocked = PlayerPrefs.GetInt(SavedKeys.CurrentLevelUnlocked);
        for (int i = 0; i < levelSetting.Length; i++)
            if (unlocked >= i) levelSetting[i].locked = false;

        mode = PlayerPrefs.GetString(SavedKeys.ControlMode);
        if (mode == "")
        {
            PlayerPrefs.SetString(SavedKeys.ControlMode, SavedKeys.ControlButtons);
            SetOn(menuGUI.ButtonMode);
        }
        else if (mode == SavedKeys.ControlButtons) SetOn(menuGUI.ButtonMode);
        else if (mode == SavedKeys.ControlAccel) SetOn(menuGUI.AccelMode);

        PlayerPrefs.SetInt(SavedKeys.Bought(0), 1);

        int audioOff = PlayerPrefs.GetInt(SavedKeys.AudioActive);
        if (menuGUI.audio) menuGUI.audio!.isOn = audioOff == 0;
        AudioListener.volume = audioOff != 0 ? 0 : 1;

        int musicOff = PlayerPrefs.GetInt(SavedKeys.MusicActive);
        if (menuGUI.music) menuGUI.music!.isOn = musicOff == 0;
        if (menuMusic) menuMusic!.mute = musicOff != 0;

        giftTaken = PlayerPrefs.GetInt(SavedKeys.RateUS_CAR) == 1;

        currentVehicleNumber = PlayerPrefs.GetInt(SavedKeys.CurrentVehicle);
        if (vehicleSetting.Length > 0)
        {
            // A stored index outside the list (a store from a build with more vehicles) falls back to the free one.
            if (currentVehicleNumber < 0 || currentVehicleNumber >= vehicleSetting.Length) currentVehicleNumber = 0;
            currentVehicle = vehicleSetting[currentVehicleNumber];
        }

        GarageStartUp();
    }

    protected override void OnDestroy()
    {
        RunScoped.Clear<IRewardReceiver>(this);
        RunScoped.Clear(this);
    }

    private static void SetOn(Toggle? t)
    {
        if (t) t!.isOn = true;
    }

    protected override void Start()
    {
        if (Garage_obj) Garage_obj!.SetActive(true);
        Adverts.hidebanner();
        Invoke(nameof(HideBanner), 0.5f);
    }

    protected override void Update()
    {
        if (PlayerPrefs.GetInt(SavedKeys.GiveReward) == 1)
        {
            PlayerPrefs.SetInt(SavedKeys.GiveReward, 0);
            RewardNow();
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
        if (currentVehicleNumber != PlayerPrefs.GetInt(SavedKeys.CurrentVehicle))
        {
            currentVehicleNumber = PlayerPrefs.GetInt(SavedKeys.CurrentVehicle);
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

    // ---- settings ----

    public void ControlModeButtons(Toggle toggle)
    {
        if (toggle.isOn) PlayerPrefs.SetString(SavedKeys.ControlMode, SavedKeys.ControlButtons);
    }

    public void ControlModeAccel(Toggle toggle)
    {
        if (toggle.isOn) PlayerPrefs.SetString(SavedKeys.ControlMode, SavedKeys.ControlAccel);
    }

    public void DisableVibration(Toggle toggle) => PlayerPrefs.SetInt(SavedKeys.VibrationActive, toggle.isOn ? 0 : 1);

    public void QualitySetting(int quality)
    {
        QualitySettings.SetQualityLevel(quality - 1, true);
        PlayerPrefs.SetInt(SavedKeys.QualitySettings, quality);
    }

    public void EditSensitivity()
    {
        if (menuGUI.sensitivity) PlayerPrefs.SetFloat(SavedKeys.Sensitivity, menuGUI.sensitivity!.value);
    }

    public void DisableAudioButton(Toggle toggle)
    {
        AudioListener.volume = toggle.isOn ? 1 : 0;
        PlayerPrefs.SetInt(SavedKeys.AudioActive, toggle.isOn ? 0 : 1);
    }

    public void DisableMusicButton(Toggle toggle)
    {
        if (menuMusic) menuMusic!.mute = !toggle.isOn;
        PlayerPrefs.SetInt(SavedKeys.MusicActive, toggle.isOn ? 0 : 1);
    }

    // ---- exit dialog, store pages, erase ----

    public void ClickExitButton() => ExitPanel?.SetActive(true);

    public void Quit_Button() => Application.Quit();

    public void NO_Button() => ExitPanel?.SetActive(false);

    public void RateUs() => Application.OpenURL(AppIdentity.StoreUrl());

    public void MoreGames() => Application.OpenURL(AppIdentity.DeveloperUrl());

    public void EraseSave()
    {
        PlayerPrefs.DeleteAll();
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
        PlayerPrefs.SetInt(SavedKeys.GameScore, gameScore);
    }

    public void HideBanner() => Adverts.hidebanner();

    // ---- garage ----

    /// <summary>Switches on the model of the vehicle at <see cref="currentVehicleNumber"/> and off every other.</summary>
    private void ShowVehicle()
    {
        for (int i = 0; i < vehicleSetting.Length; i++)
        {
            var v = vehicleSetting[i];
            bool shown = i == currentVehicleNumber;
            v.vehicle?.SetActive(shown);
            if (shown) currentVehicle = v;
        }
    }

    private void GarageStartUp()
    {
        for (int i = 0; i < vehicleSetting.Length; i++)
        {
            var v = vehicleSetting[i];
            var wheels = ArrayPrefs.GetColor(SavedKeys.WheelsColor(i));
            v.ringMat?.SetColor("_DiffuseColor", wheels == ArrayPrefs.EmptyColor ? Color.white : wheels);
            var smoke = ArrayPrefs.GetColor(SavedKeys.SmokeColor(i));
            v.smokeMat?.SetColor("_TintColor", smoke == ArrayPrefs.EmptyColor ? new Color(0.8f, 0.8f, 0.8f, 0.2f) : smoke);

            if (PlayerPrefs.GetInt(SavedKeys.Bought(i)) == 1)
            {
                v.Bought = true;
                int stored = PlayerPrefs.GetInt(SavedKeys.GameScore);
                if (stored != 0) gameScore = stored;
                else PlayerPrefs.SetInt(SavedKeys.GameScore, gameScore);
            }

            bool shown = i == currentVehicleNumber;
            v.vehicle?.SetActive(shown);
            if (shown) currentVehicle = v;
        }
    }

    private void GarageDisplay()
    {
        var v = currentVehicle;
        if (v is null) return;
        bool smokePicker = menuGUI.smokeColor && menuGUI.smokeColor!.gameObject.activeInHierarchy;
        if (smokePicker || randomColorActive)
        {
            v.rearWheels?.Rotate(10000 * Time.deltaTime, 0, 0, Space.Self);
            v.wheelSmokes?.SetActive(true);
        }
        else
        {
            v.wheelSmokes?.SetActive(false);
        }

        var gui = menuGUI;
        SetText(gui.VehicleName, v.name);
        if (gui.VehicleSpeed) gui.VehicleSpeed!.value = v.vehiclePower.speed / 100;
        if (gui.VehicleBraking) gui.VehicleBraking!.value = v.vehiclePower.braking / 100;
        if (gui.VehicleNitro) gui.VehicleNitro!.value = v.vehiclePower.nitro / 100;
        SetText(gui.GameScore, gameScore.ToString(CultureInfo.InvariantCulture));

        if (v.Bought)
        {
            gui.customizeVehicle?.SetActive(true);
            gui.buyNewVehicle?.SetActive(false);
            SetText(gui.VehicleName, v.name);
            SetText(gui.VehiclePrice, "");
            PlayerPrefs.SetInt(SavedKeys.CurrentVehicle, currentVehicleNumber);
        }
        else
        {
            gui.VehiclePrice?.gameObject.SetActive(true);
            gui.customizeVehicle?.SetActive(false);
            gui.buyNewVehicle?.SetActive(true);
            SetText(gui.VehicleName, v.name);
            SetText(gui.VehiclePrice, "COST: " + v.price.ToString(CultureInfo.InvariantCulture));
            if (RateUS_CAROffer && RateUS_CAROffer!.activeSelf == giftTaken) RateUS_CAROffer.SetActive(!giftTaken);
        }
    }

    private static void SetText(Text? t, string s)
    {
        if (t && t!.text != s) t.text = s;
    }

    public void NextVehicle() => Browse(+1);

    public void PreviousVehicle() => Browse(-1);

    private void Browse(int step)
    {
        if (vehicleSetting.Length == 0) return;
        if (menuGUI.wheelColor) menuGUI.wheelColor!.gameObject.SetActive(false);
        currentVehicleNumber = (int)MathEx.Repeat(currentVehicleNumber + step, vehicleSetting.Length);
        ShowVehicle();
    }

    public void BuyVehicle()
    {
        var v = currentVehicle;
        if (v is null) return;
        if (gameScore < v.price || v.Bought)
        {
            menuPanels.EnoughMoney?.SetActive(true);
            return;
        }
        PlayerPrefs.SetInt(SavedKeys.Bought(currentVehicleNumber), 1);
        // A purchase never leaves the balance at 0: 0 reads as "no balance stored" at the next start.
        int left = gameScore - v.price;
        if (left < 1) left = 1;
        gameScore = left;
        PlayerPrefs.SetInt(SavedKeys.GameScore, gameScore);
        v.Bought = true;
    }

    public void ActiveWheelColor(Image marker)
    {
        randomColorActive = false;
        marker.gameObject.SetActive(true);
        menuGUI.wheelColor = marker;
        if (menuGUI.smokeColor) menuGUI.smokeColor!.gameObject.SetActive(false);
    }

    public void ActiveSmokeColor(Image marker)
    {
        randomColorActive = false;
        marker.gameObject.SetActive(true);
        menuGUI.smokeColor = marker;
        if (menuGUI.wheelColor) menuGUI.wheelColor!.gameObject.SetActive(false);
    }

    public void OutCustomizeVehicle()
    {
        randomColorActive = false;
        if (menuGUI.wheelColor) menuGUI.wheelColor!.gameObject.SetActive(false);
        if (menuGUI.smokeColor) menuGUI.smokeColor!.gameObject.SetActive(false);
    }

    public void ActiveCurrentColor(Image swatch)
    {
        mainColor = swatch.color;
        var v = currentVehicle;
        if (v is null) return;
        if (menuGUI.wheelColor && menuGUI.wheelColor!.gameObject.activeInHierarchy)
        {
            v.ringMat?.SetColor("_Color", mainColor);
            ArrayPrefs.SetColor(SavedKeys.WheelsColor(currentVehicleNumber), mainColor);
        }
        else if (menuGUI.smokeColor && menuGUI.smokeColor!.gameObject.activeInHierarchy)
        {
            var smoke = new Color(mainColor.r, mainColor.g, mainColor.b, 0.2f);
            v.smokeMat?.SetColor("_TintColor", smoke);
            ArrayPrefs.SetColor(SavedKeys.SmokeColor(currentVehicleNumber), smoke);
        }
    }

    public void RandomColor()
    {
        randomColorActive = true;
        if (menuGUI.wheelColor) menuGUI.wheelColor!.gameObject.SetActive(false);
        if (menuGUI.smokeColor) menuGUI.smokeColor!.gameObject.SetActive(false);
        var v = currentVehicle;
        if (v is null) return;
        v.ringMat?.SetColor("_Color", new Color(Channel(), Channel(), Channel(), 1));
        v.smokeMat?.SetColor("_TintColor", new Color(Channel(), Channel(), Channel(), 0.2f));
        if (v.ringMat is not null) ArrayPrefs.SetColor(SavedKeys.WheelsColor(currentVehicleNumber), v.ringMat.GetColor("_Color"));
        if (v.smokeMat is not null) ArrayPrefs.SetColor(SavedKeys.SmokeColor(currentVehicleNumber), v.smokeMat.GetColor("_TintColor"));
    }

    /// <summary>Uniform in 0..1.1 with both ends included.</summary>
    private float Channel() => (float)(random.NextInt64(0, 1_000_001) / 1_000_000.0 * 1.1);

    public void CAr_ON_RAte_US()
    {
        // One gift per player, and never spent on a vehicle already owned.
        if (giftTaken || currentVehicle is null || currentVehicle.Bought) return;
        giftTaken = true;
        RateUS_CAROffer?.SetActive(false);
        PlayerPrefs.SetInt(SavedKeys.RateUS_CAR, 1);
        PlayerPrefs.SetInt(SavedKeys.Bought(currentVehicleNumber), 1);
        currentVehicle.Bought = true;
        RateUs();
        RateUS_CARButton?.SetActive(false);
    }

    // ---- leaving for the gameplay scene ----

    public void StartGame()
    {
        ShowLoading_Advert();
        if (startingGame) return;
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
