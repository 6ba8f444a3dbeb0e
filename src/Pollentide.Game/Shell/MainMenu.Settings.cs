/*
 * Carries settings between the saved state, the menu controls and the engine. Awake calls
 * RestoreSettings before GarageStartUp, which relies on the vehicle index and ownership set here.
 * The public handlers go the other way: they store a control's new value, and those for quality,
 * sound and music also apply it at once. Vibration, sound and music are saved as "off" flags, so
 * their toggles are inverted in both directions.
 */
namespace Pollentide.Game.Shell;

public sealed partial class MainMenu
{
    /// <summary>Start-up: settings from the saved state onto the controls and the engine, first-start defaults written.</summary>
    private void RestoreSettings()
    {
        if (menuGUI.vibrateToggle) menuGUI.vibrateToggle!.isOn = !save.VibrationOff;
        CurrentPanel((int)Panels.MainMenu);

        int quality = save.Quality;
        if (quality != 0)
        {
            // The save counts from 1 because 0 means not set, while the engine counts from 0: a
            // stored 4 is level 3.
            QualitySettings.SetQualityLevel(quality - 1, true);
        }
        else
        {
            save.Quality = 4;
            QualitySettings.SetQualityLevel(3, true);
        }

        float sens = save.Sensitivity;
        if (sens != 0)
        {
            if (menuGUI.sensitivity) menuGUI.sensitivity!.value = sens;
        }
        else
        {
            if (menuGUI.sensitivity) menuGUI.sensitivity!.value = 1;
            save.Sensitivity = 1f;
        }

        currentLevelNumber = save.LevelNumber;
        int unlocked = save.LevelUnlocked;
        // Level 0 opens even when the stored number is 0; a stored 2 opens levels 0, 1 and 2.
        for (int i = 0; i < levelSetting.Length; i++)
            if (unlocked >= i) levelSetting[i].locked = false;

        string mode = save.ControlMode;
        if (mode == "")
        {
            save.ControlMode = SavedKeys.ControlButtons;
            SetOn(menuGUI.ButtonMode);
        }
        else if (mode == SavedKeys.ControlButtons) SetOn(menuGUI.ButtonMode);
        else if (mode == SavedKeys.ControlAccel) SetOn(menuGUI.AccelMode);

        // Vehicle 0 is free, and must be marked owned before GarageStartUp copies ownership into
        // Bought.
        save.SetOwned(0);

        bool soundOff = save.SoundOff;
        if (menuGUI.audio) menuGUI.audio!.isOn = !soundOff;
        AudioListener.volume = soundOff ? 0 : 1;

        bool musicOff = save.MusicOff;
        if (menuGUI.music) menuGUI.music!.isOn = !musicOff;
        if (menuMusic) menuMusic!.mute = musicOff;

        giftTaken = save.GiftTaken;

        currentVehicleNumber = save.CurrentVehicle;
        // With an empty list currentVehicle is not set here; the garage methods that use it return
        // on null.
        if (vehicleSetting.Length > 0)
        {
            // A stored index outside the list (a store from a build with more vehicles) falls back to the free one.
            if (currentVehicleNumber < 0 || currentVehicleNumber >= vehicleSetting.Length) currentVehicleNumber = 0;
            currentVehicle = vehicleSetting[currentVehicleNumber];
        }
    }

    private static void SetOn(Toggle? t)
    {
        if (t) t!.isOn = true;
    }

    public void ControlModeButtons(Toggle toggle)
    {
        // Only a toggle that is on stores its mode, so the one being switched off cannot overwrite
        // the choice.
        if (toggle.isOn) save.ControlMode = SavedKeys.ControlButtons;
    }

    public void ControlModeAccel(Toggle toggle)
    {
        if (toggle.isOn) save.ControlMode = SavedKeys.ControlAccel;
    }

    public void DisableVibration(Toggle toggle) => save.VibrationOff = !toggle.isOn;

    public void QualitySetting(int quality)
    {
        QualitySettings.SetQualityLevel(quality - 1, true);
        save.Quality = quality;
    }

    public void EditSensitivity()
    {
        if (menuGUI.sensitivity) save.Sensitivity = menuGUI.sensitivity!.value;
    }

    public void DisableAudioButton(Toggle toggle)
    {
        AudioListener.volume = toggle.isOn ? 1 : 0;
        save.SoundOff = !toggle.isOn;
    }

    public void DisableMusicButton(Toggle toggle)
    {
        if (menuMusic) menuMusic!.mute = !toggle.isOn;
        save.MusicOff = !toggle.isOn;
    }
}
