using Pollentide.Game.Content;
using Pollentide.Game.Scenes;
using Pollentide.Game.Tests.Gameplay;

namespace Pollentide.Game.Tests.Shell;

public sealed class StoreAddressTests
{
    /// <summary>
    /// Presses every control of a scene, shown or not, without letting a frame run (so none of them
    /// leaves the scene before the next is pressed), and returns every address the game opened.
    /// </summary>
    private static List<Uri> PressEveryControl(GameplayRig rig)
    {
        foreach (var b in EngineObject.FindObjectsOfType<Button>(true))
        {
            try { b.onClick.Invoke(); }
            catch (Exception) { /* a control that fails here opens nothing either */ }
        }
        return rig.Host.Opened.Opened.ToList();
    }

    private static void AllCarryTheAppId(List<Uri> opened)
    {
        Assert.Contains(opened, u => u.AbsolutePath == AppIdentity.DetailsPath);
        foreach (var u in opened)
        {
            string expected = u.AbsolutePath == AppIdentity.DeveloperPath ? AppIdentity.DeveloperId : AppIdentity.AppId;
            // Store ids are case-sensitive: letter for letter.
            Assert.Equal("?id=" + expected, u.Query);
            Assert.StartsWith(GameSettings.DefaultStoreBaseUrl + "/store/apps/", u.AbsoluteUri, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Every_store_page_of_the_menu_carries_the_app_id()
    {
        using var rig = new GameplayRig(p => p.SetInt("GameScore", 5));
        GameScenes.Register(rig.Host.Runtime);
        rig.Host.Runtime.Scenes.LoadNow(GameScenes.Menu);
        rig.Host.RunFrames(1);
        var opened = PressEveryControl(rig);
        AllCarryTheAppId(opened);
        Assert.Contains(opened, u => u.AbsolutePath == AppIdentity.DeveloperPath);
    }

    [Fact]
    public void Every_store_page_of_the_gameplay_scene_carries_the_app_id()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay(throughCountdown: false);
        AllCarryTheAppId(PressEveryControl(rig));
    }
}
