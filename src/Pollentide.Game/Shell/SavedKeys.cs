namespace Pollentide.Game.Shell;

/// <summary>
/// Every key of the saved state, by name. Keys are case-sensitive; a family is its prefix followed by the
/// index with no separator ("BoughtVehicle0"). Booleans are ints, and "AudioActive", "MusicActive" and
/// "VibrationActive" store 1 for switched off.
/// </summary>
public static class SavedKeys
{
    /// <summary>Coin balance (int, 0).</summary>
    public const string GameScore = "GameScore";
    /// <summary>Selected vehicle's index in the catalogue (int, 0).</summary>
    public const string CurrentVehicle = "CurrentVehicle";
    /// <summary>Family: 1 when vehicle n is owned (int, 0).</summary>
    public const string BoughtVehicle = "BoughtVehicle";
    /// <summary>Family: wheel-ring colour of vehicle n (colour; empty reads as opaque white).</summary>
    public const string VehicleWheelsColor = "VehicleWheelsColor";
    /// <summary>Family: tyre-smoke tint of vehicle n (colour; empty reads as 0.8 grey, alpha 0.2).</summary>
    public const string VehicleSmokeColor = "VehicleSmokeColor";
    /// <summary>1 once the rate-to-unlock gift was taken (int); the menu offers the gift only while it is not 1.</summary>
    public const string RateUS_CAR = "RateUS_CAR";
    /// <summary>"Buttons" or "Accel" (string, "" = not chosen yet).</summary>
    public const string ControlMode = "ControlMode";
    /// <summary>Steering sensitivity (float, 0 = not set, shown as 1).</summary>
    public const string Sensitivity = "Sensitivity";
    /// <summary>1 = vibration off (int, 0).</summary>
    public const string VibrationActive = "VibrationActive";
    /// <summary>Graphics quality counted from 1 (int, 0 = not set, becomes 4).</summary>
    public const string QualitySettings = "QualitySettings";
    /// <summary>1 = sound off (int, 0).</summary>
    public const string AudioActive = "AudioActive";
    /// <summary>1 = music muted (int, 0).</summary>
    public const string MusicActive = "MusicActive";
    public const string CurrentLevelNumber = "CurrentLevelNumber";
    public const string CurrentLevelUnlocked = "CurrentLevelUnlocked";
    /// <summary>Pending reward: 1 is paid once by the menu and reset to 0 (int, 0).</summary>
    public const string GiveReward = "GiveReward";
    /// <summary>Family: best time in seconds for build index s (float, 0).</summary>
    public const string BestTime = "BestTime";
    /// <summary>Cash counter of the pickups (int, 100).</summary>
    public const string Cash = "Cash";
    /// <summary>Consent answer sent with advert requests: 1 accepted, 0 declined (int, absent before the answer).</summary>
    public const string Npa = "npa";
    /// <summary>1 once the consent dialog was answered (int, 0).</summary>
    public const string Bool = "Bool";
    /// <summary>Family: rotation counter of cross-promotion screen n (int, 0).</summary>
    public const string OrnexAdSlot = "Ornex_ADSlot_";

    /// <summary>1 shows the on-screen driving buttons in the gameplay scene (int, 0: a desktop drives with keys or a pad).</summary>
    public const string TouchDriveButtons = "TouchDriveButtons";

    public const string ControlButtons = "Buttons";
    public const string ControlAccel = "Accel";

    public static string Bought(int vehicle) => BoughtVehicle + vehicle.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string WheelsColor(int vehicle) => VehicleWheelsColor + vehicle.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string SmokeColor(int vehicle) => VehicleSmokeColor + vehicle.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
