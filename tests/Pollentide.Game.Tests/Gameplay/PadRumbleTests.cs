using Pollentide.Game.Gameplay;

namespace Pollentide.Game.Tests.Gameplay;

/// <summary>Gamepad rumble asked for by the player's car, under the vibration setting.</summary>
public sealed class PadRumbleTests
{
    /// <summary>Full throttle along the tiny map's cross street into the ring road's edge; the frames that asked for a rumble.</summary>
    private static List<int> DriveIntoTheEnd(int vibrationActive)
    {
        using var rig = new GameplayRig(p => p.SetInt("VibrationActive", vibrationActive)).LoadGameplay();
        var h = rig.Host;
        h.RunUntil(() => rig.Controller.canControl, 600);
        var window = WindowControl.Of(h.Runtime);
        window.ClearRumble();
        var frames = new List<int>();
        h.Hold(KeyCode.W);
        for (int i = 0; i < 600; i++)
        {
            h.Step();
            if (window.RumbleStrength > 0) frames.Add(i);
            window.ClearRumble();
        }
        return frames;
    }

    [Fact]
    public void The_car_rumbles_where_it_hits_the_road_end_while_vibration_is_on_and_never_when_off()
    {
        var on = DriveIntoTheEnd(0);
        Assert.NotEmpty(on);
        // The first five seconds are a straight, flat street: nothing to feel.
        Assert.True(on[0] > 300, $"first rumble at frame {on[0]}");
        Assert.Empty(DriveIntoTheEnd(1));
    }

    [Theory]
    [InlineData(3000, 3200, 0f)]     // an ordinary bump
    [InlineData(3000, 7000, 0f)]     // braking hard shifts load, still under the kerb jump
    [InlineData(3000, 9000, 0.46f)]  // a kerb taken at speed
    [InlineData(3000, 30000, 1f)]    // a kerb taken flat out: full strength
    [InlineData(0, 30000, 0f)]       // landing from the air is not a kerb
    public void A_wheel_load_jump_of_more_than_one_and_a_half_times_its_share_is_a_kerb(float before, float now, float strength)
    {
        Assert.Equal(strength, PadRumble.KerbJolt(before, now, 3065), 2);
    }
}
