using Pollentide.Game.Gameplay;
using Pollentide.Game.Packages;
using Pollentide.Game.Scenes;

namespace Pollentide.Game.Tests.Gameplay;

public sealed class SteadyPlayAllocationTests
{
    /// <summary>
    /// The town with its traffic and head-up display, driven hard (speed, drift meter and coins change, a
    /// handbrake turn, nitro): once warmed up, no frame allocates on the main thread. The one exception is
    /// inside the physics library's own step (its fast-body pass, a few hundred bytes when a fast car meets
    /// new geometry), counted apart and named in the message.
    /// </summary>
    [Fact]
    public void Driving_the_town_allocates_nothing_per_frame_once_warmed_up()
    {
        using var rig = new GameplayRig();
        GameScenes.Register(rig.Host.Runtime);
        rig.Host.Runtime.Scenes.LoadNow(GameScenes.Gameplay);
        var host = rig.Host;
        Assert.True(host.RunUntil(() => GameUI.manage!.gameStarted, 600), "the countdown never reached START");

        var start = (rig.Car.position, rig.Car.rotation);
        void Back()
        {
            // Each lap from the same place, so the measured one drifts as the warm-up did.
            rig.Car.position = start.position;
            rig.Car.rotation = start.rotation;
            rig.Body.velocity = System.Numerics.Vector3.Zero;
            rig.Body.angularVelocity = System.Numerics.Vector3.Zero;
            host.RunFrames(30);
        }

        // Warm-up: the same moves, so first calls, JIT and list growth are behind us.
        Drive(host, (i, s) => s());
        Back();
        Drive(host, (i, s) => s());
        Back();

        int coinsBefore = GameUI.manage!.totalDriftCoins, maxDrift = 0;
        var allocating = new List<string>();
        long total = 0, libraryTotal = 0;
        Drive(host, (frame, step) =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread(), library = Pollentide.Engine.Physics.stats!.JitterAllocatedBytes;
            step();
            long inLibrary = Pollentide.Engine.Physics.stats!.JitterAllocatedBytes - library;
            libraryTotal += inLibrary;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - inLibrary;
            total += bytes;
            maxDrift = Math.Max(maxDrift, GameUI.manage!.driftAmount);
            if (bytes != 0 && allocating.Count < 10) allocating.Add($"frame {frame}: {bytes} B");
        });

        Assert.True(GameUI.manage!.totalDriftCoins > coinsBefore && maxDrift > 100, "the measured lap drifted no coins: the read-outs never changed");
        Assert.True(TrafficSystem.Instance!.Cars.Count > 20, "the town had no traffic");
        Assert.True(total == 0, $"{total} bytes allocated: {string.Join(", ", allocating)} ({libraryTotal} more inside the physics library's step)");
    }

    /// <summary>About 12 s: straight, a handbrake turn each way with nitro, straight again.</summary>
    private static void Drive(HeadlessHost host, Action<int, Action> frame)
    {
        int n = 0;
        Action step = host.Step;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++) frame(n++, step);
        }
        host.Hold(KeyCode.W);
        Run(180);
        host.Hold(KeyCode.D);
        host.Hold(DrivingKeys.Handbrake);
        Run(90);
        host.Release(DrivingKeys.Handbrake);
        Run(30);
        host.Release(KeyCode.D);
        host.Hold(DrivingKeys.Nitro);
        Run(120);
        host.Release(DrivingKeys.Nitro);
        host.Hold(KeyCode.A);
        host.Hold(DrivingKeys.Handbrake);
        Run(90);
        host.Release(DrivingKeys.Handbrake);
        Run(30);
        host.Release(KeyCode.A);
        host.Hold(KeyCode.S);
        host.Release(KeyCode.W);
        Run(120);
        host.Release(KeyCode.S);
        host.Hold(KeyCode.W);
        Run(60);
        host.Release(KeyCode.W);
    }
}
