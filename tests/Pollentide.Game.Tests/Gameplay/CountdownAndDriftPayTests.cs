/*
 * Runs the gameplay scene headlessly to check that the car stays put until the countdown label
 * reads START, and that drift coins turn into saved score at ten to one. The tests set
 * totalDriftCoins directly, so no drifting is needed. A payout is then read back from three
 * places: the GameScore preference, the remainder left on the meter and the toast text.
 */
using Pollentide.Game.Gameplay;

namespace Pollentide.Game.Tests.Gameplay;

/// <summary>The start of a drive and the drift meter's coins, in the gameplay scene.</summary>
public sealed class CountdownAndDriftPayTests
{
    [Fact]
    public void The_car_waits_for_START_with_the_throttle_held()
    {
        using var rig = new GameplayRig();
        // Loading stops short of the countdown's end; the default would run on to START and leave
        // no wait to watch.
        rig.LoadGameplay(throughCountdown: false);
        var ui = GameUI.manage!;
        var label = ui.panels.gameStart.startTimeUI!;
        rig.Host.Hold(KeyCode.W);
        float fastest = 0;
        var start = rig.Car.position;
        // The limit is 360 frames, six seconds at 60 frames a second. Speed is sampled only on
        // frames before START, so the first pull away cannot count against the limit of 1 km/h.
        Assert.True(rig.Host.RunUntil(() =>
        {
            if (label.text == "START") return true;
            // Along the ground: a held car still settles onto its wheels.
            var v = rig.Body.velocity;
            fastest = Math.Max(fastest, new Vector2(v.X, v.Z).Length() * 3.6f);
            return false;
        }, 60 * 6));
        Assert.True(fastest < 1, $"{fastest:F0} km/h before START");
        var moved = rig.Car.position - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.3f, $"moved {moved}");
        rig.Host.RunSeconds(2);
        Assert.True(rig.Controller.speedKmh > 10, $"after START the car drives ({rig.Controller.speedKmh:F0} km/h)");
    }

    [Theory]
    [InlineData("HomeActive")]
    [InlineData("RestartGame")]
    [InlineData("MainMenu")]
    [InlineData("Quit_Button")]
    [InlineData("mission end")]
    [InlineData("scene replaced")]
    public void Drift_coins_are_paid_one_for_ten_when_the_player_leaves_or_a_mission_ends(string how)
    {
        using var rig = new GameplayRig(p => p.SetInt("GameScore", 100));
        rig.LoadGameplay().TinyMapForReloads();
        var ui = GameUI.manage!;
        // 1971 holds 197 full tens, so the score goes from 100 to 297 and 1 coin stays on the
        // meter.
        ui.totalDriftCoins = 1971;
        switch (how)
        {
            case "HomeActive": rig.Manager.HomeActive(); break;
            case "RestartGame": ui.RestartGame(); break;
            case "MainMenu": ui.MainMenu(); break;
            case "Quit_Button": rig.Manager.Quit_Button(); break;
            case "mission end": Assert.Equal(197, ui.BankDriftCoins()); break;
            // Any other way out of the scene (a later exit that does not bank first).
            case "scene replaced": SceneManager.LoadScene(Scenes.GameScenes.Menu); break;
        }
        rig.Host.Step();
        Assert.Equal(297, PlayerPrefs.GetInt("GameScore"));
        // This is the reference taken before the exit, so the same meter is read even when its
        // scene has been replaced.
        Assert.Equal(1, ui.totalDriftCoins);
        Assert.True(rig.Host.Find("CoinToastText").activeInHierarchy);
        Assert.Equal("+197 coins", rig.Host.Find("CoinToastText").GetComponent<Text>()!.text);
        // Paid once, whatever follows (the scene being replaced, another call).
        rig.Host.RunSeconds(4);
        ui.BankDriftCoins();
        Assert.Equal(297, PlayerPrefs.GetInt("GameScore"));
    }

    [Fact]
    public void Fewer_than_ten_drift_coins_pay_nothing_and_wait_on_the_meter()
    {
        using var rig = new GameplayRig(p => p.SetInt("GameScore", 100));
        rig.LoadGameplay();
        var ui = GameUI.manage!;
        ui.totalDriftCoins = 9;
        Assert.Equal(0, ui.BankDriftCoins());
        Assert.Equal(100, PlayerPrefs.GetInt("GameScore"));
        Assert.Equal(9, ui.totalDriftCoins);
        // Passes when the toast is absent or inactive, and fails only when it is found showing.
        Assert.Null(rig.Host.Runtime.FindAny("CoinToastText") is { activeInHierarchy: true } t ? t : null);
    }
}
