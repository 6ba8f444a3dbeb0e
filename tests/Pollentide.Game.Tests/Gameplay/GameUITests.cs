/*
 * Tests the logic of GameUI apart from the gameplay scene: time formatting, countdown, drift
 * meter, warnings, saved settings and the staged scene loader. Display builds a GameUI with only
 * the widgets it needs, and Frame feeds it one drift amount and steps once. Time passes only when
 * a test steps the host, so results can be tied to exact frames at 60 a second. Most drift tests
 * first run 1.2 seconds, because the meter does not bank before canDrift is set.
 */
using Pollentide.Game.Gameplay;

namespace Pollentide.Game.Tests.Gameplay;

public sealed class GameUITests
{
    /// <summary>A display with just the widgets its logic touches.</summary>
    private static GameUI Display(GameplayRig rig)
    {
        GameUI ui = null!;
        // The widgets are attached after the component is added but before any frame is stepped,
        // so the first update finds them in place.
        rig.Host.Runtime.Batch(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            // Makes a named child of the canvas with a rectangle and the wanted component, and
            // returns that component for direct assignment to a panel field.
            T W<T>(string name) where T : Component, new()
            {
                var go = new GameObject(name, canvas.transform);
                go.AddComponent<RectTransform>().At(0.5f, 0.5f, 200, 60);
                return go.AddComponent<T>();
            }
            ui = new GameObject("GameUI").AddComponent<GameUI>();
            ui.pause = ui.gameObject.AddComponent<GamePause>();
            var s = ui.panels.gameStart;
            s.root = new GameObject("Start", canvas.transform);
            s.startTimeUI = W<Text>("startTimeUI");
            s.startTimeUI.gameObject.AddComponent<AudioSource>();
            var p = ui.panels.gamePlay;
            p.root = new GameObject("Play", canvas.transform);
            p.driftWheel = W<Image>("driftWheel");
            p.driftWheel.type = ImageType.Filled;
            p.driftWheel.fillAmount = 0;
            p.driftText = W<Text>("driftText");
            p.driftXText = W<Text>("driftXText");
            // The starting text matters: the multiplier label climbs from what it shows, and 3X
            // appears only after 2X.
            p.driftXText.text = "1X";
            p.driftXText.gameObject.AddComponent<Animator>();
            p.driftCoins = W<Text>("driftCoins");
            p.penaltyText = W<Text>("penaltyText");
            p.wrongWay = W<Image>("wrongWay");
            p.brakeWarning = W<Image>("brakeWarning");
            p.bestTime = W<Text>("bestTime");
            p.bestTime.text = "Best: --";
            var z = ui.panels.gamePuased;
            z.root = new GameObject("Paused", canvas.transform);
            z.root.SetActive(false);
            z.audioToggle = W<Toggle>("audioToggle");
            z.musicToggle = W<Toggle>("musicToggle");
            ui.sounds.music = new GameObject("Music").AddComponent<AudioSource>();
            ui.sounds.countDown = new AudioClip("beep", new float[100]);
            ui.sounds.countStart = new AudioClip("go", new float[100]);
        });
        return ui;
    }

    /// <summary>
    /// Hundredths are cut off, not rounded: 59.999 gives 59.99 and 0.005 gives 00.00. Minutes run
    /// past 59 with no hours field, so 3725 seconds is 62 × 60 + 5, shown as 62:05.00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00.00")]
    [InlineData(59.999f, "00:59.99")]
    [InlineData(75.5f, "01:15.50")]
    [InlineData(3725f, "62:05.00")]
    [InlineData(0.005f, "00:00.00")]
    [InlineData(600.25f, "10:00.25")]
    public void Formats_seconds_as_minutes_seconds_and_hundredths(float seconds, string text) =>
        Assert.Equal(text, GameUI.FormatSeconds(seconds));

    [Fact]
    public void Countdown_shows_3_2_1_START_and_hides_at_five_seconds()
    {
        using var rig = new GameplayRig();
        var ui = Display(rig);
        var label = ui.panels.gameStart.startTimeUI!;
        var seen = new List<(float T, string Text)>();
        for (int f = 0; f < 6 * 60; f++)
        {
            rig.Host.Step();
            // Only changes of text are stored, with the time of the frame, so the list becomes the
            // sequence of labels and when they appeared.
            if (seen.Count == 0 || seen[^1].Text != label.text) seen.Add((f / 60f, label.text));
            // Frame 70 falls shortly after "3" appears at about frame 60, when the size must lie
            // strictly between its limits.
            if (f == 70) Assert.True(label.fontSize < 200 && label.fontSize > 1);
        }
        Assert.Equal(new[] { "", "3", "2", "1", "START" }, seen.Select(s => s.Text).ToArray());
        // Entry i is due at second i, give or take three frames: "3" at 1, "2" at 2, "1" at 3 and
        // START at 4.
        for (int i = 1; i < seen.Count; i++) Assert.InRange(seen[i].T, i - 0.05f, i + 0.05f);
        Assert.True(ui.gameStarted);
        Assert.False(label.gameObject.activeSelf);
    }

    [Fact]
    public void Countdown_stands_still_while_paused_and_goes_on_after()
    {
        using var rig = new GameplayRig();
        var ui = Display(rig);
        var label = ui.panels.gameStart.startTimeUI!;
        rig.Host.RunSeconds(1.5f);
        Assert.Equal("3", label.text);
        ui.PauseGame();
        Assert.True(ui.panels.gamePuased.root!.activeSelf);
        Assert.False(ui.panels.gamePlay.root!.activeSelf);
        // Five seconds would be enough to finish the countdown if it ran on during the pause.
        rig.Host.RunSeconds(5);
        Assert.Equal("3", label.text);
        Assert.True(AudioListener.pause);
        ui.ResumeGame();
        // 1.5 + 0.6 gives 2.1 seconds of unpaused time, just past the second at which "2" is due.
        rig.Host.RunSeconds(0.6f);
        Assert.Equal("2", label.text);
        Assert.False(ui.gameStarted);
    }

    /// <summary>
    /// Sets the amount before the step, because the display reads it during that frame and may
    /// overwrite it.
    /// </summary>
    private static void Frame(GameplayRig rig, GameUI ui, int amount)
    {
        ui.driftAmount = amount;
        rig.Host.Step();
    }

    /// <summary>
    /// Drift starts above 100 and earns the excess: 251 gives 151, doubled to 302, and 401 gives
    /// 301, tripled to 903. In the last row the coins are already tripled while the label still
    /// reads 1X, as it has not been through 2X.
    /// </summary>
    [Theory]
    [InlineData(100, false, 0, 0, "1X")]
    [InlineData(101, true, 1, 1, "1X")]
    [InlineData(251, true, 151, 302, "2X")]
    [InlineData(401, true, 301, 903, "1X")]
    public void One_frame_of_drift(int amount, bool drifting, int earn, int total, string multiplier)
    {
        using var rig = new GameplayRig();
        var ui = Display(rig);
        rig.Host.RunSeconds(1.2f);
        Assert.True(ui.canDrift);
        Frame(rig, ui, amount);
        var x = ui.panels.gamePlay.driftXText!;
        Assert.Equal(drifting, x.gameObject.activeSelf);
        Assert.Equal(earn, ui.earnCoins);
        Assert.Equal(total, ui.totalEarnCoins);
        Assert.Equal(multiplier, x.text);
        if (drifting) Assert.Equal((amount - 100).ToString(System.Globalization.CultureInfo.InvariantCulture), ui.panels.gamePlay.driftText!.text);
    }

    [Fact]
    public void Triple_coins_show_3X_only_after_2X()
    {
        using var rig = new GameplayRig();
        var ui = Display(rig);
        rig.Host.RunSeconds(1.2f);
        var x = ui.panels.gamePlay.driftXText!;
        var anim = x.GetComponent<Animator>()!;
        Frame(rig, ui, 401);
        Assert.Equal("1X", x.text);
        Frame(rig, ui, 251);
        Assert.Equal("2X", x.text);
        Frame(rig, ui, 401);
        Assert.Equal("3X", x.text);
        // Frames are not added up: 903 + 302 + 903 would be 2108.
        Assert.Equal(903, ui.totalEarnCoins);
        // The animation plays once for each change of label, to 2X and to 3X.
        Assert.Equal(2, anim.PlayCount);
        // The drift ends: its coins are banked once and the meter idles.
        Frame(rig, ui, 40);
        // A second idle frame would show 1806 if the same drift were banked twice.
        Frame(rig, ui, 40);
        Assert.Equal(903, ui.totalDriftCoins);
        Assert.Equal(0, ui.totalEarnCoins);
        // Below the drift mark the wheel shows the amount as a share of 100, so 40 fills 0.4.
        Assert.Equal(0.4f, ui.panels.gamePlay.driftWheel!.fillAmount, 3);
        Assert.False(x.gameObject.activeSelf);
        Assert.Equal("Drift Coins: 903", ui.panels.gamePlay.driftCoins!.text);
    }

    [Fact]
    public void A_drift_in_the_first_second_is_banked_once_the_timer_has_run_out()
    {
        using var rig = new GameplayRig();
        var ui = Display(rig);
        rig.Host.RunSeconds(0.2f);
        Assert.False(ui.canDrift);
        // 150 earns 50 coins, and the following 0 ends the drift while banking is still held back.
        Frame(rig, ui, 150);
        Frame(rig, ui, 0);
        Assert.Equal(0, ui.totalDriftCoins);
        // About 1.13 seconds have now passed in all and the 50 coins are still pending; 0.3
        // seconds later they are on the meter.
        rig.Host.RunSeconds(0.9f);
        Assert.Equal(0, ui.totalDriftCoins);
        rig.Host.RunSeconds(0.3f);
        Assert.True(ui.canDrift);
        Assert.Equal(50, ui.totalDriftCoins);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Wrong_way_or_a_finished_run_stops_the_meter_without_banking(bool wrongWay, bool finished)
    {
        using var rig = new GameplayRig();
        var ui = Display(rig);
        rig.Host.RunSeconds(1.2f);
        Frame(rig, ui, 300);
        ui.carWrongWay = wrongWay;
        ui.gameFinished = finished;
        // Frame writes 300 again, yet the amount reads 0 afterwards: the display itself resets it.
        // The coins of the frame before are not banked either.
        Frame(rig, ui, 300);
        Assert.Equal(0, ui.driftAmount);
        Assert.Equal(0, ui.panels.gamePlay.driftWheel!.fillAmount);
        Assert.Equal(0, ui.totalDriftCoins);
        Assert.Equal(wrongWay, ui.panels.gamePlay.wrongWay!.gameObject.activeSelf);
    }

    [Fact]
    public void Penalty_and_brake_warning()
    {
        using var rig = new GameplayRig();
        var ui = Display(rig);
        ui.carPenalty = true;
        ui.carBrakeWarning = true;
        rig.Host.RunSeconds(2);
        var gp = ui.panels.gamePlay;
        // Only the leading digits are compared, since a time between 1.95 and 2.05 may show as 01
        // or 02 seconds.
        Assert.StartsWith("Penalty: 00:0", gp.penaltyText!.text);
        Assert.InRange(ui.penaltyTime, 1.95f, 2.05f);
        Assert.Equal(Color.red, gp.penaltyText.color);
        Assert.Equal(1, gp.brakeWarning!.color.a);
        ui.carPenalty = false;
        ui.carBrakeWarning = false;
        rig.Host.Step();
        Assert.Equal(Color.white, gp.penaltyText.color);
        // The brake sign is dimmed to 0.2 and not hidden when the warning ends.
        Assert.Equal(0.2f, gp.brakeWarning.color.a);
    }

    [Fact]
    public void Settings_and_best_time_are_restored_and_sound_comes_back_on_resume()
    {
        // Both sound settings are stored inverted: 1 means off. They are written before the
        // display exists, so that it reads them as it starts.
        using var rig = new GameplayRig(p => { p.SetInt("AudioActive", 1); p.SetInt("MusicActive", 1); p.SetFloat("BestTime-1", 75.5f); });
        var ui = Display(rig);
        var z = ui.panels.gamePuased;
        Assert.False(z.audioToggle!.isOn);
        Assert.False(z.musicToggle!.isOn);
        Assert.Equal(0, AudioListener.volume);
        Assert.True(ui.sounds.music!.mute);
        Assert.Equal("Best: 01:15.50", ui.panels.gamePlay.bestTime!.text);

        ui.PauseGame();
        z.audioToggle.isOn = true;
        ui.DisableAudio(z.audioToggle);
        // During a pause, switching sound on does not raise the volume yet; ResumeGame does that.
        Assert.Equal(0, AudioListener.volume);
        ui.ResumeGame();
        Assert.Equal(1, AudioListener.volume);
        z.audioToggle.isOn = false;
        ui.DisableAudio(z.audioToggle);
        // Outside a pause the toggle takes effect at once, and the choice is saved as 1.
        Assert.Equal(0, AudioListener.volume);
        Assert.Equal(1, PlayerPrefs.GetInt("AudioActive"));
        z.musicToggle.isOn = true;
        ui.DisableMusic(z.musicToggle);
        Assert.False(ui.sounds.music.mute);
        Assert.Equal(0, PlayerPrefs.GetInt("MusicActive"));
    }

    [Fact]
    public void Restart_from_pause_runs_the_staged_loader_once()
    {
        using var rig = new GameplayRig();
        Scenes.GameScenes.Register(rig.Host.Runtime);
        var ui = Display(rig);
        ui.panels.gameStart.loading = new GameObject("loading");
        ui.panels.gameStart.loading.SetActive(false);
        ui.panels.gameStart.loadingBar = new GameObject("bar").AddComponent<Image>();
        ui.panels.gameStart.loadingBar.fillAmount = 0;
        ui.PauseGame();
        ui.MainMenu();
        // The loader is already under way from MainMenu, so this call must not redirect it: the
        // level number stays 0 and scene 0 is what loads in the end.
        ui.RestartGame();
        Assert.Equal(1, Time.timeScale);
        Assert.Equal(0, ui.currentLevelNumber);
        Assert.True(ui.gameRest);
        ui.ResumeGame();
        // A resume is ignored once the loader runs, although the time scale is already back at 1
        // so that its waits can pass.
        Assert.True(ui.gamePaused);
        // The loading panel is still off at 1.45 seconds and on by 1.65, which pins the first
        // stage to about a second and a half.
        rig.Host.RunSeconds(1.45f);
        Assert.False(ui.panels.gameStart.loading.activeSelf);
        rig.Host.RunSeconds(0.2f);
        Assert.True(ui.panels.gameStart.loading.activeSelf);
        Assert.True(rig.Host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0, 600));
    }
}
