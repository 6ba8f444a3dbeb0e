/*
 * Checks the timed sequence from the menu's play button to the gameplay scene, with and without an
 * interstitial advert. Play presses the button, steps the host frame by frame and notes when each
 * stage is first seen; the tests compare those times with the expected ones, give or take a frame.
 * Other tests cover a second press, a menu that is replaced midway, and the loading bar that holds
 * the scene back until its fill has caught up.
 */
using Pollentide.Game.Scenes;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Tests.Shell;

/// <summary>The staged load from the menu to the gameplay scene, followed frame by frame in game time.</summary>
public sealed class LoaderTests : ShellFixture
{
    private sealed class Timeline
    {
        /// <summary>
        /// Times are in game seconds since the first press, and null means the stage was not seen.
        /// </summary>
        public float? AdvertShown, AdvertHidden, LoadingShown, LoadBegan, GameplayLoaded;
        public int GameplayLoads;
    }

    private Timeline Play(MainMenu menu, int presses, float pressGap = 0.1f)
    {
        var t = new Timeline();
        // Loads are counted by event and not by looking at the active scene, because a second load
        // of the same scene would look no different.
        host.Runtime.Scenes.SceneLoaded += s => { if (s.buildIndex == GameScenes.Gameplay) t.GameplayLoads++; };
        float start = Time.time;
        var advert = menu.menuGUI.LoadingAdvert!;
        var loading = menu.menuGUI.loading!;
        menu.StartGame();
        // Looked at before any step, since the advert screen can appear within the press itself;
        // that is why a test can expect exactly 0.
        if (advert.activeSelf) t.AdvertShown = 0;
        int pressed = 1;
        // The limit of 480 steps is 8 seconds at 60 frames a second; a load that never finishes
        // leaves GameplayLoaded null instead of hanging the test.
        for (int frame = 0; frame < 60 * 8 && t.GameplayLoaded is null; frame++)
        {
            // Further presses fall at multiples of the gap: with two presses and a gap of 0.1, the
            // second comes at the first frame at or after 0.1 s.
            if (pressed < presses && Time.time - start >= pressGap * pressed) { menu.StartGame(); pressed++; }
            host.Step();
            float now = Time.time - start;
            // Leaves the loop before the menu's objects are read again, as the menu's scene has
            // been replaced by now.
            if (ActiveScene == GameScenes.Gameplay) { t.GameplayLoaded = now; break; }
            if (t.AdvertShown is null && advert.activeSelf) t.AdvertShown = now;
            if (t.AdvertShown is not null && t.AdvertHidden is null && !advert.activeSelf) t.AdvertHidden = now;
            if (t.LoadingShown is null && loading.activeSelf) t.LoadingShown = now;
            if (t.LoadBegan is null && menu.sceneLoadingOperation is not null) t.LoadBegan = now;
        }
        // Half a second more, so that a second load started by an extra press would still be
        // counted.
        host.RunFrames(30);
        return t;
    }

    /// <summary>
    /// The tolerance for stage times: one frame at 60 a second, because a stage is seen only at a
    /// step, plus a millisecond for rounding.
    /// </summary>
    private const float Frame = 1f / 60 + 1e-3f;

    [Fact]
    public void Without_an_interstitial_the_load_runs_on_its_own_timeline()
    {
        var menu = OpenMenu();
        var fade = menu.FadeBackGround!;
        var t = Play(menu, 1);

        Assert.Null(t.AdvertShown);
        Assert.Equal(0, adverts.InterstitialShows);
        Assert.InRange(t.LoadingShown!.Value, 1.5f - Frame, 1.5f + Frame);
        Assert.InRange(t.LoadBegan!.Value, 1.9f - Frame, 1.9f + Frame);
        Assert.NotNull(t.GameplayLoaded);
        Assert.True(t.GameplayLoaded > t.LoadBegan);
        Assert.Equal(1, t.GameplayLoads);
        Assert.True(fade.GetBool("FadeOut"));
        Assert.Equal(GameScenes.Gameplay, ActiveScene);
    }

    [Fact]
    public void With_an_interstitial_the_advert_screen_comes_first_and_the_advert_at_3_seconds()
    {
        adverts.InterstitialReady = true;
        // A slow load keeps the menu alive past the advert's time.
        host.Runtime.Scenes.AsyncLoadSeconds = 3f;
        var menu = OpenMenu();
        float pressedAt = Time.time;
        var t = Play(menu, 1);

        Assert.Equal(0f, t.AdvertShown);
        Assert.InRange(t.LoadingShown!.Value, 1.5f - Frame, 1.5f + Frame);
        Assert.InRange(t.LoadBegan!.Value, 1.9f - Frame, 1.9f + Frame);
        Assert.Equal(1, adverts.InterstitialShows);
        Assert.InRange(adverts.InterstitialTimes[0] - pressedAt, 3f - Frame, 3f + Frame);
        // The advert screen stays up 0.2 s beyond the advert's own time of 3 s.
        Assert.InRange(t.AdvertHidden!.Value, 3.2f - Frame, 3.2f + Frame);
        Assert.Equal(GameScenes.Gameplay, ActiveScene);
    }

    [Fact]
    public void A_menu_replaced_before_the_advert_time_shows_no_advert()
    {
        adverts.InterstitialReady = true;
        var menu = OpenMenu();
        menu.StartGame();
        host.RunSeconds(2f);
        Assert.True(menu.menuGUI.LoadingAdvert!.activeSelf);
        SceneManager.LoadScene(GameScenes.Gameplay);
        // Two seconds before the change and three after it pass the 3 s mark, so an advert routine
        // that outlived its menu would have shown by now.
        host.RunSeconds(3f);
        Assert.Equal(GameScenes.Gameplay, ActiveScene);
        Assert.Equal(0, adverts.InterstitialShows);
    }

    [Fact]
    public void Two_presses_make_one_load_and_two_advert_routines()
    {
        adverts.InterstitialReady = true;
        host.Runtime.Scenes.AsyncLoadSeconds = 3f;
        var menu = OpenMenu();
        var t = Play(menu, 2, pressGap: 0.1f);
        Assert.Equal(1, t.GameplayLoads);
        // The extra press starts no second load, but it does start its own advert routine, so two
        // shows are expected. The loading screen still keeps to the first press, at 1.5 s.
        Assert.Equal(2, adverts.InterstitialShows);
        Assert.InRange(t.LoadingShown!.Value, 1.5f - Frame, 1.5f + Frame);
    }

    [Fact]
    public void The_bar_releases_the_load_once_its_fill_passes_the_progress()
    {
        var menu = OpenMenu();
        menu.StartGame();
        host.RunUntil(() => menu.sceneLoadingOperation is not null);
        var op = menu.sceneLoadingOperation!;
        var bar = menu.menuGUI.loadingBar!;
        float last = bar.fillAmount;
        while (ActiveScene != GameScenes.Gameplay)
        {
            host.Step();
            if (ActiveScene == GameScenes.Gameplay) break;
            // At 60 frames a second the limit is about 0.0083 of the bar per step, so the bar
            // glides even if the progress jumps.
            Assert.True(bar.fillAmount - last <= 0.5f * host.FrameTime + 1e-4f, "the bar moves at most 0.5 a second");
            // This fails only if activation is still held while the fill is already above the
            // progress. Once released, the load may stay released whatever the two values do.
            Assert.True(op.allowSceneActivation == (bar.fillAmount > op.progress) || op.allowSceneActivation);
            last = bar.fillAmount;
        }
        Assert.True(menu.menuLoadTime > 0);
    }

    [Fact]
    public void Pressing_play_on_the_screen_reaches_the_gameplay_scene()
    {
        OpenMenu();
        host.Click("StartGame");
        // RunUntil reports whether the condition came true within 600 frames, so a load that never
        // arrives fails here.
        Assert.True(host.RunUntil(() => ActiveScene == GameScenes.Gameplay, 60 * 10));
    }
}
