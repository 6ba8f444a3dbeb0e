/*
 * Drives the menu scene end to end: a test seeds Prefs, calls OpenMenu, clicks controls by name or
 * calls the menu's methods, steps frames through host, then checks the menu's objects, the stored
 * keys and the engine state. Seeding has to come before OpenMenu where a test is about what the
 * menu restores at its start. Many effects show up a frame after the click, which is why frames
 * are run before some checks. Adverts go through a scripted double whose counters and ready flags
 * the tests read and set. The orbit test needs two menus at different frame rates, so it makes
 * nested fixtures of its own.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Scenes.Menu;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Tests.Shell;

public sealed class MainMenuTests : ShellFixture
{
    /// <summary>
    /// Pins the defaults with nothing seeded: some are written back to the store (quality,
    /// sensitivity, control mode, score, the first vehicle), others are applied without leaving a
    /// key.
    /// </summary>
    [Fact]
    public void First_start_on_an_empty_store()
    {
        var menu = OpenMenu();
        var gui = menu.menuGUI;

        Assert.Equal(Panels.MainMenu, menu.activePanel);
        Assert.True(menu.menuPanels.MainMenu!.activeSelf);
        Assert.False(menu.menuPanels.SelectVehicle!.activeSelf);
        Assert.Equal(0, menu.gameScore);
        Assert.Equal("0", gui.GameScore!.text);
        // The stored quality is one above the engine's level: the default 4 gives level 3 on the
        // next line, and a stored 2 gives level 1.
        Assert.Equal(4, Prefs.GetInt("QualitySettings"));
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        Assert.Equal(1f, gui.sensitivity!.value);
        Assert.Equal(1f, Prefs.GetFloat("Sensitivity"));
        Assert.Equal("Buttons", Prefs.GetString("ControlMode"));
        Assert.True(gui.ButtonMode!.isOn);
        Assert.False(gui.AccelMode!.isOn);
        Assert.True(gui.audio!.isOn);
        Assert.True(gui.music!.isOn);
        Assert.True(gui.vibrateToggle!.isOn);
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(menu.menuMusic!.mute);
        Assert.True(menu.menuMusic.isPlaying);
        Assert.Equal(1, Prefs.GetInt("BoughtVehicle0"));
        // The default of -1 tells a stored 0 from a missing key, so this proves that the start
        // wrote the score.
        Assert.Equal(0, Prefs.GetInt("GameScore", -1));
        Assert.Equal(0, menu.currentVehicleNumber);
        Assert.True(menu.vehicleSetting[0].vehicle!.activeSelf);
        for (int i = 1; i < menu.vehicleSetting.Length; i++) Assert.False(menu.vehicleSetting[i].vehicle!.activeSelf);
        Assert.True(menu.Garage_obj!.activeSelf);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);

        // Keys nobody wrote stay absent.
        Assert.False(Prefs.HasKey("AudioActive"));
        Assert.False(Prefs.HasKey("VehicleWheelsColor0"));
    }

    [Fact]
    public void The_garage_list_is_the_shared_catalogue_in_its_order()
    {
        var menu = OpenMenu();
        var catalogue = VehicleCatalogue.Shared;
        Assert.Equal(5, menu.vehicleSetting.Length);
        // The length is pinned to 5 above, but the loop follows the catalogue, so a sixth
        // catalogue entry would run past the menu's array and fail here too.
        for (int i = 0; i < catalogue.Count; i++)
        {
            var v = menu.vehicleSetting[i];
            Assert.Equal(catalogue[i].Name, v.name);
            Assert.Equal(catalogue[i].Price, v.price);
            // Materials are compared by reference: a garage that painted equal copies would fail,
            // because the colours must land on the catalogue's own materials.
            Assert.Same(catalogue[i].RingMaterial, v.ringMat);
            Assert.Same(catalogue[i].SmokeMaterial, v.smokeMat);
            Assert.Equal(catalogue[i].Speed, v.vehiclePower.speed);
        }
    }

    [Theory]
    [InlineData("QualitySettings")]
    [InlineData("Sensitivity")]
    public void A_stored_zero_counts_as_not_set(string key)
    {
        // Sensitivity is kept as a float and quality as an int, so the zero is written with the
        // type the key really uses.
        if (key == "Sensitivity") Prefs.SetFloat(key, 0f); else Prefs.SetInt(key, 0);
        // The score is the counterexample: a 0 here is a real balance and must stay 0, while the
        // two settings fall back to 1 and 4.
        Prefs.SetInt("GameScore", 0);
        var menu = OpenMenu();
        Assert.Equal(4, Prefs.GetInt("QualitySettings"));
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        Assert.Equal(1f, Prefs.GetFloat("Sensitivity"));
        Assert.Equal(1f, menu.menuGUI.sensitivity!.value);
        Assert.Equal(0, Prefs.GetInt("GameScore", -1));
    }

    [Fact]
    public void Stored_settings_are_restored()
    {
        Prefs.SetInt("QualitySettings", 2);
        Prefs.SetFloat("Sensitivity", 2.5f);
        Prefs.SetString("ControlMode", "Accel");
        // The three Active keys are inverted: 1 means switched off. That is why the toggles, the
        // volume and the music below are all expected off.
        Prefs.SetInt("AudioActive", 1);
        Prefs.SetInt("MusicActive", 1);
        Prefs.SetInt("VibrationActive", 1);
        Prefs.SetInt("GameScore", 777);
        Prefs.SetInt("BoughtVehicle3", 1);
        Prefs.SetInt("CurrentVehicle", 3);
        var red = new Color(1, 0, 0, 1);
        // The key ends in the vehicle's index, so this colour belongs to vehicle 3 alone, and
        // vehicle 1 must still show the defaults checked at the end.
        Prefs.SetString("VehicleWheelsColor3", ArrayPrefs.Encode(red));

        var menu = OpenMenu();
        var gui = menu.menuGUI;
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(2.5f, gui.sensitivity!.value);
        Assert.True(gui.AccelMode!.isOn);
        Assert.False(gui.ButtonMode!.isOn);
        Assert.Equal("Accel", Prefs.GetString("ControlMode"));
        Assert.False(gui.audio!.isOn);
        Assert.Equal(0f, AudioListener.volume);
        Assert.False(gui.music!.isOn);
        Assert.True(menu.menuMusic!.mute);
        Assert.False(gui.vibrateToggle!.isOn);
        Assert.Equal(777, menu.gameScore);
        Assert.Equal(3, menu.currentVehicleNumber);
        Assert.True(menu.vehicleSetting[3].vehicle!.activeSelf);
        Assert.Equal(red, menu.vehicleSetting[3].ringMat!.GetColor("_DiffuseColor"));
        // Never coloured: white rings and pale smoke.
        Assert.Equal(Color.white, menu.vehicleSetting[1].ringMat!.GetColor("_DiffuseColor"));
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 0.2f), menu.vehicleSetting[1].smokeMat!.GetColor("_TintColor"));
    }

    [Fact]
    public void An_unknown_control_scheme_is_left_alone()
    {
        // A missing key defaults to Buttons, but a value that is neither Buttons nor Accel ticks
        // no toggle and is not overwritten.
        Prefs.SetString("ControlMode", "Wheel");
        var menu = OpenMenu();
        Assert.False(menu.menuGUI.ButtonMode!.isOn);
        Assert.False(menu.menuGUI.AccelMode!.isOn);
        Assert.Equal("Wheel", Prefs.GetString("ControlMode"));
    }

    [Fact]
    public void A_pending_reward_is_paid_once()
    {
        Prefs.SetInt("GameScore", 120);
        Prefs.SetInt("GiveReward", 1);
        var menu = OpenMenu();
        // Ten frames give a repeated payment time to show: 120 + 50 = 170 once, while a second
        // payment would already make 220.
        host.RunFrames(10);
        Assert.Equal(170, menu.gameScore);
        Assert.Equal(170, Prefs.GetInt("GameScore"));
        // The flag is set back to 0 rather than deleted; a missing key would read as -1.
        Assert.Equal(0, Prefs.GetInt("GiveReward", -1));
        Assert.True(menu.SuccessFullRewardedVideo!.activeInHierarchy);
    }

    [Fact]
    public void Two_rewards_in_a_row_add_100_and_store_each_time()
    {
        var menu = OpenMenu();
        menu.RewardNow();
        Assert.Equal(50, Prefs.GetInt("GameScore"));
        menu.RewardNow();
        Assert.Equal(100, Prefs.GetInt("GameScore"));
        // Changing panel, even to the main one, also puts away the reward panel and its success
        // message.
        menu.CurrentPanel((int)Panels.MainMenu);
        Assert.False(menu.RewardedVideo_Panel!.activeSelf);
        Assert.False(menu.SuccessFullRewardedVideo!.activeSelf);
    }

    [Fact]
    public void No_video_shows_the_failure_message_and_pays_nothing()
    {
        var menu = OpenMenu();
        host.Click("Rewarded_videosAdsbutton");
        Assert.Equal(1, adverts.RewardedAsks);
        // The click merely asks for a video and the double never answers, so the test plays the
        // network's part and reports the failure itself.
        menu.Fail_Rewared();
        host.RunFrames(1);
        // The messages are checked through the hierarchy because an object's own flag can be on
        // while a closed parent hides it.
        Assert.True(menu.FailRewardedVideo!.activeInHierarchy);
        Assert.False(menu.SuccessFullRewardedVideo!.activeInHierarchy);
        Assert.Equal(0, menu.gameScore);
        host.Click("CloseRewardedVideo");
        Assert.False(menu.RewardedVideo_Panel!.activeSelf);
        // This control asks the second network, which has its own counter; the rewarded count
        // above is not involved.
        host.Click("ShowAd");
        Assert.Equal(1, adverts.SecondNetworkAsks);
    }

    [Fact]
    public void Controls_tick_and_the_music_loops()
    {
        var menu = OpenMenu();
        Assert.Same(Content.Sounds.Shared.MenuMusic, menu.menuMusic!.clip);
        Assert.True(menu.menuMusic.loop);
        var audio = host.Runtime.Audio;
        // The order matters: settings are opened before the vibration toggle is clicked, and that
        // click leaves the toggle off for the silent check below.
        foreach (var control in new[] { "NextVehicle", "SettingActive(true)", "DisableVibration" })
        {
            int before = audio.OneShotCount;
            host.Click(control);
            Assert.True(audio.OneShotCount > before, $"{control} makes a sound");
        }
        // A setting restored by code makes no sound.
        host.Step();
        int quiet = audio.OneShotCount;
        // The toggle is off after the loop, so this is a real change of value and not a no-op, yet
        // it must add no one-shot sound.
        menu.menuGUI.vibrateToggle!.isOn = true;
        Assert.Equal(quiet, audio.OneShotCount);
    }

    [Fact]
    public void The_banner_is_hidden_at_start_and_again_half_a_second_later()
    {
        OpenMenu();
        Assert.Equal(1, adverts.BannerHides);
        // 0.6 s is just past the half-second mark, so the second hide has happened; the count of
        // exactly 2 also rules out a hide on each frame.
        host.RunSeconds(0.6f);
        Assert.Equal(2, adverts.BannerHides);
    }

    [Fact]
    public void Back_key_toggles_the_exit_dialog_and_closes_settings()
    {
        var menu = OpenMenu();
        host.Click("SettingActive(true)");
        Assert.True(menu.menuPanels.Settings!.activeInHierarchy);

        // One press does two things when settings are open: it closes them and opens the exit
        // dialog. The next press closes the dialog and must not bring settings back.
        host.Tap(KeyCode.Escape);
        Assert.False(menu.menuPanels.Settings.activeSelf);
        Assert.True(menu.ExitPanel!.activeInHierarchy);

        host.Tap(KeyCode.Escape);
        Assert.False(menu.ExitPanel.activeSelf);
        Assert.False(menu.menuPanels.Settings.activeSelf);

        host.Click("ClickExitButton");
        Assert.True(menu.ExitPanel.activeSelf);
        host.Click("NO_Button");
        Assert.False(menu.ExitPanel.activeSelf);
        host.Click("ClickExitButton");
        host.Click("Quit_Button");
        // Quitting is observed as a request recorded by the headless app, so the test process
        // keeps running.
        Assert.True(host.Runtime.App.QuitRequested);
    }

    [Theory]
    [InlineData(2500, 0)]  // balance equal to the price: 0 left (a stored 0 is a balance)
    [InlineData(2501, 1)]  // price + 1: 1 left
    [InlineData(2502, 2)]  // price + 2: 2 left
    [InlineData(2499, -1)] // too little
    public void Buying_the_vehicle_on_show(int balance, int expectLeft)
    {
        // The rows sit around the price of 2500 to catch an off-by-one in the comparison: 2500
        // must be enough, 2499 must not. An expectLeft of -1 marks a refused purchase and is not a
        // balance.
        Prefs.SetInt("GameScore", balance);
        var menu = OpenMenu();
        host.Click("NextVehicle"); // vehicle 1, price 2500
        Assert.Equal(1, menu.currentVehicleNumber);
        Assert.Equal("COST: 2500", menu.menuGUI.VehiclePrice!.text);
        Assert.True(menu.menuGUI.buyNewVehicle!.activeSelf);
        host.Click("BuyVehicle");
        host.RunFrames(1);
        if (expectLeft < 0)
        {
            Assert.True(menu.menuPanels.EnoughMoney!.activeInHierarchy);
            // A refusal must leave no trace: no ownership key, the same balance, and vehicle 0
            // still the current one even though vehicle 1 is on show.
            Assert.False(Prefs.HasKey("BoughtVehicle1"));
            Assert.Equal(balance, Prefs.GetInt("GameScore"));
            Assert.Equal(0, Prefs.GetInt("CurrentVehicle"));
        }
        else
        {
            Assert.False(menu.menuPanels.EnoughMoney!.activeSelf);
            Assert.Equal(1, Prefs.GetInt("BoughtVehicle1"));
            Assert.Equal(expectLeft, menu.gameScore);
            Assert.Equal(expectLeft, Prefs.GetInt("GameScore"));
            // Buying also makes the vehicle the stored current one, so the next panel change keeps
            // it on show instead of snapping back.
            Assert.Equal(1, Prefs.GetInt("CurrentVehicle"));
            Assert.True(menu.menuGUI.customizeVehicle!.activeSelf);
            Assert.Equal("", menu.menuGUI.VehiclePrice.text);
        }
    }

    [Fact]
    public void Buying_an_owned_vehicle_shows_the_message_and_takes_nothing()
    {
        Prefs.SetInt("GameScore", 99999);
        var menu = OpenMenu();
        // Vehicle 0 is owned from the first start, so this call is refused although 99999 coins
        // would cover any price checked here. The refusal reuses the EnoughMoney panel.
        menu.BuyVehicle();
        Assert.True(menu.menuPanels.EnoughMoney!.activeSelf);
        Assert.Equal(99999, menu.gameScore);
        host.Click("CloseEnoughMoney");
        Assert.False(menu.menuPanels.EnoughMoney.activeSelf);
    }

    [Fact]
    public void Browsing_wraps_both_ways()
    {
        var menu = OpenMenu();
        // With five vehicles, one step back from 0 lands on 4, and one step forward from 4 returns
        // to 0.
        host.Click("PreviousVehicle");
        Assert.Equal(4, menu.currentVehicleNumber);
        Assert.True(menu.vehicleSetting[4].vehicle!.activeSelf);
        Assert.False(menu.vehicleSetting[0].vehicle!.activeSelf);
        // The index and the currentVehicle reference are separate state and have to move together,
        // so both are checked after each step.
        Assert.Same(menu.vehicleSetting[4], menu.currentVehicle);
        host.Click("NextVehicle");
        Assert.Equal(0, menu.currentVehicleNumber);
        Assert.Same(menu.vehicleSetting[0], menu.currentVehicle);
    }

    [Fact]
    public void A_panel_change_snaps_back_to_the_last_owned_vehicle()
    {
        Prefs.SetInt("BoughtVehicle2", 1);
        Prefs.SetInt("CurrentVehicle", 2);
        var menu = OpenMenu();
        host.Click("NextVehicle");
        host.RunFrames(2);
        // Vehicle 3 is not owned, so it is merely previewed: after two frames the stored current
        // vehicle is still 2.
        Assert.Equal(3, menu.currentVehicleNumber);
        Assert.Equal(2, Prefs.GetInt("CurrentVehicle"));
        // Opening the shop drops the preview and returns to the stored vehicle 2. Without this an
        // unowned vehicle could stay selected on other panels.
        host.Click("CurrentPanel(4)");
        Assert.Equal(2, menu.currentVehicleNumber);
        Assert.True(menu.vehicleSetting[2].vehicle!.activeSelf);
        Assert.False(menu.vehicleSetting[3].vehicle!.activeSelf);
        Assert.True(menu.menuPanels.ShopPanel!.activeSelf);
    }

    [Fact]
    public void Picking_colours_stores_them_for_the_vehicle_on_show()
    {
        var menu = OpenMenu();
        host.Click("CurrentPanel(1)");
        Assert.True(menu.menuPanels.SelectVehicle!.activeSelf);
        // Opening the vehicle panel leaves the wheel picker active, so a swatch clicked now paints
        // the rings, not the smoke.
        host.Click("ActiveCurrentColor(Wheel4)");
        var wheel = MenuSwatch(4, wheel: true);
        Assert.Equal(wheel, menu.vehicleSetting[0].ringMat!.GetColor("_Color"));
        Assert.Equal(wheel, ArrayPrefs.GetColor("VehicleWheelsColor0"));
        Assert.Equal(wheel, menu.vehicleSetting[0].ringMat!.DrawColor);

        // Switching to the smoke picker changes what the next swatch paints. It also starts a
        // preview: a frame later the smoke is on and the rear wheels turn from frame to frame.
        host.Click("ActiveSmokeColor");
        host.RunFrames(1);
        Assert.True(menu.vehicleSetting[0].wheelSmokes!.activeSelf);
        var before = menu.vehicleSetting[0].rearWheels!.localRotation;
        host.RunFrames(1);
        Assert.NotEqual(before, menu.vehicleSetting[0].rearWheels!.localRotation);

        host.Click("ActiveCurrentColor(Smoke2)");
        var smoke = MenuSwatch(2, wheel: false);
        var stored = ArrayPrefs.GetColor("VehicleSmokeColor0");
        // The swatch gives only red, green and blue; alpha is replaced by 0.2 so that the smoke
        // stays translucent in the store and on the material.
        Assert.Equal(new Color(smoke.r, smoke.g, smoke.b, 0.2f), stored);
        Assert.Equal(stored, menu.vehicleSetting[0].smokeMat!.GetColor("_TintColor"));

        host.Click("OutCustomizeVehicle");
        host.RunFrames(1);
        Assert.False(menu.vehicleSetting[0].wheelSmokes!.activeSelf);
        Assert.True(menu.menuPanels.MainMenu!.activeSelf);
        // Leaving resets the choice of picker from smoke to wheels, so the next visit starts with
        // the wheel colours.
        Assert.True(menu.menuGUI.wheelColor!.gameObject.activeSelf);
    }

    /// <summary>
    /// Takes the expected colour from the menu's own palettes, so changed swatches need no edit
    /// here. The index is the number in the control's name: Wheel4 is WheelSwatches[4].
    /// </summary>
    private static Color MenuSwatch(int i, bool wheel)
        => wheel ? Scenes.Menu.MenuScreens.WheelSwatches[i] : Scenes.Menu.MenuScreens.SmokeSwatches[i];

    [Fact]
    public void A_swatch_with_no_picker_open_only_sets_the_main_colour()
    {
        var menu = OpenMenu();
        // Leaving customisation closes both pickers, so the swatch has no target and its colour
        // goes no further than mainColor.
        menu.OutCustomizeVehicle();
        var swatch = new Color(0.1f, 0.2f, 0.3f, 1);
        var img = host.Find("ActiveCurrentColor(Wheel0)").GetComponent<Image>()!;
        img.color = swatch;
        var ringBefore = menu.vehicleSetting[0].ringMat!.GetColor("_Color");
        menu.ActiveCurrentColor(img);
        Assert.Equal(swatch, menu.mainColor);
        Assert.Equal(ringBefore, menu.vehicleSetting[0].ringMat!.GetColor("_Color"));
        Assert.False(Prefs.HasKey("VehicleWheelsColor0"));
        Assert.False(Prefs.HasKey("VehicleSmokeColor0"));
    }

    [Fact]
    public void Random_colours_reach_up_to_1_1_and_are_stored()
    {
        var menu = OpenMenu();
        // The fixed seed makes the run repeatable, so the check for a channel above 1 cannot pass
        // one day and fail the next.
        menu.random = new Random(7);
        float max = 0;
        // 200 rounds of 6 channels give 1200 values, enough to test the upper bound and also to
        // see the stretch between 1 and 1.1 being used.
        for (int i = 0; i < 200; i++)
        {
            menu.RandomColor();
            var ring = ArrayPrefs.GetColor("VehicleWheelsColor0");
            var smoke = ArrayPrefs.GetColor("VehicleSmokeColor0");
            // The stored colour must decode to exactly what is on the material, including channels
            // above 1, so encoding may not clamp them.
            Assert.Equal(menu.vehicleSetting[0].ringMat!.GetColor("_Color"), ring);
            Assert.Equal(1f, ring.a);
            Assert.Equal(0.2f, smoke.a);
            foreach (var c in new[] { ring.r, ring.g, ring.b, smoke.r, smoke.g, smoke.b })
            {
                Assert.InRange(c, 0f, 1.1f);
                max = MathF.Max(max, c);
            }
        }
        Assert.True(max > 1f, "channels above 1 are part of the range");
        Assert.True(menu.randomColorActive);
        host.RunFrames(1);
        // Random colours start the smoke preview too, without the smoke picker being opened, but
        // it takes a frame to appear.
        Assert.True(menu.vehicleSetting[0].wheelSmokes!.activeSelf);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    public void Quality_buttons_apply_the_level_below(int q, int level)
    {
        OpenMenu();
        host.Click("SettingActive(true)");
        // The button's number is stored as it is and the engine gets one less: button 4 stores 4
        // and applies level 3.
        host.Click($"QualitySetting({q})");
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.True(host.Runtime.App.LastQualityExpensive);
        Assert.Equal(q, Prefs.GetInt("QualitySettings"));
    }

    [Fact]
    public void Settings_toggles_store_their_switched_off_values()
    {
        var menu = OpenMenu();
        host.Click("SettingActive(true)");
        host.Click("DisableAudioButton");
        host.Click("DisableMusicButton");
        host.Click("DisableVibration");
        host.Click("ControlModeAccel");
        // Off is stored as 1, so a switched-off sound reads 1 here while the listener's volume is
        // 0; the second click below brings back 0 and full volume.
        Assert.Equal(1, Prefs.GetInt("AudioActive"));
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(1, Prefs.GetInt("MusicActive"));
        Assert.True(menu.menuMusic!.mute);
        Assert.Equal(1, Prefs.GetInt("VibrationActive"));
        Assert.Equal("Accel", Prefs.GetString("ControlMode"));
        // The two control modes exclude each other: choosing Accel has to untick Buttons without a
        // click on it.
        Assert.False(menu.menuGUI.ButtonMode!.isOn);

        host.Click("DisableAudioButton");
        host.Click("ControlModeButtons");
        Assert.Equal(0, Prefs.GetInt("AudioActive"));
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal("Buttons", Prefs.GetString("ControlMode"));

        // Assigning the slider's value stores it at once; no frame is run before the check.
        menu.menuGUI.sensitivity!.value = 2.25f;
        Assert.Equal(2.25f, Prefs.GetFloat("Sensitivity"));
        // The slider cannot go down to 0, which matters because a stored sensitivity of 0 is read
        // as not set.
        Assert.Equal(0.1f, menu.menuGUI.sensitivity.minValue);
        Assert.Equal(3f, menu.menuGUI.sensitivity.maxValue);
    }

    [Fact]
    public void Store_pages_open_below_the_store_address()
    {
        var menu = OpenMenu();
        menu.RateUs();
        menu.MoreGames();
        // The host records opened addresses in call order, so index 0 comes from RateUs and index
        // 1 from MoreGames.
        Assert.Equal("https://play.google.com/store/apps/details?id=com.Kestrova.Pollentide", host.Opened.Opened[0].AbsoluteUri);
        Assert.Equal("https://play.google.com/store/apps/developer?id=Kestrova", host.Opened.Opened[1].AbsoluteUri);
    }

    [Fact]
    public void Rate_to_unlock_gives_the_vehicle_on_show_without_coins()
    {
        var menu = OpenMenu();
        host.Click("NextVehicle");
        host.Click("CAr_ON_RAte_US");
        Assert.Equal(1, Prefs.GetInt("RateUS_CAR"));
        Assert.Equal(1, Prefs.GetInt("BoughtVehicle1"));
        Assert.True(menu.vehicleSetting[1].Bought);
        Assert.Equal(0, menu.gameScore);
        Assert.Single(host.Opened.Opened);
        // The gift marks the vehicle as bought at once, but the current vehicle and the hidden
        // button are checked after a frame has run.
        host.RunFrames(1);
        Assert.Equal(1, Prefs.GetInt("CurrentVehicle"));
        Assert.False(menu.RateUS_CARButton!.activeSelf);
    }

    /// <summary>
    /// True when the gift control has a point to click and is visible through its parents; without
    /// a click point the second half is not evaluated.
    /// </summary>
    private bool GiftOffered => host.Runtime.Ui.FindClickPoint("CAr_ON_RAte_US") is not null
        && host.Find("CAr_ON_RAte_US").activeInHierarchy;

    [Fact]
    public void The_rate_to_unlock_gift_is_one_gift()
    {
        var menu = OpenMenu();
        host.Click("NextVehicle");
        host.Click("CAr_ON_RAte_US");
        Assert.True(menu.vehicleSetting[1].Bought);
        // After the gift is taken the control is gone on every vehicle, and the operation gives nothing more.
        for (int i = 2; i < menu.vehicleSetting.Length; i++)
        {
            host.Click("NextVehicle");
            Assert.Equal(i, menu.currentVehicleNumber);
            // The buy button proves that this vehicle is still unowned, so the missing gift is due
            // to the earlier gift and not to ownership.
            Assert.True(host.Find("BuyVehicle").activeInHierarchy);
            Assert.False(GiftOffered, $"the gift is still offered on vehicle {i}");
            // Called directly because the control is hidden: the method itself has to refuse, not
            // just the screen.
            menu.CAr_ON_RAte_US();
            Assert.False(menu.vehicleSetting[i].Bought);
            Assert.NotEqual(1, Prefs.GetInt("BoughtVehicle" + i));
        }
        Assert.Single(host.Opened.Opened);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(null, true)]
    public void The_gift_is_offered_only_while_it_was_not_taken(int? stored, bool offered)
    {
        // A null row leaves the key absent, which must behave like a stored 0; just a stored 1
        // means taken.
        if (stored is int v) Prefs.SetInt("RateUS_CAR", v);
        var menu = OpenMenu();
        host.Click("NextVehicle");
        host.RunFrames(1);
        Assert.Equal(offered, GiftOffered);
        // The same call is made in every row: it gives the vehicle if the gift was open and does
        // nothing if it was taken, and the key ends at 1 either way.
        menu.CAr_ON_RAte_US();
        Assert.Equal(offered, menu.vehicleSetting[1].Bought);
        Assert.Equal(1, Prefs.GetInt("RateUS_CAR"));
    }

    [Fact]
    public void The_advert_screen_before_the_town_promises_no_advert_the_town_does_not_wait_for()
    {
        // An advert is available, so the zero shows checked later come from the timing and not
        // from a missing advert.
        adverts.InterstitialReady = true;
        var menu = OpenMenu();
        menu.StartGame();
        // Gathers the distinct texts seen on any frame, since a line could be on the screen
        // briefly and be gone before the town opens.
        var said = new HashSet<string>();
        var screen = menu.menuGUI.LoadingAdvert!;
        Assert.True(host.RunUntil(() =>
        {
            if (screen.activeInHierarchy)
                foreach (var t in screen.GetComponentsInChildren<Text>()) said.Add(t.text);
            return ActiveScene == Scenes.GameScenes.Gameplay;
        }, 60 * 10));
        // The town opens before the advert's time: none is shown, so the screen may not say one comes.
        Assert.Equal(0, adverts.InterstitialShows);
        // Without this, a screen that never appeared would leave nothing to check and the loop
        // would pass for no reason.
        Assert.NotEmpty(said);
        foreach (var line in said)
            foreach (var promise in new[] { "moment", "starts", "coming", "soon", "after this", "next" })
                Assert.DoesNotContain(promise, line, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_bonus_video_control_shows_loading_until_its_video_is_ready()
    {
        adverts.SecondNetworkReady = false;
        OpenMenu();
        host.RunFrames(1);
        var button = host.Find("ShowAd").GetComponent<Button>()!;
        var label = button.GetComponentInChildren<Text>()!;
        Assert.Equal(BonusVideoButton.LoadingText, label.text);
        Assert.False(button.IsInteractable());
        // A click on the disabled button must not reach the network, so the count stays 0 until
        // the video is ready.
        host.Click("ShowAd");
        Assert.Equal(0, adverts.SecondNetworkAsks);

        adverts.SecondNetworkReady = true;
        host.RunFrames(1);
        Assert.DoesNotContain("LOADING", label.text, StringComparison.Ordinal);
        Assert.True(button.IsInteractable());
        host.Click("ShowAd");
        Assert.Equal(1, adverts.SecondNetworkAsks);
    }

    [Fact]
    public void Erasing_the_save_needs_a_confirmation_and_then_starts_over()
    {
        Prefs.SetInt("GameScore", 500);
        Prefs.SetInt("Bool", 1);
        Prefs.SetInt("npa", 1);
        var menu = OpenMenu();
        host.Click("SettingActive(true)");
        host.Click("AskEraseSave");
        // Asking changes nothing yet: the balance survives the question and also its dismissal on
        // the next line.
        Assert.Equal(500, Prefs.GetInt("GameScore"));
        host.Click("CloseEraseSave");
        host.Click("AskEraseSave");
        // The back key closes settings and the question with it.
        host.Tap(KeyCode.Escape);
        Assert.False(host.Find("EraseSaveConfirm").activeInHierarchy);
        // The back key has also opened the exit dialog, so it is dismissed before settings are
        // opened again.
        host.Click("NO_Button");
        host.Click("SettingActive(true)");
        host.Click("AskEraseSave");
        // Held before erasing because the menu's scene is replaced; the material belongs to the
        // shared catalogue and would otherwise keep its paint in the next game.
        var ring = menu.vehicleSetting[2].ringMat!;
        host.Click("EraseSave");
        Assert.Empty(Prefs.Keys);
        Assert.Equal(new Color(0.7f, 0.7f, 0.7f, 1), ring.GetColor("_Color"));
        Assert.Equal(Scenes.GameScenes.First, ActiveScene);
        Assert.False(Prefs.HasKey("Bool"));
    }

    /// <summary>A menu of its own at one frame rate: how far the camera turns about the turntable in 6 s.</summary>
    private sealed class OrbitRun : ShellFixture
    {
        /// <summary>
        /// Returns the signed turn in degrees, summed frame by frame over 6 s of game time, so the
        /// result may exceed a full circle. The frame time has to be set before the menu opens.
        /// </summary>
        public float Turned(float fps, bool swipe)
        {
            host.FrameTime = 1f / fps;
            var menu = OpenMenu();
            var root = menu.vehicleRoot!.position;
            float Heading()
            {
                // The angle is measured from the Z axis towards X: an offset along +Z gives 0
                // degrees and one along +X gives 90.
                var d = menu.transform.position - root;
                return MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
            }
            float turned = 0, last = Heading();
            var p = new Vector2(300, 360);
            // The step count scales with the rate, 360 steps at 60 Hz and 720 at 120 Hz, so both
            // runs cover the same 6 seconds.
            for (int i = 0; i < (int)(6 * fps); i++)
            {
                // In the second second, a drag of 300 pixels to the right.
                bool dragging = swipe && i >= fps && i < 2 * fps;
                // The drag is the same 300 pixels at any rate: 60 steps of 5 pixels or 120 steps
                // of 2.5.
                if (dragging) p.X += 300 / fps;
                host.NextInput.MousePosition = p;
                host.NextInput.MouseLeft = dragging;
                host.Step();
                float h = Heading(), step = h - last;
                // Undoes the jump where the heading wraps: from 179 to -179 the raw step is -358,
                // and adding 360 gives the true 2 degrees. This holds while a single frame turns
                // less than 180 degrees.
                turned += step > 180 ? step - 360 : step < -180 ? step + 360 : step;
                last = h;
            }
            return turned;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_garage_orbit_turns_as_fast_at_120_hz_as_at_60(bool swipe)
    {
        float at60, at120;
        // The runs follow each other, and the first menu is disposed before the second opens.
        using (var run = new OrbitRun()) at60 = run.Turned(60, swipe);
        using (var run = new OrbitRun()) at120 = run.Turned(120, swipe);
        // Guards the comparison below, which two cameras that stand still would pass.
        Assert.True(Math.Abs(at60) > 1, $"the camera turns ({at60:F1} degrees)");
        // Allows 7 percent plus half a degree for the different step size: if the 60 Hz run turns
        // 100 degrees, 92.5 to 107.5 is accepted.
        Assert.InRange(at120, at60 * 0.93f - 0.5f, at60 * 1.07f + 0.5f);
    }

    [Fact]
    public void Swiping_turns_the_camera_and_is_ignored_on_the_map()
    {
        var menu = OpenMenu();
        // Lets the speed settle at its idle drift of about 0.1, the value that the ignored swipe
        // must leave untouched.
        host.RunFrames(300);
        Assert.InRange(menu.x, 0.099f, 0.101f);

        void Swipe(float dx, int frames)
        {
            var p = new Vector2(640, 360);
            host.NextInput.MousePosition = p;
            host.NextInput.MouseLeft = true;
            // The press gets a frame of its own before the pointer moves, so the jump to the start
            // position does not count as part of the drag.
            host.Step();
            for (int i = 0; i < frames; i++)
            {
                p.X += dx;
                host.NextInput.MousePosition = p;
                host.Step();
            }
            host.NextInput.MouseLeft = false;
            host.Step();
        }

        Swipe(500, 120);
        // The speed approaches 10 and must not pass it, so the two checks together accept values
        // above 9 up to and including 10.
        Assert.True(menu.x > 9f, $"a long swipe drives the orbit towards 10 degrees a frame, got {menu.x}");
        Assert.True(menu.x <= 10f);

        // The speed has to fall back to the idle drift first, or what is left of the first swipe
        // would hide whether the second is ignored.
        host.RunFrames(300);
        menu.CurrentPanel((int)Panels.SelectLevel);
        Swipe(-500, 60);
        Assert.InRange(menu.x, 0.099f, 0.101f);
    }
}
