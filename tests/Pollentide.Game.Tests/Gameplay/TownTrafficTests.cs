using Pollentide.Game.Packages;
using Pollentide.Game.Scenes;

namespace Pollentide.Game.Tests.Gameplay;

public sealed class TownTrafficTests
{
    [Fact]
    public void The_town_keeps_about_fifty_cars_on_the_move()
    {
        using var rig = new GameplayRig();
        GameScenes.Register(rig.Host.Runtime);
        rig.Host.Runtime.Scenes.LoadNow(GameScenes.Gameplay);
        rig.Host.RunSeconds(40);
        var cars = TrafficSystem.Instance!.Cars;
        // Cars leave range and are dropped; they are placed again near the player, and most of them are driving.
        Assert.InRange(cars.Count, 44, 50);
        Assert.True(cars.Count(c => c.speed > 1) > cars.Count / 2, "most traffic is moving, not stuck at junctions");
        Assert.All(cars, c => Assert.True(c.transform.position.Y > -1 && Math.Abs(c.transform.position.X) < 400 && Math.Abs(c.transform.position.Z) < 400));
    }
}
