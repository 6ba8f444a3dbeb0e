/*
 * Drives a car box into a wall in a headless world and checks that CrashFlashHook starts the
 * FlashCamera fade and tints the overlay image by how hard the hit was. Each row gives the speed,
 * the wall's mass and the veil alpha expected. The test builds the scene, launches the car, waits
 * for the flash, then restarts the fade by hand and follows it to its end.
 */
using Pollentide.Game.Effects;

namespace Pollentide.Game.Tests.Effects;

public sealed class CrashFlashTests
{
    [Theory]
    [InlineData(16f, 0f, true, 0.33f, 0.42f)]
    [InlineData(30f, 0f, true, 0.6f, 0.6f)]
    [InlineData(10f, 0f, false, 0, 0)]
    [InlineData(5f, 0f, false, 0, 0)]
    [InlineData(20f, 1500f, true, 0.3f, 0.6f)]
    [InlineData(20f, 40f, false, 0, 0)]
    public void A_hard_crash_veils_the_screen_by_its_strength_and_a_softer_one_or_a_knocked_prop_does_not(float speed, float obstacleMass, bool flashes, float minVeil, float maxVeil)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        FlashCamera flash = null!;
        Image veil = null!;
        Rigidbody body = null!;
        host.Runtime.Batch(() =>
        {
            var ui = new GameObject("CrashFlash");
            var group = ui.AddComponent<CanvasGroup>();
            group.alpha = 0;
            flash = ui.AddComponent<FlashCamera>();
            flash.myCG = group;
            veil = new GameObject("Flash", ui.transform).AddComponent<Image>();

            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(0, 1, 10);
            wall.AddComponent<BoxCollider>().size = new Vector3(20, 2, 1);
            // A mass of zero leaves the wall without a Rigidbody, so it stands as static scenery;
            // a positive mass makes it a loose body the car can knock away.
            if (obstacleMass > 0)
            {
                var b = wall.AddComponent<Rigidbody>();
                b.mass = obstacleMass;
                b.useGravity = false;
            }

            var car = new GameObject("Car");
            car.transform.position = new Vector3(0, 1, 0);
            car.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
            body = car.AddComponent<Rigidbody>();
            body.mass = 1200;
            body.useGravity = false;
            var hook = car.AddComponent<CrashFlashHook>();
            hook.flash = flash;
            hook.overlay = veil;
        });
        host.RunFrames(1);
        body.velocity = new Vector3(0, 0, speed);
        bool seen = false;
        // The gap is 7.5 m (wall face at z 9.5, car nose at z 2). The slowest row, 5 m/s, needs
        // about 1.5 s, and 150 frames of 0.02 s give it 3 s.
        for (int i = 0; i < 150 && !seen; i++)
        {
            host.RunFrames(1);
            seen = flash.flash;
        }
        Assert.Equal(flashes, seen);
        if (!flashes) return;
        // Compared to one decimal place, because the fade may already have taken a little off by
        // the end of the frame that set the flag.
        Assert.Equal(1f, flash.myCG!.alpha, 1);
        Assert.InRange(veil.color.a, minVeil, maxVeil);
        host.RunSeconds(0.5f);
        flash.MineHit(); // a second hit during the fade starts it again at full white
        Assert.Equal(1f, flash.myCG.alpha);
        host.RunSeconds(1.02f);
        Assert.False(flash.flash);
        Assert.Equal(0f, flash.myCG.alpha);
    }
}
