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
