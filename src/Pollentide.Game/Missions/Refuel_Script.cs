using Pollentide.Game.Gameplay;
using Pollentide.Game.Monetisation;

namespace Pollentide.Game.Missions;

/// <summary>
/// The refuelling station's advert step, run when play resumes: with an interstitial ready it shows the
/// loading panel for 3 s and then the advert, and lets the vehicle drive again. The fuel cycle itself
/// comes with the missions.
/// </summary>
public sealed class Refuel_Script : Component
{
    public static Refuel_Script? instance { get => RunScoped.Get<Refuel_Script>(); set => RunScoped.Set(value); }

    public bool refuelBool;
    public bool refuelBool2;
    public GameObject? LoadingAdvert;

    protected override void Awake()
    {
        if (instance is null || !instance) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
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
