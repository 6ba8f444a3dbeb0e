/*
 * Each Poll refills the held keys and overwrites the mouse position, mouse buttons and pad axes of
 * the frame it is given, while wheel movement and taps are added to what the frame already holds.
 * Two fixed tables translate raylib keys and pad buttons to engine key codes, and both kinds end
 * up together in HeldKeys. Poll walks the keyboard table for keys that are down, then uses Map to
 * translate raylib's queue of presses.
 */
using Pollentide.Engine;
using Raylib_cs;

namespace Pollentide.Desktop;

/// <summary>Reads keyboard, mouse and the first gamepad into the engine's next input frame.</summary>
internal static class InputMapper
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys = BuildKeys();

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        // Adding i relies on both enums numbering their letters consecutively: i = 2 pairs C with
        // C. The digit and function-key loops need the same of their ranges.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.Add((KeyboardKey.Escape, KeyCode.Escape));
        list.Add((KeyboardKey.Enter, KeyCode.Return));
        // Both Enter keys give Return, so it stays held until neither is down.
        list.Add((KeyboardKey.KpEnter, KeyCode.Return));
        list.Add((KeyboardKey.Space, KeyCode.Space));
        list.Add((KeyboardKey.Backspace, KeyCode.Backspace));
        list.Add((KeyboardKey.Tab, KeyCode.Tab));
        list.Add((KeyboardKey.LeftShift, KeyCode.LeftShift));
        list.Add((KeyboardKey.RightShift, KeyCode.RightShift));
        list.Add((KeyboardKey.LeftControl, KeyCode.LeftControl));
        list.Add((KeyboardKey.RightControl, KeyCode.RightControl));
        list.Add((KeyboardKey.LeftAlt, KeyCode.LeftAlt));
        list.Add((KeyboardKey.RightAlt, KeyCode.RightAlt));
        list.Add((KeyboardKey.Up, KeyCode.UpArrow));
        list.Add((KeyboardKey.Down, KeyCode.DownArrow));
        list.Add((KeyboardKey.Left, KeyCode.LeftArrow));
        list.Add((KeyboardKey.Right, KeyCode.RightArrow));
        return list.ToArray();
    }

    private static readonly (GamepadButton Button, KeyCode Code)[] Pad =
    {
        (GamepadButton.RightFaceDown, KeyCode.JoystickA),
        (GamepadButton.RightFaceRight, KeyCode.JoystickB),
        (GamepadButton.RightFaceLeft, KeyCode.JoystickX),
        (GamepadButton.RightFaceUp, KeyCode.JoystickY),
        (GamepadButton.MiddleRight, KeyCode.JoystickStart),
        (GamepadButton.MiddleLeft, KeyCode.JoystickBack),
        (GamepadButton.LeftTrigger1, KeyCode.JoystickLB),
        (GamepadButton.RightTrigger1, KeyCode.JoystickRB),
        (GamepadButton.LeftFaceUp, KeyCode.JoystickDpadUp),
        (GamepadButton.LeftFaceDown, KeyCode.JoystickDpadDown),
        (GamepadButton.LeftFaceLeft, KeyCode.JoystickDpadLeft),
        (GamepadButton.LeftFaceRight, KeyCode.JoystickDpadRight),
        (GamepadButton.LeftThumb, KeyCode.JoystickLeftStick),
        (GamepadButton.RightThumb, KeyCode.JoystickRightStick),
    };

    public static void Poll(InputFrame next)
    {
        // Clearing has to come before both the keyboard and the pad loop, or released keys would
        // stay held. Tapped is not cleared here.
        next.HeldKeys.Clear();
        foreach (var (k, c) in Keys)
            if (Raylib.IsKeyDown(k)) next.HeldKeys.Add(c);
        // A key pressed and released between two frames still counts once.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var code = Map((KeyboardKey)k);
            // Needs HeldKeys already filled from the keyboard: a press still down is found there
            // and is not a tap. Keys missing from the table come back as None and are dropped.
            if (code != KeyCode.None && !next.HeldKeys.Contains(code)) next.Tapped.Add(code);
        }
        next.MousePosition = Raylib.GetMousePosition();
        next.MouseLeft = Raylib.IsMouseButtonDown(MouseButton.Left);
        next.MouseRight = Raylib.IsMouseButtonDown(MouseButton.Right);
        // Added, not assigned, so polls into the same frame sum up: 1 then 2 gives 3.
        next.Wheel += Raylib.GetMouseWheelMove();

        next.HasGamepad = Raylib.IsGamepadAvailable(0);
        if (next.HasGamepad)
        {
            next.StickX = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            // Stick up is negative on the pad and forward in the game.
            next.StickY = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            // Triggers rest at -1.
            next.TriggerLeft = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1) * 0.5f;
            // Maps -1..1 to 0..1: -1 gives 0, 0 gives 0.5 and 1 gives 1.
            next.TriggerRight = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1) * 0.5f;
            foreach (var (b, c) in Pad)
                if (Raylib.IsGamepadButtonDown(0, b)) next.HeldKeys.Add(c);
        }
        else next.StickX = next.StickY = next.TriggerLeft = next.TriggerRight = 0;
    }

    /// <summary>
    /// Searches the table in order and returns None for a key it does not list.
    /// </summary>
    public static KeyCode Map(KeyboardKey k)
    {
        foreach (var (key, code) in Keys) if (key == k) return code;
        return KeyCode.None;
    }
}
