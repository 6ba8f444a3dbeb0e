/*
 * Carries out the commands a recorded session consists of. Apply writes raw pointer, button, wheel
 * and pad values into the coming frame's input, and CheckPose compares an object's pose with the
 * recorded one. ScriptRunner calls both and passes commands whose Numbers were laid out by
 * InputScript.
 */
using System.Globalization;
using System.Numerics;

namespace Pollentide.Engine.Automation;

/// <summary>The script commands a recorded session writes: raw pointer, buttons, wheel and pad axes, and its end pose.</summary>
internal static class RecordedInput
{
    /// <summary>How far the replay's pose may be from the recorded one: a centimetre, also at points 2 m from the centre.</summary>
    public const float Metres = 0.01f, Radians = 0.005f;

    public static void Apply(ScriptCommand c, InputFrame next)
    {
        switch (c.Op)
        {
            case ScriptOp.Mouse: next.MousePosition = new Vector2(c.Numbers[0], c.Numbers[1]); break;
            case ScriptOp.MouseDown or ScriptOp.MouseUp:
                bool down = c.Op == ScriptOp.MouseDown;
                if (c.Text == "left") next.MouseLeft = down; else next.MouseRight = down;
                break;
            // Adds rather than sets, so several wheel commands before one frame sum up.
            case ScriptOp.Wheel: next.Wheel += c.Numbers[0]; break;
            case ScriptOp.Pad:
                // "pad off" has no numbers, so it unplugs the pad and zeroes its axes, leaving no
                // stick or trigger held.
                next.HasGamepad = c.Numbers.Length == 4;
                next.StickX = next.HasGamepad ? c.Numbers[0] : 0;
                next.StickY = next.HasGamepad ? c.Numbers[1] : 0;
                next.TriggerLeft = next.HasGamepad ? c.Numbers[2] : 0;
                next.TriggerRight = next.HasGamepad ? c.Numbers[3] : 0;
                break;
        }
    }

    public static string? CheckPose(Runtime rt, ScriptCommand c)
    {
        var go = rt.FindByName(c.Text, includeInactive: false);
        if (go is null || !go.activeInHierarchy) return $"no active object named '{c.Text}'";
        var t = go.transform;
        var want = new Vector3(c.Numbers[0], c.Numbers[1], c.Numbers[2]);
        float off = Vector3.Distance(t.position, want);
        var q = MathEx.Euler(c.Numbers[3], c.Numbers[4], c.Numbers[5]);
        // q and -q are the same rotation, hence the absolute value. Rounding can lift the dot
        // product just above 1, where Acos gives NaN, hence the cap.
        float dot = MathF.Min(1, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(q), Quaternion.Normalize(t.rotation))));
        float angle = 2 * MathF.Acos(dot);
        if (off <= Metres && angle <= Radians) return null;
        return string.Create(CultureInfo.InvariantCulture, $"'{c.Text}' is at {t.position} ({off * 100:F1} cm away), turned {angle * 180 / MathF.PI:F2} degrees from the recorded pose");
    }
}
