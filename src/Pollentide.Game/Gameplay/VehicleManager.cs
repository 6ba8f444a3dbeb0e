using Pollentide.Game.Shell;
using Pollentide.Game.Missions;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Gameplay;

/// <summary>
/// Puts the saved vehicle at the start point and tells everything that follows the player which object it
/// is; holds, releases and resets it for the missions.
/// </summary>
public sealed class VehicleManager : Component
{
    public Transform? startPoint;
    public GameObject[] PlayerVehicles = Array.Empty<GameObject>();
    public Transform? CurrentPlayer;
    public bool PlayerHitwater;
    public VehicleSwitcher? bikeSwitch;
    public MiniMap? MiniMap_Main;
    public SpeedPanelActive? Panel_OFFSounds;

    protected override void Awake()
    {
        if (PlayerVehicles.Length == 0)
        {
            Debug.LogError("VehicleManager: the scene has no player vehicles");
            return;
        }
        int index = PlayerSave.Current.CurrentVehicle;
        if (index < 0 || index >= PlayerVehicles.Length || PlayerVehicles[index] is null)
        {
            // A saved choice from a longer vehicle list: fall back to the vehicle every player owns.
            Debug.LogWarning($"VehicleManager: saved vehicle {index} is not in this scene; using vehicle 0");
            index = 0;
        }
        var vehicle = PlayerVehicles[index];
        vehicle.SetActive(true);
        if (startPoint is not null)
        {
            vehicle.transform.position = startPoint.position;
            vehicle.transform.rotation = startPoint.rotation;
        }
        CurrentPlayer = vehicle.transform;
        bikeSwitch?.SwitchTo(index);
        var gm = GameManager.Instance;
        if (gm) gm!.Current_Player = CurrentPlayer;
        var controller = Controller;
        if (controller is not null) controller.canControl = true;
        if (gm)
        {
            gm!.PlayerTransform = CurrentPlayer;
            if (gm.bikeCamera is not null) gm.bikeCamera.target = CurrentPlayer;
        }
        if (MiniMap_Main is not null) MiniMap_Main.target = vehicle;
        if (Panel_OFFSounds is not null) Panel_OFFSounds.Bike_Player_1 = vehicle;
    }

    private VehicleController? Controller => CurrentPlayer is null ? null : CurrentPlayer.GetComponent<VehicleController>();
    private Rigidbody? Body => CurrentPlayer is null ? null : CurrentPlayer.GetComponent<Rigidbody>();

    public void Stop_Current_Car()
    {
        stopped = true;
        Apply();
    }

    /// <summary>Releases the vehicle, or, while the game holds it (<see cref="Hold"/>), as soon as the last hold ends.</summary>
    public void Start_Current_Car()
    {
        stopped = false;
        Apply();
    }

    /// <summary>
    /// Holds the vehicle for a reason of the game's own (the countdown, the advert step's screens) until the
    /// same reason releases it; holds of different reasons and repeated holds of one reason stack.
    /// </summary>
    public void Hold(VehicleHold reason)
    {
        holds[(int)reason]++;
        Apply();
    }

    /// <summary>Ends one hold of <paramref name="reason"/>; the vehicle drives again when no hold and no stop is left.</summary>
    public void Release(VehicleHold reason)
    {
        if (holds[(int)reason] > 0) holds[(int)reason]--;
        Apply();
    }

    /// <summary>Whether <paramref name="reason"/> holds the vehicle.</summary>
    public bool IsHeld(VehicleHold reason) => holds[(int)reason] > 0;

    private readonly int[] holds = new int[2];
    private bool stopped;

    private void Apply()
    {
        bool held = stopped || holds[0] > 0 || holds[1] > 0;
        if (held)
        {
            if (Body is { } b) b.drag = 10;
            if (Controller is { } c)
            {
                c.accelInput = 0;
                c.canControl = false;
            }
        }
        else
        {
            if (Body is { } b) b.drag = 0;
            if (Controller is { } c) c.canControl = true;
        }
    }

    public void Stop_Current_Car_Delay()
    {
        if (Body is { } b) b.drag = 250;
    }

    /// <summary>Seconds a car must lie on its roof or side, nearly still, before it rights itself.</summary>
    public float selfRightSeconds = 3;
    private float tippedTime;

    /// <summary>Stands the vehicle upright on its heading, lifts it 3 m and stops it.</summary>
    public void ResetCar()
    {
        if (CurrentPlayer is null) return;
        var e = CurrentPlayer.eulerAngles;
        CurrentPlayer.rotation = MathEx.Euler(0, e.Y, 0);
        CurrentPlayer.position += new Vector3(0, 3, 0);
        // Keeping the speed would throw the car on down the road it just crashed on.
        if (Body is { } b && !b.isKinematic)
        {
            b.velocity = Vector3.Zero;
            b.angularVelocity = Vector3.Zero;
        }
        tippedTime = 0;
    }

    protected override void Update()
    {
        var car = CurrentPlayer;
        if (car is null) return;
        var controller = Controller;
        if (controller is not null && controller.canControl && Input.GetKeyDown(DrivingKeys.ResetPad))
        {
            ResetCar();
            return;
        }
        // On its roof or side and hardly moving: the player has no way to drive out of that.
        bool tipped = car.up.Y < 0.4f && (Body is not { } b || b.velocity.Length() < 2);
        tippedTime = tipped ? tippedTime + Time.deltaTime : 0;
        if (tippedTime >= selfRightSeconds) ResetCar();
    }

    public void RespwanFromWater()
    {
        if (!PlayerHitwater) return;
        PlayerHitwater = false;
        if (CurrentPlayer is null) return;
        if (startPoint is not null)
        {
            CurrentPlayer.position = startPoint.position;
            CurrentPlayer.eulerAngles = startPoint.eulerAngles;
        }
        if (Body is { } b) b.drag = 0.05f;
    }
}

/// <summary>Why the game itself holds the player's vehicle (see <see cref="VehicleManager.Hold"/>).</summary>
public enum VehicleHold
{
    /// <summary>The starting countdown, until "START".</summary>
    Countdown,
    /// <summary>The advert step's screens, before and during an interstitial.</summary>
    AdvertStep,
}
