namespace Pollentide.Game.Packages;

/// <summary>The driving keys beyond the steering and throttle axes, in one place so a binding table can take them over.</summary>
public static class DrivingKeys
{
    public const KeyCode Handbrake = KeyCode.Space;
    public const KeyCode HandbrakePad = KeyCode.JoystickA;
    public const KeyCode Nitro = KeyCode.LeftShift;
    public const KeyCode NitroAlt = KeyCode.RightShift;
    public const KeyCode NitroPad = KeyCode.JoystickX;
    /// <summary>The pad's default for the reset action (the "R" button's, with the keyboard's R).</summary>
    public const KeyCode ResetPad = KeyCode.JoystickY;
}
