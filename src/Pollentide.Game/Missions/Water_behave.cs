using Pollentide.Game.Effects;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Missions;

/// <summary>
/// On a water volume: the player's car that drives in is caught, splashes, and the screen goes black; the
/// running mission is given up and, after a pulsing loading text, the car is back at the respawn point.
/// Traffic and AI cars pass through.
/// </summary>
public sealed class Water_behave : Component
{
    public GameObject? splash;
    public GameObject? split;
    public GameObject? blackScreen;
    public GameObject? splash_obj;
    public GameObject? slpit_obj;
    public GameObject? camera;
    public Transform? Player;
    public AudioClip? water_sound;
    public VehicleSwitcher? Bike_Change;
    public bool respawn_at_mission;
    public Text? LoadingText;
    public bool Loading_text;
    public float waitTime;
    public float xtime = 2;
    /// <summary>
    /// The pulse on the loading text, when it has one: it owns the text's colour, and the water only gives it
    /// the green-to-white colour of the moment to pulse.
    /// </summary>
    public TextFader? LoadingFader;

    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color White = new(1, 1, 1, 1);

    protected override void Start()
    {
        Player = Bike_Change?.CurrentVehicle?.transform;
        blackScreen?.SetActive(false);
        waitTime = Time.time;
        respawn_at_mission = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != "Player") return;
        if (splash_obj is not null && !splash_obj.IsDestroyed) return;
        var pos = other.transform.position;
        var source = camera is null ? null : camera.GetComponent<AudioSource>();
        source?.PlayOneShot(water_sound, 0.7f);
        var follow = FollowCam;
        if (follow is not null) follow.target = null;
        splash_obj = splash is null ? null : Instantiate(splash, pos, Quaternion.Identity);
        slpit_obj = split is null ? null : Instantiate(split, pos, Quaternion.Identity);
        splash_obj?.SetActive(true);
        slpit_obj?.SetActive(true);
        var body = Player is null ? null : Player.GetComponent<Rigidbody>();
        if (body is not null) body.drag += 200;
        blackScreen?.SetActive(true);
        Invoke(nameof(Off_splash), 0.5f);
        Invoke(nameof(Off_split), 0.75f);
        respawn_at_mission = true;
    }

    private FollowCamera? FollowCam => camera is null ? null : camera.GetComponent<FollowCamera>();

    protected override void Update()
    {
        if (!Loading_text) return;
        if (Time.time < waitTime)
        {
            var c = Color.Lerp(Green, White, MathEx.PingPong(Time.time, 1));
            if (LoadingFader is not null && LoadingFader.isActiveAndEnabled) SetFaderColour(c);
            else if (LoadingText is not null) LoadingText.color = c;
            return;
        }
        Loading_text = false;
        blackscreenoff();
    }

    public void Off_splash()
    {
        if (splash_obj is not null) Destroy(splash_obj);
    }

    public void Off_split()
    {
        if (slpit_obj is not null) Destroy(slpit_obj);
        Invoke(nameof(ReSpawn), 1);
    }

    public void ReSpawn()
    {
        if (!respawn_at_mission) return;
        Loading_text = true;
        respawn_at_mission = false;
        waitTime = Time.time + xtime;
        var mm = Mission_Manager.instance;
        if (mm) mm!.Restart_Mission();
    }

    public void LoadingTextFalse()
    {
        Loading_text = false;
        blackscreenoff();
    }

    public void blackscreenoff()
    {
        var gm = GameManager.Instance;
        if (gm) gm!.Respwan();
        var follow = FollowCam;
        if (follow is not null) follow.target = Player;
        blackScreen?.SetActive(false);
        // The next splash starts from the plain white text again.
        if (LoadingFader is not null) SetFaderColour(White);
    }

    private void SetFaderColour(Color c)
    {
        LoadingFader!.startColor = c;
        LoadingFader.fadedColor = c.WithAlpha(0.5f);
    }
}
