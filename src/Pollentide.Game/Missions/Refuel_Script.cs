using Pollentide.Game.Gameplay;
using Pollentide.Game.Monetisation;

namespace Pollentide.Game.Missions;

/// <summary>
/// Fuel for free driving: the tank drains a unit a second from 120; empty, the car is held, the refuel panel
/// opens and fills at 50 a second, and its go button lets the player drive on through the advert step. The
/// tank stands still while a mission or its panel is open. The advert step also runs when play resumes:
/// with an interstitial ready it shows the loading panel for 3 s and then the advert.
/// </summary>
public sealed class Refuel_Script : Component
{
    public static Refuel_Script? instance { get => RunScoped.Get<Refuel_Script>(); set => RunScoped.Set(value); }

    public Image? FuelNeedle;
    public Image? RefuelNeedle;
    public Image? Fuelimg;
    public Color color = Color.white;
    public Slider? Fuel_bar_slider;
    public Slider? ReFuel_bar_slider;
    public bool refuelBool;
    public bool refuelBool2;
    public GameObject? RefuelPanel;
    public GameObject? Refuel_GO_BUTTON;
    public GameObject? LoadingAdvert;
    public float thisAngleFUel = 120;
    public float FuelX;
    public float lerptime;

    private static readonly Color Empty = new(1, 0, 0, 1);

    protected override void Awake()
    {
        if (instance is null || !instance) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm && gm!.IsMissionIsActive) return;
        float dt = Time.deltaTime;
        if (!refuelBool)
        {
            thisAngleFUel -= dt;
            FuelX = MathEx.Clamp(thisAngleFUel, -70, 120);
            if (Fuel_bar_slider is not null) Fuel_bar_slider.value = thisAngleFUel;
            Turn(FuelNeedle, FuelX);
            if (Fuelimg is not null) Fuelimg.color = Color.Lerp(color, Empty, Redness(lerptime, thisAngleFUel));
        }
        if (thisAngleFUel < 1)
        {
            refuelBool = true;
            RefuelPanel?.SetActive(true);
            var body = gm ? gm!.Current_Player?.GetComponent<Rigidbody>() : null;
            if (body is not null) body.drag = 200;
            var mm = Mission_Manager.instance;
            if (mm && mm!.miniMap is not null) mm.miniMap.SetActive(false);
        }
        if (refuelBool && !refuelBool2)
        {
            thisAngleFUel += dt * 500 / 10;
            FuelX = MathEx.Clamp(thisAngleFUel, -70, 70);
            Turn(FuelNeedle, FuelX);
            Turn(RefuelNeedle, FuelX);
            if (Fuel_bar_slider is not null) Fuel_bar_slider.value = thisAngleFUel;
            if (ReFuel_bar_slider is not null) ReFuel_bar_slider.value = thisAngleFUel;
            if (thisAngleFUel > 119)
            {
                refuelBool2 = true;
                Refuel_GO_BUTTON?.SetActive(true);
            }
        }
    }

    /// <summary>
    /// How far the gauge has turned red: all the way once the level falls to <paramref name="lerptime"/>, never
    /// with a <paramref name="lerptime"/> of 0. An empty or overdrawn tank stays fully red rather than
    /// flipping back to the full colour.
    /// </summary>
    public static float Redness(float lerptime, float level)
    {
        if (lerptime <= 0) return 0;
        if (level <= 0) return 1;
        return MathEx.Clamp01(lerptime / level);
    }

    private static void Turn(Image? needle, float level)
    {
        if (needle is null) return;
        // Only the turn about the screen axis changes, and only when it does: no per-frame churn.
        var q = MathEx.Euler(0, 0, -level);
        if (needle.transform.localRotation != q) needle.transform.localRotation = q;
    }

    public void Refuel_ToGamePlay()
    {
        Debug.Log("Testing GO Button");
        refuelBool = refuelBool2 = false;
        RefuelPanel?.SetActive(false);
        StartCar();
        Refuel_GO_BUTTON?.SetActive(false);
        ShowLoading_Advert();
    }

    public void RefeulDone()
    {
        Debug.Log("Testing GO Button 2");
        refuelBool = refuelBool2 = false;
        var gm = GameManager.Instance;
        var body = gm ? gm!.Current_Player?.GetComponent<Rigidbody>() : null;
        if (body is not null) body.drag = 0;
        RefuelPanel?.SetActive(false);
        Refuel_GO_BUTTON?.SetActive(false);
    }

    public void ShowLoading_Advert()
    {
        var mm = Mission_Manager.instance;
        if (mm && mm!.miniMap is not null) mm.miniMap.SetActive(false);
        refuelBool = refuelBool2 = false;
        var body = mm ? mm!.VeH_manager?.CurrentPlayer?.GetComponent<Rigidbody>() : null;
        if (body is not null) body.drag = 0.05f;
        var ads = GoogleAdmobManagerScript.Instance;
        if (ads && ads!.is_adLoaded())
        {
            // The player cannot see the road behind the advert screens: the car waits until they are gone.
            if (mm && mm!.VeH_manager) mm.VeH_manager!.Hold(VehicleHold.AdvertStep);
            StartCoroutine(LoadingAdvertPanel());
            return;
        }
        if (mm && mm!.miniMap is not null) mm.miniMap.SetActive(true);
        refuelBool = refuelBool2 = false;
        StartCar();
    }

    private IEnumerator LoadingAdvertPanel()
    {
        LoadingAdvert?.SetActive(true);
        yield return new WaitForSeconds(3f);
        var ads = GoogleAdmobManagerScript.Instance;
        if (ads) ads!.ShowInterstitialAd();
        yield return new WaitForSeconds(0.2f);
        var mm = Mission_Manager.instance;
        var vm = mm ? mm!.VeH_manager : null;
        if (vm) vm!.Release(VehicleHold.AdvertStep);
        // A second step started meanwhile keeps its screen up until it ends too.
        if (!vm || !vm!.IsHeld(VehicleHold.AdvertStep)) LoadingAdvert?.SetActive(false);
        if (mm && mm!.miniMap is not null) mm.miniMap.SetActive(true);
        refuelBool = refuelBool2 = false;
        StartCar();
    }

    private static void StartCar()
    {
        var mm = Mission_Manager.instance;
        if (mm && mm!.VeH_manager) mm.VeH_manager!.Start_Current_Car();
    }
}
