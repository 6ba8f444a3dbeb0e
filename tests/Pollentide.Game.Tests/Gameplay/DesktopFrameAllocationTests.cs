/*
 * Holds keys and a stick in the loaded gameplay scene, then compares the thread's allocated bytes
 * before and after 10 000 reads of the controls and window focus.
 */
using Pollentide.Game.Controls;

namespace Pollentide.Game.Tests.Gameplay;

/// <summary>What the desktop pieces read every frame (bindings, driving input, the window's state) allocates nothing.</summary>
public sealed class DesktopFrameAllocationTests
{
    [Fact]
    public void Reading_driving_input_through_the_bindings_allocates_nothing()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var h = rig.Host;
        h.Hold(KeyCode.W);
        h.Hold(KeyCode.D);
        h.NextInput.StickX = 0.3f;
        h.RunFrames(10);
        var rt = h.Runtime;
        float sum = 0;
        bool any = false;
        // Warm-up, so that first-use costs such as JIT compilation fall outside the measured span.
        for (int i = 0; i < 100; i++) Read();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) Read();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // 100 + 10 000 reads at throttle 1 plus steer 1 make 20 200, which proves the held input
        // was really read.
        Assert.Equal(20_200, sum, 1);
        Assert.False(any);
        Assert.True(bytes == 0, $"{bytes} bytes over 10 000 reads");

        void Read()
        {
            sum += PlayerControls.Throttle + PlayerControls.Steer;
            any |= PlayerControls.Handbrake || PlayerControls.Pressed(GameControls.Help) || !WindowControl.Of(rt).Focused;
        }
    }
}
