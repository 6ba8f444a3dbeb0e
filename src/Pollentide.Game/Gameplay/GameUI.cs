using Pollentide.Game.Shell;
namespace Pollentide.Game.Gameplay;

/// <summary>
/// The head-up display: the starting countdown, penalty time, wrong-way and brake warnings, the drift
/// meter with its coin multiplier, the best time, and its own pause panel with the sound switches.
/// Restart and back-to-menu leave through the staged loader (fade, wait, loading screen, bar).
/// </summary>
public sealed partial class GameUI : Component
{
    public static GameUI? manage { get => RunScoped.Get<GameUI>(); set => RunScoped.Set(value); }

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
        var save = PlayerSave.Current;
        float best = save.BestTime(SceneManager.GetActiveScene().buildIndex);
        if (best != 0 && panels.gamePlay.bestTime is not null) panels.gamePlay.bestTime.text = "Best: " + FormatSeconds(best);
        var p = panels.gamePuased;
        if (p.audioToggle is not null) p.audioToggle.isOn = !save.SoundOff;
        if (p.musicToggle is not null) p.musicToggle.isOn = !save.MusicOff;
        AudioListener.volume = save.SoundOff ? 0 : 1;
        if (sounds.music is not null && save.MusicOff) sounds.music.mute = true;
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
        PlayerSave.Current.AddCoins(coins);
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
}
