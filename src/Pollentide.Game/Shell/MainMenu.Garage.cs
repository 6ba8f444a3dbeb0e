/*
 * Runs the garage: the vehicle on show, its stats and price, buying, colours and the
 * rate-to-unlock gift. Awake calls GarageStartUp once, after RestoreSettings has set the vehicle
 * index, and Update then calls GarageDisplay each frame. The button handlers change shared state
 * (currentVehicle, gameScore, the Bought flags, the picker markers) and the save, and the next
 * GarageDisplay brings texts and buttons in line. currentVehicle and currentVehicleNumber must
 * move together: purchases and colours use the first for the object and the second for the save
 * key.
 */
using System.Globalization;

namespace Pollentide.Game.Shell;

public sealed partial class MainMenu
{
    private bool giftTaken;
    // The balance the coin text was last written for, so the text is built only when the balance moves.
    private int shownScore = int.MinValue;

    /// <summary>Switches on the model of the vehicle at <see cref="currentVehicleNumber"/> and off every other.</summary>
    private void ShowVehicle()
    {
        for (int i = 0; i < vehicleSetting.Length; i++)
        {
            var v = vehicleSetting[i];
            bool shown = i == currentVehicleNumber;
            v.vehicle?.SetActive(shown);
            if (shown) currentVehicle = v;
        }
    }

    /// <summary>
    /// Needs the index and the ownership of vehicle 0 that RestoreSettings leaves behind. Bought is
    /// only raised here, so a flag that is already set stays set.
    /// </summary>
    private void GarageStartUp()
    {
        for (int i = 0; i < vehicleSetting.Length; i++)
        {
            var v = vehicleSetting[i];
            v.ringMat?.SetColor("_DiffuseColor", save.WheelsShown(i));
            v.smokeMat?.SetColor("_TintColor", save.SmokeShown(i));
            if (save.Owns(i)) v.Bought = true;

            bool shown = i == currentVehicleNumber;
            v.vehicle?.SetActive(shown);
            if (shown) currentVehicle = v;
        }
        // A stored balance is taken as it is, 0 included; a first start stores 0.
        if (save.HasCoins) gameScore = save.Coins;
        else save.Coins = gameScore;
    }

    private void GarageDisplay()
    {
        var v = currentVehicle;
        if (v is null) return;
        // The hierarchy test ignores a marker that is still switched on under a hidden panel.
        bool smokePicker = menuGUI.smokeColor && menuGUI.smokeColor!.gameObject.activeInHierarchy;
        if (smokePicker || randomColorActive)
        {
            v.rearWheels?.Rotate(10000 * Time.deltaTime, 0, 0, Space.Self);
            v.wheelSmokes?.SetActive(true);
        }
        else
        {
            v.wheelSmokes?.SetActive(false);
        }

        var gui = menuGUI;
        SetText(gui.VehicleName, v.name);
        // The bars take a hundredth of each stat: speed 80 gives 0.8.
        if (gui.VehicleSpeed) gui.VehicleSpeed!.value = v.vehiclePower.speed / 100;
        if (gui.VehicleBraking) gui.VehicleBraking!.value = v.vehiclePower.braking / 100;
        if (gui.VehicleNitro) gui.VehicleNitro!.value = v.vehiclePower.nitro / 100;
        if (gameScore != shownScore)
        {
            shownScore = gameScore;
            SetText(gui.GameScore, gameScore.ToString(CultureInfo.InvariantCulture));
        }

        if (v.Bought)
        {
            gui.customizeVehicle?.SetActive(true);
            gui.buyNewVehicle?.SetActive(false);
            SetText(gui.VehiclePrice, "");
            // The owned vehicle on show is the one the town gets; stored once, not written every frame.
            if (!save.HasCurrentVehicle || save.CurrentVehicle != currentVehicleNumber) save.CurrentVehicle = currentVehicleNumber;
        }
        else
        {
            gui.VehiclePrice?.gameObject.SetActive(true);
            gui.customizeVehicle?.SetActive(false);
            gui.buyNewVehicle?.SetActive(true);
            SetPrice(gui.VehiclePrice, v.price);
            // The offer is to be active exactly while the gift is untaken, so equal values mean it
            // is out of step: inactive (false) with giftTaken false switches it on.
            if (RateUS_CAROffer && RateUS_CAROffer!.activeSelf == giftTaken) RateUS_CAROffer.SetActive(!giftTaken);
        }
    }

    private int shownPrice = int.MinValue;

    private void SetPrice(Text? t, int price)
    {
        if (!t) return;
        // An owned vehicle blanks this text without touching shownPrice, hence the length test:
        // going from a 20000 vehicle to an owned one and on to another at 20000 must write the
        // price again.
        if (price == shownPrice && t!.text.Length > 0) return;
        shownPrice = price;
        SetText(t, "COST: " + price.ToString(CultureInfo.InvariantCulture));
    }

    private static void SetText(Text? t, string s)
    {
        if (t && t!.text != s) t.text = s;
    }

    public void NextVehicle() => Browse(+1);

    public void PreviousVehicle() => Browse(-1);

    /// <summary>
    /// Nothing is stored here. GarageDisplay stores the index only for an owned vehicle, so after
    /// browsing to an unowned one the next CurrentPanel call goes back to the stored vehicle.
    /// </summary>
    private void Browse(int step)
    {
        if (vehicleSetting.Length == 0) return;
        if (menuGUI.wheelColor) menuGUI.wheelColor!.gameObject.SetActive(false);
        // Wraps at both ends: with 3 vehicles, 0 - 1 gives 2 and 2 + 1 gives 0.
        currentVehicleNumber = (int)MathEx.Repeat(currentVehicleNumber + step, vehicleSetting.Length);
        ShowVehicle();
    }

    public void BuyVehicle()
    {
        var v = currentVehicle;
        if (v is null) return;
        if (gameScore < v.price || v.Bought)
        {
            menuPanels.EnoughMoney?.SetActive(true);
            return;
        }
        save.SetOwned(currentVehicleNumber);
        // Lowered before it is stored, because the write to Coins comes back through
        // OnSaveChanged, which sets gameScore from the store.
        gameScore -= v.price;
        save.Coins = gameScore;
        v.Bought = true;
    }

    /// <summary>
    /// The marker passed in becomes the one ActiveCurrentColor tests, and the smoke marker goes off
    /// so that a swatch has one target.
    /// </summary>
    public void ActiveWheelColor(Image marker)
    {
        randomColorActive = false;
        marker.gameObject.SetActive(true);
        menuGUI.wheelColor = marker;
        if (menuGUI.smokeColor) menuGUI.smokeColor!.gameObject.SetActive(false);
    }

    public void ActiveSmokeColor(Image marker)
    {
        randomColorActive = false;
        marker.gameObject.SetActive(true);
        menuGUI.smokeColor = marker;
        if (menuGUI.wheelColor) menuGUI.wheelColor!.gameObject.SetActive(false);
    }

    public void OutCustomizeVehicle()
    {
        randomColorActive = false;
        if (menuGUI.wheelColor) menuGUI.wheelColor!.gameObject.SetActive(false);
        if (menuGUI.smokeColor) menuGUI.smokeColor!.gameObject.SetActive(false);
    }

    public void ActiveCurrentColor(Image swatch)
    {
        mainColor = swatch.color;
        var v = currentVehicle;
        if (v is null) return;
        if (menuGUI.wheelColor && menuGUI.wheelColor!.gameObject.activeInHierarchy)
        {
            v.ringMat?.SetColor("_Color", mainColor);
            save.SetWheelsColor(currentVehicleNumber, mainColor);
        }
        else if (menuGUI.smokeColor && menuGUI.smokeColor!.gameObject.activeInHierarchy)
        {
            // Smoke gets a fixed alpha of 0.2, whatever the swatch's own alpha is.
            var smoke = new Color(mainColor.r, mainColor.g, mainColor.b, 0.2f);
            v.smokeMat?.SetColor("_TintColor", smoke);
            save.SetSmokeColor(currentVehicleNumber, smoke);
        }
    }

    /// <summary>
    /// Leaves randomColorActive set, so GarageDisplay keeps the wheels turning and the smoke on
    /// until a picker opens or OutCustomizeVehicle clears it.
    /// </summary>
    public void RandomColor()
    {
        randomColorActive = true;
        if (menuGUI.wheelColor) menuGUI.wheelColor!.gameObject.SetActive(false);
        if (menuGUI.smokeColor) menuGUI.smokeColor!.gameObject.SetActive(false);
        var v = currentVehicle;
        if (v is null) return;
        v.ringMat?.SetColor("_Color", new Color(Channel(), Channel(), Channel(), 1));
        v.smokeMat?.SetColor("_TintColor", new Color(Channel(), Channel(), Channel(), 0.2f));
        // Read back from the material, so the save holds what the material holds; a vehicle
        // without one stores nothing.
        if (v.ringMat is not null) save.SetWheelsColor(currentVehicleNumber, v.ringMat.GetColor("_Color"));
        if (v.smokeMat is not null) save.SetSmokeColor(currentVehicleNumber, v.smokeMat.GetColor("_TintColor"));
    }

    /// <summary>Uniform in 0..1.1 with both ends included.</summary>
    private float Channel() => (float)(random.NextInt64(0, 1_000_001) / 1_000_000.0 * 1.1);

    public void CAr_ON_RAte_US()
    {
        // One gift per player, and never spent on a vehicle already owned.
        if (giftTaken || currentVehicle is null || currentVehicle.Bought) return;
        giftTaken = true;
        RateUS_CAROffer?.SetActive(false);
        save.GiftTaken = true;
        // Marks ownership in the save and in Bought as a purchase does, but takes no coins.
        save.SetOwned(currentVehicleNumber);
        currentVehicle.Bought = true;
        RateUs();
        RateUS_CARButton?.SetActive(false);
    }
}
