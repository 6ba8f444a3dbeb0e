/*
 * Loads build indexes 0 to 2 one after another in a single headless host and checks that each is
 * still the active scene after 30 frames.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Scenes;

namespace Pollentide.Game.Tests;

public sealed class SmokeTests
{
    [Fact]
    public void Every_build_index_loads_headless()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime);
        for (int i = 0; i < 3; i++)
        {
            host.Runtime.Scenes.LoadNow(i);
            host.RunFrames(30);
            Assert.Equal(i, SceneManager.GetActiveScene().buildIndex);
        }
        Assert.Equal(5, VehicleCatalogue.Shared.Count);
    }
}
