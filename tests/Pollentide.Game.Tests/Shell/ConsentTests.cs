/*
 * Checks the consent question of the first scene: when it appears, what an answer stores, and how
 * play moves on to the menu. The answer lives in two preferences, "Bool" for having answered and
 * "npa" for the choice, and the tests cover either being absent. The PolicyGDRP instance outlives
 * scene changes, so the erase test also checks that the same object asks again.
 */
using Pollentide.Game.Monetisation;
using Pollentide.Game.Scenes;

namespace Pollentide.Game.Tests.Shell;

public sealed class ConsentTests : ShellFixture
{
    private void OpenFirstScene()
    {
        host.Runtime.Scenes.LoadNow(GameScenes.First);
        host.RunFrames(1);
    }

    [Fact]
    public void First_start_shows_the_dialog_and_stops_time()
    {
        OpenFirstScene();
        host.RunFrames(30);
        Assert.True(host.Find("GDPR_Popup").activeInHierarchy);
        Assert.False(host.Find("LoadingPanel").activeInHierarchy);
        Assert.Equal(0, Time.timeScale);
        Assert.Equal(GameScenes.First, ActiveScene);
        // Merely showing the dialog must store nothing, or the next start would take the question
        // as answered.
        Assert.False(Prefs.HasKey("npa"));
        Assert.False(Prefs.HasKey("Bool"));
    }

    [Theory]
    [InlineData("OnUserClickAccept", 1)]
    [InlineData("OnUserClickCancel", 0)]
    public void An_answer_is_stored_and_the_menu_follows(string button, int npa)
    {
        OpenFirstScene();
        host.Click(button);
        host.RunFrames(2);
        Assert.Equal(1, Prefs.GetInt("Bool"));
        // The default of -1 tells a missing key from a stored refusal, which is 0.
        Assert.Equal(npa, Prefs.GetInt("npa", -1));
        Assert.Equal(npa, PolicyGDRP.Instance!.NpaValue);
        Assert.Equal(1, Time.timeScale);
        Assert.Equal(GameScenes.Menu, ActiveScene);
    }

    [Theory]
    [InlineData("OnUserClickAccept", 1)]
    [InlineData("OnUserClickCancel", 0)]
    public void The_answer_is_on_disk_before_the_frame_ends(string button, int npa)
    {
        OpenFirstScene();
        // The handlers are called directly and no frame is run afterwards, so a save put off to a
        // later frame would fail this test.
        var policy = PolicyGDRP.Instance!;
        if (button == "OnUserClickAccept") policy.OnUserClickAccept();
        else policy.OnUserClickCancel();

        // What a process killed right now would find at the next start.
        var fresh = new PreferenceStore(host.DataDir, new Log(null, false, false));
        // A second store on the same directory sees only what has reached the disk, not the values
        // the running game holds in memory.
        fresh.Load();
        Assert.Equal(1, fresh.GetInt("Bool"));
        Assert.Equal(npa, fresh.GetInt("npa", -1));
    }

    [Theory]
    [InlineData(1, 1)]      // answered earlier: Bool and npa
    [InlineData(-1, 0)]     // npa stored (declined) but no Bool
    [InlineData(-1, 1)]     // npa stored (accepted) but no Bool
    public void An_earlier_answer_passes_through_the_loading_panel(int boolValue, int npa)
    {
        // A row value of -1 leaves "Bool" unwritten, so that a stored "npa" on its own is tested
        // as an earlier answer.
        if (boolValue >= 0) Prefs.SetInt("Bool", boolValue);
        Prefs.SetInt("npa", npa);
        host.Runtime.Scenes.LoadNow(GameScenes.First);
        // Both objects are looked up before the step, because that single step already ends in the
        // menu scene.
        var loadingPanel = host.Find("LoadingPanel");
        var popup = host.Find("GDPR_Popup");
        host.Step();
        Assert.True(loadingPanel.activeSelf);
        Assert.False(popup.activeSelf);
        Assert.Equal(GameScenes.Menu, ActiveScene);
        Assert.Equal(1, Time.timeScale);
        Assert.Equal(npa, Prefs.GetInt("npa"));
        Assert.Equal(boolValue >= 0, Prefs.HasKey("Bool"));
    }

    [Fact]
    public void After_erasing_the_save_the_question_is_asked_again()
    {
        OpenFirstScene();
        host.Click("OnUserClickAccept");
        host.RunFrames(2);
        Assert.Equal(GameScenes.Menu, ActiveScene);
        var first = PolicyGDRP.Instance;

        Shell_EraseFromMenu();

        Assert.Equal(GameScenes.First, ActiveScene);
        // The surviving instance must show the popup again; a check made only when it is first
        // created would miss this case.
        Assert.Same(first, PolicyGDRP.Instance);
        Assert.True(host.Find("GDPR_Popup").activeInHierarchy);
        host.Click("OnUserClickCancel");
        host.RunFrames(2);
        Assert.Equal(GameScenes.Menu, ActiveScene);
        Assert.Equal(0, Prefs.GetInt("npa", -1));
    }

    private void Shell_EraseFromMenu()
    {
        // The erase leads back to the first scene, and the three frames give that scene change
        // time to finish.
        Game.Shell.MainMenu.mainMenuInstance!.EraseSave();
        host.RunFrames(3);
    }
}
