namespace Pollentide.Game.Gameplay;

/// <summary>
/// The head-up display: the starting countdown, penalty time, wrong-way and brake warnings, the drift
/// meter with its coin multiplier, the best time, and its own pause panel with the sound switches.
/// Restart and back-to-menu leave through the staged loader (fade, wait, loading screen, bar).
/// </summary>
public sealed class GameUI : Component
{
    public static GameUI? manage;

    public sealed class Panels
    {
        public GameStart gameStart = new();
        public GamePlay gamePlay = new();
        public GamePuased gamePuased = new();
        public GameFinish gameFinish = new();

        public sealed class GameStart
        {
            public GameObject? root;
            public Text? startTimeUI;
            public GameObject? loading;
            public Image? loadingBar;
            public Animator? FadeBackGround;
        }

        public sealed class GamePlay
        {
            public GameObject? root;
            public Image? wrongWay;
            public Image? driftWheel;
            public Image? brakeWarning;
            public Text? bestTime, driftCoins, driftText, driftXText;
            public Text? penaltyText;
        }

        public sealed class GamePuased
        {
            public GameObject? root;
            public Toggle? audioToggle, musicToggle;
        }

        /// <summary>Kept for the finish screen the scene may add; nothing fills it.</summary>
        public sealed class GameFinish
        {
            public GameObject? root;
        }
    }

    public sealed class Sounds
    {
        public AudioSource? music;
        public AudioClip? countDown;
        public AudioClip? countStart;
    }

    public Panels panels = new();
    public Sounds sounds = new();
    public int totalDriftCoins;
    public int earnCoins;
    public int totalEarnCoins;
    public bool canDrift;
    public int driftAmount;
    public float penaltyTime;
    public bool gameStarted;
    public bool gamePaused;
    public bool gameRest;
    public bool gameFinished;
    public int currentLevelNumber;
    public float menuLoadTime;
    public AsyncOperation? sceneLoadingOperation;
    public float timerDrift = 1;
    public bool carPenalty;
    public bool carWrongWay;
    public bool carBrakeWarning;
    public float startTimer = 1;
    public int startCont = 3;

    /// <summary>The scene's one paused state; the sound panel is one of its panels.</summary>
    public GamePause? pause;
    /// <summary>Holds the player's vehicle until the countdown shows "START".</summary>
    public VehicleManager? vehicles;

    /// <summary>Drift coins it takes to pay one coin: missions stay the main income.</summary>
    public const int DriftCoinsPerCoin = 10;

    private bool holdingForCountdown;
    private float shownPenalty = float.NaN;
    private int shownCoins = int.MinValue;
    private int shownDrift = int.MinValue;

    protected override void Awake()
    {
        manage = this;
        foreach (var t in new[] { panels.gamePlay.penaltyText, panels.gamePlay.driftCoins, panels.gamePlay.driftText, panels.gameStart.startTimeUI })
            t?.ReserveChars(32);
        AudioListener.pause = false;
        Time.timeScale = 1;
        float best = PlayerPrefs.GetFloat("BestTime" + SceneManager.GetActiveScene().buildIndex);
        if (best != 0 && panels.gamePlay.bestTime is not null) panels.gamePlay.bestTime.text = "Best: " + FormatSeconds(best);
        var p = panels.gamePuased;
        if (p.audioToggle is not null) p.audioToggle.isOn = PlayerPrefs.GetInt("AudioActive") == 0;
        if (p.musicToggle is not null) p.musicToggle.isOn = PlayerPrefs.GetInt("MusicActive") == 0;
        AudioListener.volume = PlayerPrefs.GetInt("AudioActive") != 0 ? 0 : 1;
        if (sounds.music is not null && PlayerPrefs.GetInt("MusicActive") != 0) sounds.music.mute = true;
        if (pause is not null)
        {
            pause.Register(p.root, ResumeGame);
            pause.HideWhilePaused(panels.gameStart.root);
            pause.HideWhilePaused(panels.gamePlay.root);
        }
    }

    protected override void Start()
    {
        if (gameStarted || vehicles is null) return;
        vehicles.Hold(VehicleHold.Countdown);
        holdingForCountdown = true;
    }

    protected override void OnDestroy()
    {
        // Whatever way the scene is left, the drift coins are paid (the exits bank them first; this is the rest).
        BankDriftCoins();
        if (ReferenceEquals(manage, this)) manage = null;
    }

    /// <summary>
    /// Pays the drift coins into the coin balance: one coin for every <see cref="DriftCoinsPerCoin"/> drift
    /// coins, the rest kept on the meter for next time; shows "+N coins". Called when the player leaves the
    /// scene and when a mission ends. Returns the coins paid, so a caller that keeps its own copy of the
    /// balance can add them to it.
    /// </summary>
    public int BankDriftCoins()
    {
        int coins = totalDriftCoins / DriftCoinsPerCoin;
        if (coins <= 0) return 0;
        totalDriftCoins -= coins * DriftCoinsPerCoin;
        PlayerPrefs.SetInt("GameScore", PlayerPrefs.GetInt("GameScore", 0) + coins);
        CoinToast.Show(coins);
        return coins;
    }

    /// <summary>"mm:ss.hh" from seconds, by whole hundredths.</summary>
    public static string FormatSeconds(float seconds)
    {
        var line = new TextChars(stackalloc char[32]);
        AddSeconds(ref line, seconds);
        return line.Chars.ToString();
    }

    /// <summary>Adds "mm:ss.hh", by whole hundredths.</summary>
    public static void AddSeconds(ref TextChars line, float seconds)
    {
        int n = (int)(seconds * 100);
        line.Add(n / 6000, "00");
        line.Add(":");
        line.Add(n % 6000 / 100, "00");
        line.Add(".");
        line.Add(n % 100, "00");
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        Countdown(dt);
        if (sceneLoadingOperation is not null && panels.gameStart.loadingBar is { } bar)
        {
            bar.fillAmount = MathEx.MoveTowards(bar.fillAmount, sceneLoadingOperation.progress + 0.2f, 0.5f * dt);
            if (bar.fillAmount > sceneLoadingOperation.progress) sceneLoadingOperation.allowSceneActivation = true;
        }
        var gp = panels.gamePlay;
        if (carPenalty)
        {
            penaltyTime += dt;
            if (gp.penaltyText is not null) gp.penaltyText.color = Color.red;
        }
        else if (gp.penaltyText is not null) gp.penaltyText.color = Color.white;
        if (gp.wrongWay is not null) gp.wrongWay.gameObject.SetActive(carWrongWay);
        if (gp.brakeWarning is not null) gp.brakeWarning.color = new Color(1, 1, 1, carBrakeWarning ? 1 : 0.2f);
        // The same text as last frame is not built again (no garbage every frame).
        if (gp.penaltyText is not null && penaltyTime != shownPenalty)
        {
            shownPenalty = penaltyTime;
            var line = new TextChars(stackalloc char[48]);
            line.Add("Penalty: ");
            AddSeconds(ref line, penaltyTime);
            gp.penaltyText.SetText(line.Chars);
        }
        if (gp.driftCoins is not null && totalDriftCoins != shownCoins)
        {
            shownCoins = totalDriftCoins;
            var line = new TextChars(stackalloc char[48]);
            line.Add("Drift Coins: ");
            line.Add(totalDriftCoins);
            gp.driftCoins.SetText(line.Chars);
        }
        DriftMeter(dt);
    }

    private void Countdown(float dt)
    {
        var label = panels.gameStart.startTimeUI;
        if (gameStarted && startTimer == 0)
        {
            label?.gameObject.SetActive(false);
            return;
        }
        startTimer = MathEx.MoveTowards(startTimer, 0, dt);
        if (startTimer != 0 || gameStarted)
        {
            if (label is not null) label.fontSize = (int)MathEx.Lerp(label.fontSize, 1, 2 * dt);
            return;
        }
        startTimer = 1;
        if (label is not null) label.fontSize = 200;
        var source = label is null ? null : label.GetComponent<AudioSource>();
        if (startCont != 0)
        {
            source?.PlayOneShot(sounds.countDown);
            if (label is not null)
            {
                var line = new TextChars(stackalloc char[16]);
                line.Add(startCont);
                label.SetText(line.Chars);
            }
        }
        else
        {
            gameStarted = true;
            source?.PlayOneShot(sounds.countStart);
            if (label is not null) label.text = "START";
            if (holdingForCountdown)
            {
                holdingForCountdown = false;
                vehicles?.Release(VehicleHold.Countdown);
            }
        }
        startCont--;
    }

    private void DriftMeter(float dt)
    {
        var gp = panels.gamePlay;
        if (gameFinished || carWrongWay)
        {
            driftAmount = 0;
            ResetDisplay(0);
            return;
        }
        if (timerDrift != 0) timerDrift = MathEx.MoveTowards(timerDrift, 0, dt);
        else canDrift = true;

        if (driftAmount / 100f > 1)
        {
            earnCoins = driftAmount - 100;
            timerDrift = 1;
            if (gp.driftWheel is not null)
            {
                gp.driftWheel.fillAmount = 1;
                gp.driftWheel.transform.Rotate(0, 0, -500 * dt);
            }
            if (gp.driftText is not null && driftAmount != shownDrift)
            {
                shownDrift = driftAmount;
                var line = new TextChars(stackalloc char[16]);
                line.Add(driftAmount - 100);
                gp.driftText.SetText(line.Chars);
            }
            var x = gp.driftXText;
            x?.gameObject.SetActive(true);
            if (earnCoins > 300)
            {
                if (x is not null && x.text == "2X") { Restart(x); x.text = "3X"; }
                totalEarnCoins = earnCoins * 3;
            }
            else if (earnCoins > 150)
            {
                if (x is not null && x.text == "1X") { Restart(x); x.text = "2X"; }
                totalEarnCoins = earnCoins * 2;
            }
            else
            {
                if (x is not null) x.text = "1X";
                totalEarnCoins = earnCoins;
            }
            return;
        }
        if (!canDrift) return;
        if (gp.driftWheel is not null && gp.driftWheel.fillAmount == 1)
        {
            totalDriftCoins += totalEarnCoins;
            earnCoins = 0;
            totalEarnCoins = 0;
        }
        ResetDisplay(driftAmount / 100f);
    }

    private static void Restart(Text t) => t.GetComponent<Animator>()?.Play(0);

    private void ResetDisplay(float fill)
    {
        var gp = panels.gamePlay;
        if (gp.driftWheel is not null)
        {
            gp.driftWheel.fillAmount = fill;
            gp.driftWheel.transform.localRotation = Quaternion.Identity;
        }
        if (gp.driftText is not null) gp.driftText.text = "";
        shownDrift = int.MinValue;
        gp.driftXText?.gameObject.SetActive(false);
    }

    public void PauseGame()
    {
        if (gameRest) return;
        gamePaused = true;
        if (pause is not null)
        {
            pause.Open(panels.gamePuased.root);
            return;
        }
        AudioListener.pause = true;
        panels.gamePuased.root?.SetActive(true);
        panels.gameStart.root?.SetActive(false);
        panels.gamePlay.root?.SetActive(false);
        Time.timeScale = 0;
    }

    public void ResumeGame()
    {
        if (gameRest) return;
        gamePaused = false;
        if (pause is not null)
        {
            // Play goes on only if no other pause panel is up.
            pause.Close(panels.gamePuased.root);
            return;
        }
        AudioListener.pause = false;
        AudioListener.volume = PlayerPrefs.GetInt("AudioActive") != 0 ? 0 : 1;
        panels.gamePuased.root?.SetActive(false);
        panels.gameStart.root?.SetActive(true);
        panels.gamePlay.root?.SetActive(true);
        Time.timeScale = 1;
    }

    public void RestartGame() => Leave(SceneManager.GetActiveScene().buildIndex);

    public void MainMenu() => Leave(0);

    private void Leave(int target)
    {
        if (gameRest) return;
        BankDriftCoins();
        Time.timeScale = 1;
        panels.gameStart.FadeBackGround?.SetBool("FadeOut", true);
        StartCoroutine(LoadLevelGame(1.5f));
        currentLevelNumber = target;
        gameRest = true;
    }

    private IEnumerator LoadLevelGame(float wait)
    {
        yield return new WaitForSeconds(wait);
        panels.gameStart.loading?.SetActive(true);
        StartCoroutine(LoadLevelAsync());
    }

    private IEnumerator LoadLevelAsync()
    {
        yield return new WaitForSeconds(0.4f);
        sceneLoadingOperation = SceneManager.LoadSceneAsync(currentLevelNumber);
        sceneLoadingOperation.allowSceneActivation = false;
        while (!(sceneLoadingOperation.isDone && sceneLoadingOperation.progress >= 0.9f))
        {
            menuLoadTime += Time.deltaTime;
            yield return null;
        }
    }

    public void DisableAudio(Toggle toggle)
    {
        if (toggle.isOn) PlayerPrefs.SetInt("AudioActive", 0);
        else
        {
            AudioListener.volume = 0;
            PlayerPrefs.SetInt("AudioActive", 1);
        }
    }

    public void DisableMusic(Toggle toggle)
    {
        if (sounds.music is not null) sounds.music.mute = !toggle.isOn;
        PlayerPrefs.SetInt("MusicActive", toggle.isOn ? 0 : 1);
    }
}
