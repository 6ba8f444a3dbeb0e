/*
 * Checks the desktop additions from the player's side: display settings, menu use with a gamepad,
 * rebinding of controls, the help overlay and the pause on focus loss. Input goes in as clicks,
 * taps and held keys on a headless host, and results are read from the scene objects, the
 * preferences, WindowControl and InputBindings. The menu tests build on ShellFixture, while the
 * driving tests use a GameplayRig. Rebinding tests give their rigs a data directory of their own,
 * so that one run can read what another saved.
 */
using Pollentide.Game.Controls;
using Pollentide.Game.Tests.Gameplay;

namespace Pollentide.Game.Tests.Shell;

/// <summary>The display page and the saved window settings, through the menu's settings overlay.</summary>
public sealed class DisplaySettingsTests : ShellFixture
{
    [Fact]
    public void Choices_on_the_display_page_are_saved_under_their_own_keys_and_read_back_as_the_same_settings()
    {
        OpenMenu();
        var window = WindowControl.Of(host.Runtime);
        // The size list is fixed here so that the step back in resolution has a known result, 1024
        // by 576, whatever screen the test runs on.
        window.SetSizes(new[] { new DisplaySize(1024, 576), new DisplaySize(1280, 720), new DisplaySize(1920, 1080) });
        // A snapshot of the keys before any choice lets the later set difference show exactly
        // which keys the display page added.
        var spec = Prefs.Keys.ToHashSet();
        host.Click("SettingActive(true)");
        host.Click("OpenDisplaySettings");
        host.Click("WindowMode(Borderless)");
        host.Click("PreviousResolution");
        host.Click("FrameCap(144)");
        host.Click("VSync");
        host.Click("UiScaleDown");

        var want = new WindowSettings(WindowMode.Borderless, 1024, 576, false, 144, 0.9f);
        Assert.Equal(want, window.Settings);
        // The live settings and a fresh read of the preferences are compared with the same record,
        // so a choice that is applied but not saved, or saved but not applied, fails.
        Assert.Equal(want, WindowControl.Load(Prefs));
        // The menu's own keys are untouched; only the display keys are new.
        Assert.Equal(new[] { "DisplayFrameCap", "DisplayHeight", "DisplayUiScale", "DisplayVSync", "DisplayWidth", "DisplayWindowMode" },
            Prefs.Keys.Except(spec).Order().ToArray());
        Assert.Equal("Borderless", Prefs.GetString(WindowControl.ModeKey));
        // The interface scale is in force at once: the settings canvas is laid out a tenth smaller.
        Assert.Equal(0.9f, host.Find("SettingsCanvas").GetComponent<Canvas>()!.scaleFactor, 3);
        Assert.True(host.Find("DisplaySettings").activeInHierarchy);
        host.Click("CloseDisplaySettings");
        Assert.False(host.Find("DisplaySettings").activeInHierarchy);
    }

    [Fact]
    public void Erasing_the_save_drops_the_display_and_binding_choices_and_leaves_no_key()
    {
        OpenMenu();
        // One display choice and one binding are moved off their defaults first; otherwise the
        // return to the defaults would prove nothing.
        WindowControl.Of(host.Runtime).Request(WindowSettings.Default with { FrameCap = 30 });
        InputBindings.Of(host.Runtime).Set(Controls.GameControls.Throttle, BindingSlot.Key, KeyCode.I);
        // Only the preference store is told to erase. The window and the bindings must follow by
        // themselves, and must not write their defaults back, since the key list has to stay
        // empty.
        Prefs.DeleteAll();
        Assert.Empty(Prefs.Keys);
        Assert.Equal(WindowSettings.Default, WindowControl.Of(host.Runtime).Settings);
        Assert.Equal(KeyCode.W, InputBindings.Of(host.Runtime).Get(Controls.GameControls.Throttle, BindingSlot.Key));
    }

    /// <summary>
    /// Each row holds a key, a bad value and the settings expected after loading. Bad values are
    /// not all treated alike: a scale of 0.1 is raised to 0.5, while 40 and NaN end at the default
    /// settings.
    /// </summary>
    public static TheoryData<string, object, WindowSettings> Damaged => new()
    {
        { WindowControl.WidthKey, 5, WindowSettings.Default },
        { WindowControl.HeightKey, -720, WindowSettings.Default },
        { WindowControl.FrameCapKey, 75, WindowSettings.Default },
        { WindowControl.UiScaleKey, float.NaN, WindowSettings.Default },
        { WindowControl.UiScaleKey, 40f, WindowSettings.Default },
        { WindowControl.UiScaleKey, 0.1f, WindowSettings.Default with { UiScale = 0.5f } },
        { WindowControl.ModeKey, "Exclusive", WindowSettings.Default },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_saved_value_starts_the_window_on_a_setting_it_can_take(string key, object value, WindowSettings want)
    {
        // The runtime type of the boxed value picks the setter, so a row must use 40f and not 40
        // to be stored as a float.
        switch (value)
        {
            case int i: Prefs.SetInt(key, i); break;
            case float f: Prefs.SetFloat(key, f); break;
            default: Prefs.SetString(key, (string)value); break;
        }
        var window = WindowControl.Of(host.Runtime);
        // The load is asked for after the bad value is planted, so the settings checked come from
        // that value.
        window.LoadSaved();
        Assert.Equal(want, window.Settings);
    }
}

/// <summary>The menus with a gamepad: the D-pad moves a focus over the controls a press could reach, A presses, B is back.</summary>
public sealed class PadMenuTests : ShellFixture
{
    /// <summary>
    /// Null when no control has the focus, which is also the expected state once the mouse takes
    /// over.
    /// </summary>
    private string? FocusedName => host.Runtime.Ui.Focused?.gameObject.name;

    [Fact]
    public void The_exit_dialog_is_opened_walked_and_answered_with_the_pad_alone()
    {
        OpenMenu();
        host.Tap(KeyCode.JoystickB);
        Assert.True(host.Find("ExitPanel").activeInHierarchy, "B is back: the exit dialog opens");
        host.Tap(KeyCode.JoystickDpadDown);
        // The garage's controls under the dialog's shade cannot take the focus.
        Assert.Equal("NO_Button", FocusedName);
        host.Tap(KeyCode.JoystickDpadRight);
        Assert.Equal("Quit_Button", FocusedName);
        host.Tap(KeyCode.JoystickDpadLeft);
        Assert.Equal("NO_Button", FocusedName);
        host.Tap(KeyCode.JoystickA);
        Assert.False(host.Find("ExitPanel").activeInHierarchy, "A pressed KEEP PLAYING");
        // The settings' sensitivity slider: focused with the D-pad, moved with right.
        host.Click("SettingActive(true)");
        // Moving the mouse takes the focus away from the pad, so the pointer is parked outside the
        // screen and given a step of its own before the D-pad is used.
        host.NextInput.MousePosition = new Vector2(-1, -1);
        host.Step();
        host.Tap(KeyCode.JoystickDpadDown);
        Assert.Equal("DisableAudioButton", FocusedName);
        host.Tap(KeyCode.JoystickDpadRight);
        Assert.Equal("EditSensitivity", FocusedName);
        float before = Prefs.GetFloat("Sensitivity");
        host.Tap(KeyCode.JoystickDpadRight);
        // One press to the right moves the slider by 5 percent of its range from 0.1 to 3, which
        // is 0.05 * 2.9 = 0.145.
        Assert.Equal(before + 0.05f * (3f - 0.1f), Prefs.GetFloat("Sensitivity"), 3);
                // Moving the mouse hands the screen back to the pointer.
        host.NextInput.MousePosition = new Vector2(10, 10);
        host.Step();
        Assert.Null(FocusedName);
    }
}

/// <summary>The controls page and the binding table: rebinding, conflicts, defaults, and the car following the new key.</summary>
public sealed class ControlsSettingsTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so the random name keeps tests
    /// apart while the rigs within one test share the directory.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pollentide-binds-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_key_rebound_on_the_pause_panels_controls_page_drives_the_car_and_the_old_key_no_longer_does()
    {
        Directory.CreateDirectory(dir);
        using (var rig = NewRig().LoadGameplay())
        {
            var h = rig.Host;
            // Waits until the car accepts input, since the drive at the end of this test depends
            // on a running game.
            h.RunUntil(() => rig.Controller.canControl, 600);
            h.Click("PauseActive");
            h.Click("OpenControlsSettings");
            h.Click("Rebind(Throttle,Key)");
            Assert.Contains("Press the new key for Accelerate", h.Find("RebindHint").GetComponent<Text>()!.text);
            // The page is waiting for a key at this point, so the tap is taken as the new binding
            // and not as a game input.
            h.Tap(KeyCode.I);
            Assert.Equal(KeyCode.I, InputBindings.Of(h.Runtime).Get(GameControls.Throttle, BindingSlot.Key));
            Assert.Equal("I", h.Find("Rebind(Throttle,Key)").GetComponentInChildren<Text>()!.text);
            h.Click("CloseControlsSettings");
            h.Click("ResumeActive");
            h.RunSeconds(0.5f);
            // Writes the store to disk while the first rig is still alive, because the second rig
            // reads the binding from there.
            h.Runtime.Prefs.Flush();
        }
        // A new run reads the binding from the store.
        using (var rig = NewRig().LoadGameplay())
        {
            var h = rig.Host;
            Assert.Equal("I", h.Runtime.Prefs.GetString("Bind_Throttle_Key"));
            h.RunUntil(() => rig.Controller.canControl, 600);
            h.RunSeconds(1);
            // The position is taken after a second of settling, so the 0.3 m allowed below covers
            // only small leftover movement and not the drop at the start.
            var start = rig.Car.position;
            h.Hold(KeyCode.W);
            h.RunSeconds(1.5f);
            h.Release(KeyCode.W);
            Assert.True(Vector3.Distance(start, rig.Car.position) < 0.3f, "W no longer accelerates");
            h.Hold(KeyCode.I);
            h.RunSeconds(1.5f);
            Assert.True(rig.Controller.ForwardSpeed > 3, $"I drives the car forward, speed {rig.Controller.ForwardSpeed:F2} m/s");
        }
    }

    [Fact]
    public void A_shared_key_is_shown_as_a_conflict_until_the_defaults_come_back()
    {
        Directory.CreateDirectory(dir);
        using var rig = NewRig().LoadGameplay();
        var h = rig.Host;
        h.Click("PauseActive");
        h.Click("OpenControlsSettings");
        h.Click("Rebind(Handbrake,Key)");
        h.Tap(KeyCode.W);
        var conflicts = h.Find("BindingConflicts").GetComponent<Text>()!;
        // W is the throttle's default key, so giving it to the handbrake as well makes two
        // holders. The binding is still accepted; the clash is only reported.
        Assert.Equal("W is bound to both Accelerate and Handbrake", conflicts.text);
        Assert.Equal(Content.Palette.Bad, h.Find("Rebind(Handbrake,Key)").GetComponent<Image>()!.color);
        // A pad button is not taken for a key slot; Backspace clears the slot.
        h.Click("Rebind(Handbrake,Alt)");
        h.Tap(KeyCode.JoystickY);
        h.Tap(KeyCode.Backspace);
        Assert.Equal(KeyCode.None, InputBindings.Of(h.Runtime).Get(GameControls.Handbrake, BindingSlot.Alt));
        h.Click("ResetBindings");
        Assert.Equal("", conflicts.text);
        Assert.Equal(KeyCode.Space, InputBindings.Of(h.Runtime).Get(GameControls.Handbrake, BindingSlot.Key));
        // A reset removes the stored entries instead of writing the defaults, so an unchanged
        // control has no "Bind_" key.
        Assert.DoesNotContain(h.Runtime.Prefs.Keys, k => k.StartsWith("Bind_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_pads_back_button_and_a_chosen_second_back_key_work_as_the_back_key()
    {
        Directory.CreateDirectory(dir);
        using var rig = NewRig().LoadGameplay();
        var h = rig.Host;
        h.Tap(KeyCode.JoystickStart);
        Assert.True(rig.Manager.pausePanel!.activeInHierarchy, "Start pauses");
        h.Tap(KeyCode.JoystickB);
        Assert.False(rig.Manager.pausePanel!.activeInHierarchy, "B resumes");
        // The alternative slot is set directly in the binding table, without the page, and must
        // work from the next tap on.
        InputBindings.Of(h.Runtime).Set(GameControls.Back, BindingSlot.Alt, KeyCode.P);
        h.Tap(KeyCode.P);
        Assert.True(rig.Manager.pausePanel!.activeInHierarchy, "P, bound as a second back key, pauses");
    }

    [Fact]
    public void The_head_up_displays_pause_shortcut_follows_its_binding()
    {
        Directory.CreateDirectory(dir);
        using var rig = NewRig().LoadGameplay();
        var h = rig.Host;
        h.RunUntil(() => rig.Controller.canControl, 600);
        InputBindings.Of(h.Runtime).Set(GameControls.PauseActive, BindingSlot.Key, KeyCode.K);
        h.Tap(KeyCode.P);
        // P is expected to do nothing now, which shows that the shortcut asks the binding table
        // and has no fixed key.
        Assert.False(rig.Manager.pausePanel!.activeInHierarchy, "P no longer pauses");
        h.Tap(KeyCode.K);
        Assert.True(rig.Manager.pausePanel!.activeInHierarchy, "K presses the II button");
    }

    private GameplayRig NewRig() => new(dataDir: dir);

    public void Dispose()
    {
        // A file still held open, or a directory that is already gone, raises an IOException; it
        // is swallowed so that cleaning up cannot fail a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>The help overlay and the pause on focus loss in the gameplay scene.</summary>
public sealed class DesktopPlayTests : IDisposable
{
    private readonly GameplayRig rig = new GameplayRig().LoadGameplay();

    [Fact]
    public void F1_shows_the_bindings_in_force_and_follows_a_rebinding()
    {
        var h = rig.Host;
        h.Tap(KeyCode.F1);
        Assert.True(h.Find("HelpOverlay").activeInHierarchy);
        // The row lists the key, the second key and the pad input in that order; after the
        // rebinding only the first part changes, to I.
        Assert.Contains("W  /  Up  /  Pad RT", h.Runtime.Ui.VisibleTexts());
        h.Tap(KeyCode.F1);
        Assert.False(h.Find("HelpOverlay").activeInHierarchy);
        InputBindings.Of(h.Runtime).Set(GameControls.Throttle, BindingSlot.Key, KeyCode.I);
        // Help itself is rebound too, so the overlay must both list the new throttle key and open
        // with a new key of its own.
        InputBindings.Of(h.Runtime).Set(GameControls.Help, BindingSlot.Key, KeyCode.H);
        h.Tap(KeyCode.F1);
        Assert.False(h.Find("HelpOverlay").activeInHierarchy, "F1 is no longer the help key");
        h.Tap(KeyCode.H);
        Assert.Contains("I  /  Up  /  Pad RT", h.Runtime.Ui.VisibleTexts());
        h.Click("CloseHelp");
        Assert.False(h.Find("HelpOverlay").activeInHierarchy);
    }

    [Fact]
    public void Losing_the_focus_pauses_play_and_getting_it_back_leaves_the_pause_to_the_player()
    {
        var h = rig.Host;
        var window = WindowControl.Of(h.Runtime);
        h.RunSeconds(1);
        window.Focused = false;
        // The focus flag is only set above; the game reacts to it while frames run, so two are
        // stepped before looking.
        h.RunFrames(2);
        Assert.True(rig.Manager.pausePanel!.activeInHierarchy);
        Assert.Equal(0, Time.timeScale);
        window.Focused = true;
        h.RunSeconds(1);
        // Regaining the focus must not resume by itself, or the car would drive on before the
        // player is ready.
        Assert.True(rig.Manager.pausePanel!.activeInHierarchy, "still paused with the focus back");
        h.Click("ResumeActive");
        Assert.Equal(1, Time.timeScale);
        // Already paused by the player: losing the focus again leaves the panel as it is.
        h.Click("PauseActive");
        window.Focused = false;
        h.RunFrames(2);
        Assert.True(rig.Manager.pausePanel!.activeInHierarchy);
    }

    [Fact]
    public void While_driving_the_pad_drives_and_only_a_frozen_game_takes_menu_focus()
    {
        var h = rig.Host;
        h.RunSeconds(1);
        h.Tap(KeyCode.JoystickDpadDown);
        // The same D-pad press is tried twice: during play it must leave the focus empty, and
        // after Start has paused the game it must give the focus to a control.
        Assert.Null(h.Runtime.Ui.Focused);
        h.Tap(KeyCode.JoystickStart);
        h.Tap(KeyCode.JoystickDpadDown);
        Assert.NotNull(h.Runtime.Ui.Focused);
        // Having some focus is not enough: it must sit below the pause panel, not on the driving
        // controls behind it.
        Assert.True(h.Runtime.Ui.Focused!.transform.IsChildOf(rig.Manager.pausePanel!.transform), "the focus is on the pause panel");
    }

    public void Dispose() => rig.Dispose();
}
