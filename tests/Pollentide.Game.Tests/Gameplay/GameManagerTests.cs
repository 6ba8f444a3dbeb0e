/*
 * Tests the scene manager in two ways. The traffic and map tests build a bare GameManager with one
 * map and a CountingTraffic, which records how many cars are requested in which frame. The pause,
 * restart, home and respawn tests load the full gameplay scene and use its keys, buttons or direct
 * calls, then look at panels, time scale, active scene and car state.
 */
using Pollentide.Game.Gameplay;
using Pollentide.Game.Monetisation;

namespace Pollentide.Game.Tests.Gameplay;

public sealed class GameManagerTests
{
    /// <summary>
    /// Builds a manager with a single map and wires it fully before any frame is stepped. The map
    /// starts inactive, so a test can tell whether the manager switched it on. Index 0 is the only
    /// valid value for selected.
    /// </summary>
    private static (GameManager Gm, GameObject Map) Manager(GameplayRig rig, CountingTraffic traffic, int target, int selected = 0)
    {
        GameManager gm = null!;
        GameObject map = null!;
        rig.Host.Runtime.Batch(() =>
        {
            map = new GameObject("Map0");
            map.SetActive(false);
            gm = new GameObject("GameManager").AddComponent<GameManager>();
            gm.Maps.Add(new MapSettings { Object = map, TotalTrafficVehicles = target });
            gm.SelectedMapId = selected;
            gm.PlayerTransform = new GameObject("Player").transform;
            gm.Traffic = traffic;
        });
        return (gm, map);
    }

    [Fact]
    public void Fills_fifty_cars_from_none_with_21_then_20_then_9_requests()
    {
        using var rig = new GameplayRig();
        var traffic = new CountingTraffic();
        var (gm, map) = Manager(rig, traffic, 50);
        rig.Host.RunFrames(10);
        // The first pass asks for 21 cars and later ones for at most 20, so the last frame needs
        // just 50 - 41 = 9. PerFrame leaves out frames without requests, so the rest of the ten
        // frames asked for nothing.
        Assert.Equal(new[] { 21, 20, 9 }, traffic.PerFrame);
        Assert.Equal(50, traffic.Alive);
        Assert.True(map.activeSelf);
        Assert.Equal(0, traffic.ActiveMap);
        Assert.Same(gm.PlayerTransform, Assert.Single(traffic.Monitored));
    }

    /// <summary>
    /// The rows cover a count equal to the target, a target of 0, and 35 cars alive against a
    /// target of 20, where the difference is negative.
    /// </summary>
    [Theory]
    [InlineData(50, 50)]
    [InlineData(0, 0)]
    [InlineData(20, 35)]
    public void A_full_map_or_a_target_of_nothing_asks_for_no_car(int target, int alreadyAlive)
    {
        using var rig = new GameplayRig();
        var traffic = new CountingTraffic { Alive = alreadyAlive };
        Manager(rig, traffic, target);
        rig.Host.RunFrames(5);
        Assert.Equal(0, traffic.Requests);
    }

    [Fact]
    public void A_map_that_never_fills_keeps_asking_and_every_restart_adds_a_routine()
    {
        using var rig = new GameplayRig();
        // With Places false each request is refused and AliveCount stays 0, so the target of 50 is
        // never reached.
        var traffic = new CountingTraffic { Places = false };
        var (gm, _) = Manager(rig, traffic, 50);
        rig.Host.RunFrames(3);
        Assert.Equal(new[] { 21, 20, 20 }, traffic.PerFrame);
        // The restart's first pass runs inside the call; from then on both routines ask, 20 each.
        int frame = Time.frameCount;
        // Cleared so that the counts below start with the restart; the frame number is taken first
        // because the call itself already makes requests.
        traffic.RequestsByFrame.Clear();
        gm.Restart_traffice_AI();
        Assert.Equal(21, traffic.RequestsByFrame[frame]);
        rig.Host.RunFrames(2);
        Assert.Equal(new[] { 21, 40, 40 }, traffic.PerFrame);
    }

    /// <summary>
    /// With one map, 1 is just past the end and -1 just before the start.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void An_invalid_map_id_logs_the_error_activates_nothing_and_still_shows_the_banner(int selected)
    {
        using var rig = new GameplayRig();
        rig.Host.Runtime.Batch(AdvertObjects.PlaceInFirstScene);
        rig.Host.RunFrames(3);
        var banner = GoogleAdmobManagerScript.Instance!.bannerView!;
        // Hidden beforehand, so the last check shows that the banner came up although the map id
        // was refused.
        Assert.False(banner.IsShown);
        var traffic = new CountingTraffic();
        var (_, map) = Manager(rig, traffic, 50, selected);
        rig.Host.RunFrames(3);
        Assert.True(rig.Host.Runtime.Log.Contains($"Invalid selected map id! {selected} is out of the range of total maps!"));
        Assert.False(map.activeSelf);
        Assert.Equal(0, traffic.Requests);
        Assert.Empty(traffic.Monitored);
        Assert.True(banner.IsShown);
    }

    [Fact]
    public void Back_key_pauses_then_resumes_through_the_refuelling_advert_step()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        var gm = rig.Manager;
        var miniMap = rig.Host.Find("MiniMap");
        // The car is already stopped before the pause, so the checks after the second Escape prove
        // that resuming hands back control and clears the drag.
        rig.Vehicles.Stop_Current_Car();
        rig.Host.Tap(KeyCode.Escape);
        Assert.True(gm.pausePanel!.activeInHierarchy);
        Assert.Equal(0, Time.timeScale);
        Assert.False(miniMap.activeSelf);
        Assert.False(rig.Controller.canControl);

        rig.Host.Tap(KeyCode.Escape);
        Assert.False(gm.pausePanel.activeInHierarchy);
        Assert.Equal(1, Time.timeScale);
        Assert.True(miniMap.activeSelf);
        // No interstitial is loaded, so the advert step lets the car go at once.
        Assert.True(rig.Controller.canControl);
        Assert.Equal(0, rig.Body.drag);
        Assert.False(rig.Host.Find("LoadingAdvert").activeSelf);
    }

    [Fact]
    public void Restart_while_paused_hides_the_panel_and_loads_the_menu()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        rig.Host.Click("PauseActive");
        Assert.True(rig.Manager.pausePanel!.activeSelf);
        // No control of the pause panel calls it any more (HOME does the same); the operation stays.
        rig.Manager.ReStartActive();
        // The direct call needs one more frame before the menu, build index 1, is the active
        // scene.
        rig.Host.Step();
        Assert.Equal(1, Time.timeScale);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Home_and_the_store_links()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        rig.Manager.RateUs();
        rig.Manager.MoreGames();
        // Links are recorded in the order they were opened, so RateUs must be called before
        // MoreGames for the two indexes to match.
        var opened = rig.Host.Opened.Opened.Select(u => u.ToString()).ToList();
        Assert.Equal("https://play.google.com/store/apps/details?id=com.Kestrova.Pollentide", opened[0]);
        Assert.Equal("https://play.google.com/store/apps/developer?id=Kestrova", opened[1]);
        rig.Host.Click("PauseActive");
        // The exit panel is reached from the pause panel, and NO has to close it and leave the
        // HOME button usable.
        rig.Host.Click("ClickExitButton");
        Assert.True(rig.Manager.ExitPanel!.activeSelf);
        rig.Host.Click("NO_Button");
        Assert.False(rig.Manager.ExitPanel.activeSelf);
        rig.Host.Click("HomeActive");
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Respawn_puts_the_car_at_the_respawn_point_and_clears_the_water_drag()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        var gm = rig.Manager;
        // A heavy drag and a height of -2 imitate a car in the water. No frame runs between the
        // call and the checks, so physics cannot move the car and the position can be compared
        // exactly.
        rig.Body.drag = 200;
        rig.Car.position = new Vector3(30, -2, 30);
        gm.Respwan();
        Assert.Equal(gm.ResetandRespwan_Point!.position, rig.Car.position);
        Assert.Equal(0, rig.Body.drag);
    }
}
