using Pollentide.Game.Effects;

namespace Pollentide.Game.Tests.Effects;

public sealed class CrashFlashTests
{
    [Theory]
    [InlineData(16f, true)]
    [InlineData(5f, false)]
    public void A_hard_crash_into_a_wall_flashes_the_screen_and_a_soft_one_does_not(float speed, bool flashes)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        FlashCamera flash = null!;
        Rigidbody body = null!;
        host.Runtime.Batch(() =>
        {
            var ui = new GameObject("CrashFlash");
            var group = ui.AddComponent<CanvasGroup>();
            group.alpha = 0;
            flash = ui.AddComponent<FlashCamera>();
            flash.myCG = group;

            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(0, 1, 10);
            wall.AddComponent<BoxCollider>().size = new Vector3(20, 2, 1);

            var car = new GameObject("Car");
            car.transform.position = new Vector3(0, 1, 0);
            car.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
            body = car.AddComponent<Rigidbody>();
            body.mass = 1200;
            body.useGravity = false;
            car.AddComponent<CrashFlashHook>().flash = flash;
        });
        host.RunFrames(1);
        body.velocity = new Vector3(0, 0, speed);
        bool seen = false;
        for (int i = 0; i < 150 && !seen; i++)
        {
            host.RunFrames(1);
            seen = flash.flash;
        }
        Assert.Equal(flashes, seen);
        if (!flashes) return;
        Assert.Equal(1f, flash.myCG!.alpha, 1);
        host.RunSeconds(0.5f);
        flash.MineHit(); // a second hit during the fade starts it again at full white
        Assert.Equal(1f, flash.myCG.alpha);
        host.RunSeconds(1.02f);
        Assert.False(flash.flash);
        Assert.Equal(0f, flash.myCG.alpha);
    }
}
