using System.Globalization;

namespace Pollentide.Game.Shell;

/// <summary>
/// The saved state, typed: coins, owned vehicles and their colours, the vehicle on show, settings, consent
/// and the cross-promotion counters, over the run's preference store. Keys, value types and encodings are
/// those of <see cref="SavedKeys"/> and <see cref="ArrayPrefs"/>, so stores of earlier builds load as they
/// are. "Stored" means the key exists, never a special value. <see cref="Changed"/> reports every write,
/// whoever made it, so a display listens instead of reading the store each frame.
/// </summary>
public sealed class PlayerSave
{
    /// <summary>What a wheel ring shows while its colour was never stored.</summary>
    public static readonly Color DefaultWheels = Color.white;
    /// <summary>What tyre smoke shows while its tint was never stored.</summary>
    public static readonly Color DefaultSmoke = new(0.8f, 0.8f, 0.8f, 0.2f);

    private readonly PreferenceStore store;

    public PlayerSave(PreferenceStore store)
    {
        this.store = store;
        store.Changed += key => Changed?.Invoke(key);
    }

    /// <summary>The run's saved state.</summary>
    public static PlayerSave Current => Runtime.Current.Services.GetOrAdd(static () => new PlayerSave(Runtime.Current.Prefs));

    /// <summary>A key was written or deleted (the key, a <see cref="SavedKeys"/> name), or everything was erased (null).</summary>
    public event Action<string?>? Changed;

    // ---- coins and the garage ----

    public bool HasCoins => store.HasKey(SavedKeys.GameScore);

    public int Coins
    {
        get => store.GetInt(SavedKeys.GameScore);
        set => store.SetInt(SavedKeys.GameScore, value);
    }

    /// <summary>Adds to the stored balance (an absent balance counts as 0).</summary>
    public void AddCoins(int coins) => Coins += coins;

    public bool HasCurrentVehicle => store.HasKey(SavedKeys.CurrentVehicle);

    public int CurrentVehicle
    {
        get => store.GetInt(SavedKeys.CurrentVehicle);
        set => store.SetInt(SavedKeys.CurrentVehicle, value);
    }

    public bool Owns(int vehicle) => store.GetInt(SavedKeys.Bought(vehicle)) == 1;

    public void SetOwned(int vehicle) => store.SetInt(SavedKeys.Bought(vehicle), 1);

    /// <summary>The stored wheel-ring colour, or <see cref="ArrayPrefs.EmptyColor"/> when none is usable.</summary>
    public Color WheelsColor(int vehicle) => ArrayPrefs.GetColor(store, SavedKeys.WheelsColor(vehicle));
    public Color SmokeColor(int vehicle) => ArrayPrefs.GetColor(store, SavedKeys.SmokeColor(vehicle));
    public void SetWheelsColor(int vehicle, Color c) => ArrayPrefs.SetColor(store, SavedKeys.WheelsColor(vehicle), c);
    public void SetSmokeColor(int vehicle, Color c) => ArrayPrefs.SetColor(store, SavedKeys.SmokeColor(vehicle), c);

    /// <summary>What vehicle n's ring shows: its stored colour, else <see cref="DefaultWheels"/>.</summary>
    public Color WheelsShown(int vehicle) => OrDefault(WheelsColor(vehicle), DefaultWheels);
    public Color SmokeShown(int vehicle) => OrDefault(SmokeColor(vehicle), DefaultSmoke);

    private static Color OrDefault(Color stored, Color fallback) => stored == ArrayPrefs.EmptyColor ? fallback : stored;

    /// <summary>The one rate-to-unlock gift was taken.</summary>
    public bool GiftTaken
    {
        get => store.GetInt(SavedKeys.RateUS_CAR) == 1;
        set => store.SetInt(SavedKeys.RateUS_CAR, value ? 1 : 0);
    }

    /// <summary>A pending reward ("GiveReward" = 1, set from outside the game) is taken once: reset to 0, true.</summary>
    public bool TakePendingReward()
    {
        if (store.GetInt(SavedKeys.GiveReward) != 1) return false;
        store.SetInt(SavedKeys.GiveReward, 0);
        return true;
    }

    // ---- settings (several store 1 for switched off) ----

    /// <summary>Quality counted from 1; 0 = not set.</summary>
    public int Quality
    {
        get => store.GetInt(SavedKeys.QualitySettings);
        set => store.SetInt(SavedKeys.QualitySettings, value);
    }

    /// <summary>0 = not set.</summary>
    public float Sensitivity
    {
        get => store.GetFloat(SavedKeys.Sensitivity);
        set => store.SetFloat(SavedKeys.Sensitivity, value);
    }

    /// <summary>"Buttons", "Accel", or "" = not chosen yet.</summary>
    public string ControlMode
    {
        get => store.GetString(SavedKeys.ControlMode);
        set => store.SetString(SavedKeys.ControlMode, value);
    }

    public bool VibrationOff
    {
        get => store.GetInt(SavedKeys.VibrationActive) != 0;
        set => store.SetInt(SavedKeys.VibrationActive, value ? 1 : 0);
    }

    public bool SoundOff
    {
        get => store.GetInt(SavedKeys.AudioActive) != 0;
        set => store.SetInt(SavedKeys.AudioActive, value ? 1 : 0);
    }

    public bool MusicOff
    {
        get => store.GetInt(SavedKeys.MusicActive) != 0;
        set => store.SetInt(SavedKeys.MusicActive, value ? 1 : 0);
    }

    /// <summary>On-screen driving buttons shown (1; absent = off).</summary>
    public bool TouchDriveButtons
    {
        get => store.GetInt(SavedKeys.TouchDriveButtons) == 1;
        set => store.SetInt(SavedKeys.TouchDriveButtons, value ? 1 : 0);
    }

    /// <summary>Adds to the pickups' cash counter, which counts from 100 when absent.</summary>
    public void AddCash(int cash) => store.SetInt(SavedKeys.Cash, store.GetInt(SavedKeys.Cash, 100) + cash);

    public int LevelNumber => store.GetInt(SavedKeys.CurrentLevelNumber);
    public int LevelUnlocked => store.GetInt(SavedKeys.CurrentLevelUnlocked);

    /// <summary>Best time in seconds of the scene with build index <paramref name="scene"/> (0 = none).</summary>
    public float BestTime(int scene) => store.GetFloat(SavedKeys.BestTime + scene.ToString(CultureInfo.InvariantCulture));

    // ---- consent and cross-promotion ----

    /// <summary>The consent dialog was answered either way ("Bool" = 1).</summary>
    public bool ConsentAnswered => store.GetInt(SavedKeys.Bool) != 0;

    /// <summary>The stored answer ("npa": 1 accepted, 0 refused), or <paramref name="absent"/> before any.</summary>
    public int Consent(int absent) => store.GetInt(SavedKeys.Npa, absent);

    /// <summary>Stores the answer and writes it through at once: it must survive the process being killed right after.</summary>
    public void AnswerConsent(int npa)
    {
        store.SetInt(SavedKeys.Bool, 1);
        store.SetInt(SavedKeys.Npa, npa);
        store.Save();
    }

    /// <summary>Rotation counter of cross-promotion screen n (the screen number minus 1).</summary>
    public int SlotCounter(int n) => store.GetInt(SavedKeys.OrnexAdSlot + n.ToString(CultureInfo.InvariantCulture));
    public void SetSlotCounter(int n, int counter) => store.SetInt(SavedKeys.OrnexAdSlot + n.ToString(CultureInfo.InvariantCulture), counter);

    /// <summary>Deletes every key, consent and rotation counters included.</summary>
    public void EraseAll() => store.DeleteAll();
}
