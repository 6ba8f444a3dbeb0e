using Pollentide.Game.Packages;

namespace Pollentide.Game.Gameplay;

/// <summary>The speed read-out: whole km/h of the player's car and the automatic gearbox's selector.</summary>
public sealed class SpeedReadout : Component
{
    public Text? speedText;
    public Text? gearText;
    public Image? needle;
    private int shown = -1;

    private static readonly string[] Drive = { "GEAR D1", "GEAR D2", "GEAR D3", "GEAR D4", "GEAR D5" };

    /// <summary>
    /// "GEAR P" standing, "GEAR R" backing up, "GEAR D1" to "GEAR D5" going forward. Standing with a pedal
    /// down (against a wall, or pulling away) shows the gear the pedal asks for.
    /// </summary>
    public static string Gear(float forwardSpeed, float speedKmh, float maxSpeedKmh, float accelInput = 0)
    {
        if (forwardSpeed < -0.5f) return "GEAR R";
        if (forwardSpeed <= 0.5f) return accelInput > 0.1f ? Drive[0] : accelInput < -0.1f ? "GEAR R" : "GEAR P";
        int gear = (int)(speedKmh / MathF.Max(1, maxSpeedKmh) * 5);
        return Drive[Math.Clamp(gear, 0, 4)];
    }

    protected override void Start() => speedText?.ReserveChars(16);

    protected override void LateUpdate()
    {
        var gm = GameManager.Instance;
        var c = gm ? gm!.Current_Player?.GetComponent<VehicleController>() : null;
        int kmh = c is null ? 0 : (int)MathF.Round(c.speedKmh);
        if (needle is not null) needle.fillAmount = MathEx.Clamp01(kmh / 200f);
        if (gearText is not null) gearText.text = c is null ? "GEAR P" : Gear(c.ForwardSpeed, c.speedKmh, c.maxSpeedKmh, c.accelInput);
        if (kmh == shown || speedText is null) return;
        shown = kmh;
        var line = new TextChars(stackalloc char[16]);
        line.Add(kmh);
        speedText.SetText(line.Chars);
    }
}

/// <summary>
/// The on-screen driving controls: held buttons steer, accelerate and brake the player's car, on top of the
/// keys. Runs after the car has read the keyboard, so a held button wins for the next physics steps.
/// </summary>
public sealed class TouchDriveControls : Component
{
    public Button? steerLeft, steerRight, gas, brake, handbrake;

    private static bool Held(Button? b) => b is not null && b.isActiveAndEnabled && b.state == SelectionState.Pressed;
    private int shown = -1;

    /// <summary>The buttons are drawn only when the setting asks for them; the canvas stays in place either way.</summary>
    protected override void Update()
    {
        int on = PlayerPrefs.GetInt(Shell.SavedKeys.TouchDriveButtons, 0) == 1 ? 1 : 0;
        if (on == shown) return;
        shown = on;
        foreach (var b in new[] { steerLeft, steerRight, gas, brake, handbrake })
            b?.gameObject.SetActive(on == 1);
    }

    protected override void LateUpdate()
    {
        var gm = GameManager.Instance;
        var c = gm ? gm!.Current_Player?.GetComponent<VehicleController>() : null;
        if (c is null || !c.canControl) return;
        float steer = (Held(steerRight) ? 1 : 0) - (Held(steerLeft) ? 1 : 0);
        float accel = (Held(gas) ? 1 : 0) - (Held(brake) ? 1 : 0);
        if (steer != 0) c.steerInput = steer;
        if (accel != 0) c.accelInput = accel;
        if (Held(handbrake)) c.handbrake = true;
    }
}

/// <summary>Shows the mini-map picture layer to the mini-map camera only, and keeps it out of the driver's view.</summary>
public sealed class MiniMapLayerSetup : Component
{
    public MiniMap? miniMap;
    public Camera? mainCamera;
    public int layer = Content.City.CityBuilder.MiniMapLayer;

    protected override void Awake()
    {
        if (miniMap?.mapCamera is { } cam) cam.cullingMask = 1 << layer;
        // Top right, clear of the pedals.
        var frame = miniMap?.transform.Find("MiniMapCanvas/Frame")?.GetComponent<RectTransform>();
        if (miniMap is not null && frame is not null) frame.At(1, 0, miniMap.size + 8, miniMap.size + 8, -20, 20);
        if (mainCamera is not null) mainCamera.cullingMask &= ~(1 << layer);
    }
}
