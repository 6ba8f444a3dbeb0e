namespace Pollentide.Game.Shell;

/// <summary>The menu's panel states; <see cref="MainMenu.CurrentPanel"/> takes them as numbers.</summary>
public enum Panels
{
    MainMenu = 0,
    SelectVehicle = 1,
    SelectLevel = 2,
    Settings = 3,
    Shop = 4,
}

/// <summary>The menu's panel objects.</summary>
[Serializable]
public sealed class MenuPanels
{
    public GameObject? MainMenu;
    public GameObject? SelectVehicle;
    public GameObject? SelectLevel;
    /// <summary>The garage's "not enough coins" message; the scene closes it.</summary>
    public GameObject? EnoughMoney;
    public GameObject? Settings;
    public GameObject? ShopPanel;
}

/// <summary>Texts, bars and controls the menu writes to.</summary>
[Serializable]
public sealed class MenuGUI
{
    public Text? GameScore;
    public Text? VehicleName;
    public Text? VehiclePrice;
    public Slider? VehicleSpeed, VehicleBraking, VehicleNitro;
    public Slider? sensitivity;
    public Toggle? audio;
    public Toggle? music;
    public Toggle? vibrateToggle;
    public Toggle? ButtonMode;
    public Toggle? AccelMode;
    /// <summary>Marker of the wheel-colour picker: the picker is open while its object is active.</summary>
    public Image? wheelColor;
    public Image? smokeColor;
    public Image? loadingBar;
    public GameObject? loading;
    public GameObject? LoadingAdvert;
    public GameObject? customizeVehicle;
    public GameObject? buyNewVehicle;
}

[Serializable]
public sealed class StarClass
{
    public Image? Star1, Star2, Star3;
}

/// <summary>One entry of the menu's level list.</summary>
[Serializable]
public sealed class LevelSetting
{
    public bool locked = true;
    public Button? panel;
    public Text? bestTime;
    public Image? lockImage;
    public StarClass stars = new();
}

/// <summary>Garage display stats, shown as bars (each divided by 100); they do not drive the physics.</summary>
[Serializable]
public sealed class VehiclePower
{
    public float speed = 80;
    public float braking = 1000;
    public float nitro = 10;
}

/// <summary>One vehicle of the garage; its index is the vehicle index of the saved state and the gameplay scene.</summary>
[Serializable]
public sealed class VehicleSetting
{
    public string name = "Vehicle 1";
    public int price = 20000;
    public GameObject? vehicle;
    public GameObject? wheelSmokes;
    public Material? ringMat;
    public Material? smokeMat;
    public Transform? rearWheels;
    public VehiclePower vehiclePower = new();
    public bool Bought;
}
