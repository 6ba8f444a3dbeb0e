using Pollentide.Game.Gameplay;
using Pollentide.Game.Monetisation;

namespace Pollentide.Game.Tests.Gameplay;

/// <summary>The gameplay scene's pause panels, its exits and the advert step that follows a pause.</summary>
public sealed class PauseAndAdvertStepTests
{
    private static readonly string[] PausePanels = { "pausePanel", "ExitPanel", "GamePausedPanel" };

    private static bool AnyShown(GameplayRig rig) => PausePanels.Any(n => rig.Host.Find(n).activeSelf);

    /// <summary>
    /// Runs a line of steps and checks after each that the game is paused exactly while a pause panel is
    /// shown (clock, sound and display together) and whether it should be.
    /// Steps: "esc" the back key, "pause" the II control, "sound" the note control, "quit" the pause panel's
    /// QUIT, "no" the quit dialog's NO, "resume" / "resumeSound" the two panels' resume operations called
    /// from code; a trailing "=P" or "=R" says paused or running after the step.
    /// </summary>
    [Theory]
    [InlineData("sound=P esc=R")]
    [InlineData("sound=P esc=R esc=P esc=R")]
    [InlineData("pause=P quit=P esc=P esc=R")]
    [InlineData("pause=P quit=P no=P resume=R")]
    [InlineData("sound=P pause=P resume=P esc=R")]
    [InlineData("pause=P sound=P resumeSound=P esc=R")]
    public void One_paused_state_whichever_panel_is_up(string steps)
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        var gm = rig.Manager;
        var ui = GameUI.manage!;
        foreach (var step in steps.Split(' '))
        {
            var (what, state) = (step[..^2], step[^1]);
            switch (what)
            {
                case "esc": rig.Host.Tap(KeyCode.Escape); break;
                // Under a panel the HUD's controls cannot be reached; code may still call their operations.
                case "pause":
                    if (AnyShown(rig)) gm.PauseActive(); else rig.Host.Click("PauseActive");
                    break;
                case "sound":
                    if (AnyShown(rig)) ui.PauseGame(); else rig.Host.Click("PauseGame");
                    break;
                case "quit": rig.Host.Click("ClickExitButton"); break;
                case "no": rig.Host.Click("NO_Button"); break;
                case "resume": gm.ResumeActive(); break;
                case "resumeSound": ui.ResumeGame(); break;
                default: throw new ArgumentException(what);
            }
            bool shown = AnyShown(rig);
            bool paused = state == 'P';
            Assert.True(paused == shown, $"after '{step}' a pause panel is {(shown ? "" : "not ")}shown");
            Assert.Equal(paused ? 0 : 1, Time.timeScale);
            Assert.Equal(paused, AudioListener.pause);
            Assert.Equal(!paused, rig.Host.Find("GamePlayPanel").activeSelf);
        }
    }

    [Fact]
    public void Escape_closes_the_quit_dialog_before_the_pause_panel_under_it()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        rig.Host.Tap(KeyCode.Escape);
        rig.Host.Click("ClickExitButton");
        rig.Host.Tap(KeyCode.Escape);
        Assert.False(rig.Host.Find("ExitPanel").activeSelf);
        Assert.True(rig.Host.Find("pausePanel").activeSelf);
    }

    /// <summary>What pressing a control of the pause panel leads to within a few seconds.</summary>
    private static string Outcome(string control)
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay(throughCountdown: false).TinyMapForReloads();
        var loads = new List<int>();
        rig.Host.Runtime.Scenes.SceneLoaded += s => loads.Add(s.buildIndex);
        rig.Host.Click("PauseActive");
        rig.Host.Click(control);
        rig.Host.RunUntil(() => loads.Count > 0, 60 * 6);
        return loads.Count == 0 ? "stays" : "loads " + loads[0];
    }

    [Fact]
    public void The_pause_panel_exits_lead_to_different_places()
    {
        List<string> controls;
        using (var probe = new GameplayRig())
        {
            probe.LoadGameplay(throughCountdown: false);
            controls = probe.Host.Find("PauseCard").GetComponentsInChildren<Button>(true).Select(b => b.name).ToList();
        }
        var leaving = controls.Select(c => (c, Outcome(c))).Where(o => o.Item2 != "stays").ToList();
        Assert.True(leaving.Count >= 2, "leaving: " + string.Join(", ", leaving) + " of " + string.Join(", ", controls));
        Assert.Equal(leaving.Count, leaving.Select(o => o.Item2).Distinct().Count());
        Assert.Contains(("HomeActive", "loads 1"), leaving);
    }

    [Fact]
    public void The_advert_step_holds_the_car_and_the_game_stands_still_behind_the_advert()
    {
        using var rig = new GameplayRig();
        rig.Host.Runtime.Batch(AdvertObjects.PlaceInFirstScene);
        rig.LoadGameplay();
        Assert.True(rig.Host.RunUntil(() => GoogleAdmobManagerScript.Instance!.is_adLoaded(), 600));
        // Driving with the throttle held, as the player pauses and resumes.
        rig.Host.Hold(KeyCode.W);
        rig.Host.RunSeconds(2);
        float before = rig.Controller.speedKmh;
        Assert.True(before > 15, $"the car drives ({before:F0} km/h)");
        rig.Host.Tap(KeyCode.Escape);
        rig.Host.Tap(KeyCode.Escape);
        var screen = rig.Host.Find("LoadingAdvert");
        Assert.True(screen.activeSelf);

        // Behind the advert screen the car is held, however long the throttle stays down.
        Assert.True(rig.Host.RunUntil(() => rig.Host.Runtime.FindAny("AdInterstitial") is { activeInHierarchy: true }, 60 * 5));
        Assert.False(rig.Controller.canControl);
        Assert.True(rig.Controller.speedKmh < 3, $"held behind the advert screen, yet {rig.Controller.speedKmh:F0} km/h");

        // While the advert is on screen the game's clock stands still.
        float time = Time.time;
        var at = rig.Car.position;
        rig.Host.RunSeconds(2);
        Assert.Equal(time, Time.time);
        Assert.True(Vector3.Distance(at, rig.Car.position) < 1e-3f);
        Assert.Equal(1, Time.timeScale);

        // Closed: the step ends and the car drives again.
        Assert.True(rig.Host.RunUntil(() => rig.Host.Runtime.FindAny("AdClose") is { activeInHierarchy: true }, 60 * 10));
        rig.Host.Click("AdClose");
        rig.Host.RunSeconds(0.5f);
        Assert.False(screen.activeSelf);
        Assert.True(Time.time > time);
        Assert.True(rig.Controller.canControl);
        rig.Host.RunSeconds(1.5f);
        Assert.True(rig.Controller.speedKmh > 10, $"released, {rig.Controller.speedKmh:F0} km/h");
    }
}
