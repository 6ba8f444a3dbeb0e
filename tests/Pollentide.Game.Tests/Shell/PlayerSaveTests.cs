/*
 * Checks that the saved state survives restarts and that displays follow it. An older store file
 * is loaded by one headless host, saved, and read back by a second host on the same directory.
 * Other tests write keys directly or through PlayerSave and expect the menu and the gameplay coin
 * panel to show the new balance after a few frames. Hosts are created and disposed inside the
 * tests, one after the other. A separate class measures that a settled menu allocates no memory
 * per frame.
 */
using Pollentide.Game.Scenes;
using Pollentide.Game.Shell;
using Pollentide.Game.Tests.Gameplay;

namespace Pollentide.Game.Tests.Shell;

/// <summary>The typed saved state: stores of earlier builds, "stored" meaning stored, and the change event.</summary>
public sealed class PlayerSaveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each one its own path.
    /// The folder itself is not created here.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pollentide-save-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after each test. The check is needed because tests that never create the folder would
    /// otherwise fail in Directory.Delete.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    // A store as the build before the typed state wrote it: vehicle 2 bought, coloured and on show.
    private const string EarlierStore = """
        {
          "version": 1,
          "values": {
            "BoughtVehicle0": { "int": 1 },
            "BoughtVehicle2": { "int": 1 },
            "CurrentVehicle": { "int": 2 },
            "GameScore": { "int": 4321 },
            "QualitySettings": { "int": 2 },
            "Sensitivity": { "floatBits": 1075838976, "float": 2.5 },
            "VehicleSmokeColor2": { "string": "AAAAAAAAAAA/AACAP83MTD4=" },
            "VehicleWheelsColor2": { "string": "AAAAgD8AAAAAAAAAAAAAgD8=" },
            "npa": { "int": 1 },
            "Bool": { "int": 1 }
          }
        }
        """;

    [Fact]
    public void A_store_of_the_earlier_build_loads_with_the_same_coins_vehicles_and_colours_and_is_written_back_the_same()
    {
        Directory.CreateDirectory(dir);
        // The file has to be in place before the host is built on this directory, so that the host
        // starts from the earlier store.
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), EarlierStore);

        using (var host = new HeadlessHost(dir))
        {
            GameScenes.Register(host.Runtime);
            host.Runtime.Scenes.LoadNow(GameScenes.Menu);
            host.RunFrames(2);
            var menu = MainMenu.mainMenuInstance!;

            Assert.Equal(4321, menu.gameScore);
            Assert.Equal("4321", menu.menuGUI.GameScore!.text);
            Assert.Equal(2, menu.currentVehicleNumber);
            Assert.True(menu.vehicleSetting[2].vehicle!.activeSelf);
            // The whole row is compared, so a vehicle gained by the conversion fails as surely as
            // a lost one: just 0 and 2 have a key in the store.
            Assert.Equal(new[] { true, false, true, false, false }, menu.vehicleSetting.Select(v => v.Bought).Take(5).ToArray());
            Assert.Equal(new Color(1, 0, 0, 1), menu.vehicleSetting[2].ringMat!.GetColor("_DiffuseColor"));
            Assert.Equal(new Color(0, 0.5f, 1, 0.2f), menu.vehicleSetting[2].smokeMat!.GetColor("_TintColor"));
            Assert.Equal(2.5f, menu.menuGUI.sensitivity!.value);
            // Saves explicitly while the host is alive; the second host below sees only what
            // reached the directory.
            host.Runtime.Prefs.Save();
        }

        // Written back: every earlier key keeps its type and its text.
        using var reread = new HeadlessHost(dir);
        var prefs = reread.Runtime.Prefs;
        // The fallbacks -1 and "?" equal none of the expected values, so a lost key cannot pass
        // for a kept one.
        Assert.Equal(4321, prefs.GetInt("GameScore", -1));
        Assert.Equal(2, prefs.GetInt("CurrentVehicle", -1));
        Assert.Equal(1, prefs.GetInt("BoughtVehicle2", -1));
        Assert.Equal(2.5f, prefs.GetFloat("Sensitivity", -1));
        // Compares the text and not the decoded colour, so a new encoding of the same red would
        // still fail.
        Assert.Equal("AAAAgD8AAAAAAAAAAAAAgD8=", prefs.GetString("VehicleWheelsColor2", "?"));
        Assert.Equal("AAAAAAAAAAA/AACAP83MTD4=", prefs.GetString("VehicleSmokeColor2", "?"));
        Assert.Equal(1, prefs.GetInt("npa", -1));
    }

    [Fact]
    public void A_purchase_that_spends_every_coin_leaves_a_stored_balance_of_0()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime);
        // Exactly the price of vehicle 1, so the purchase leaves 2500 - 2500 = 0, the one balance
        // that could be mistaken for a missing one.
        host.Runtime.Prefs.SetInt("GameScore", 2500);
        host.Runtime.Scenes.LoadNow(GameScenes.Menu);
        host.RunFrames(1);
        host.Click("NextVehicle");
        host.Click("BuyVehicle");
        host.RunFrames(1);

        // Checked apart from the value, because a purchase that removed the key would also look
        // like a balance of 0.
        Assert.True(host.Runtime.Prefs.HasKey("GameScore"));
        Assert.Equal(0, host.Runtime.Prefs.GetInt("GameScore", -1));
        Assert.Equal(1, host.Runtime.Prefs.GetInt("BoughtVehicle1"));

        // The next start takes the stored 0 as the balance, not as "nothing stored".
        host.Runtime.Scenes.LoadNow(GameScenes.Menu);
        host.RunFrames(1);
        Assert.Equal(0, MainMenu.mainMenuInstance!.gameScore);
        Assert.Equal("0", MainMenu.mainMenuInstance.menuGUI.GameScore!.text);
    }

    [Fact]
    public void The_menu_and_the_coin_panel_follow_the_balance_whoever_writes_it()
    {
        using (var host = new HeadlessHost())
        {
            GameScenes.Register(host.Runtime);
            host.Runtime.Scenes.LoadNow(GameScenes.Menu);
            host.RunFrames(1);
            var menu = MainMenu.mainMenuInstance!;

            host.Runtime.Prefs.SetInt("GameScore", 640); // a writer that knows only the key
            host.RunFrames(1);
            Assert.Equal(640, menu.gameScore);
            Assert.Equal("640", menu.menuGUI.GameScore!.text);

            // A reward granted from outside while the menu is open is paid once.
            host.Runtime.Prefs.SetInt("GiveReward", 1);
            // Several frames, so that a flag left set would pay again: 640 + 50 = 690, while a
            // second payment would give 740.
            host.RunFrames(3);
            Assert.Equal(690, menu.gameScore);
            Assert.Equal(690, host.Runtime.Prefs.GetInt("GameScore"));
            Assert.Equal(0, host.Runtime.Prefs.GetInt("GiveReward", -1));
        }

        // The callback seeds the balance before the gameplay scene loads. The menu's host is
        // already disposed by now, so PlayerSave.Current below refers to the rig's run.
        using var rig = new GameplayRig(p => p.SetInt("GameScore", 1200)).LoadGameplay(throughCountdown: false);
        var panel = rig.Host.Find("CoinPanel").GetComponentInChildren<Pollentide.Game.Scenes.Gameplay.CoinPanelText>()!.text!;
        // Digits only: the missions write the same panel in their own format.
        string Shown() => panel.text.Replace(",", "", StringComparison.Ordinal);
        Assert.Contains("1200", Shown());
        // Goes through the typed state this time instead of the raw key: 1200 + 34 = 1234 has to
        // reach the panel just the same.
        PlayerSave.Current.AddCoins(34);
        rig.Host.RunFrames(1);
        Assert.Contains("1234", Shown());
        // Deleting all keys must count as a change of balance too, or the panel would go on
        // showing 1234.
        rig.Host.Runtime.Prefs.DeleteAll();
        rig.Host.RunFrames(1);
        Assert.DoesNotContain("1234", Shown());
    }
}

/// <summary>
/// Runs the menu until one-time work is over, then requires 1000 further frames to allocate
/// nothing, so that no garbage builds up while the menu is open.
/// </summary>
public sealed class MenuFrameCostTests : ShellFixture
{
    [Fact]
    public void The_menu_allocates_nothing_per_frame_once_warmed_up()
    {
        var menu = OpenMenu();
        // Past the start and the banner feed's first answer (here: no feed to be had).
        host.RunFrames(1200);
        // The counter covers this thread alone and includes whatever the host's own stepping
        // allocates, so the test holds RunFrames to zero as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(1000);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // There is no tolerance: one small object in a single frame fails. The message is built
        // after the measurement, so its text does not count.
        Assert.True(bytes == 0, $"{bytes} B in 1000 menu frames");
        Assert.Equal("0", menu.menuGUI.GameScore!.text);
    }
}
