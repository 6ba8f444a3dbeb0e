namespace Pollentide.Game.Controls;

/// <summary>
/// Driving input through the player's bindings: the bound keys, then the gamepad's stick and triggers
/// (axes are not rebound). The car and anything else that drives for the player reads it here.
/// </summary>
public static class PlayerControls
{
    private const float StickDeadZone = 0.15f;

    /// <summary>Steering, -1 (left) .. 1 (right).</summary>
    public static float Steer
    {
        get
        {
            var rt = Runtime.Current;
            var b = GameControls.Bindings(rt);
            float k = (b.Held(GameControls.SteerRight) ? 1 : 0) - (b.Held(GameControls.SteerLeft) ? 1 : 0);
            float stick = rt.Input.stickX;
            return MathEx.Clamp(k + (MathF.Abs(stick) > StickDeadZone ? stick : 0), -1, 1);
        }
    }

    /// <summary>Throttle, -1 (brake / reverse) .. 1 (full throttle).</summary>
    public static float Throttle
    {
        get
        {
            var rt = Runtime.Current;
            var b = GameControls.Bindings(rt);
            float k = (b.Held(GameControls.Throttle) ? 1 : 0) - (b.Held(GameControls.Brake) ? 1 : 0);
            return MathEx.Clamp(k + rt.Input.triggerRight - rt.Input.triggerLeft, -1, 1);
        }
    }

    public static bool Handbrake => GameControls.Bindings(Runtime.Current).Held(GameControls.Handbrake);

    public static bool Held(string action) => GameControls.Bindings(Runtime.Current).Held(action);

    public static bool Pressed(string action) => GameControls.Bindings(Runtime.Current).Pressed(action);
}
