namespace Pollentide.Game.Gameplay;

/// <summary>Keyboard shortcuts for on-screen buttons and the developer views, kept together for rebinding.</summary>
public static class ShortcutKeys
{
    /// <summary>Opens the pause panel (the "II" button).</summary>
    public const KeyCode PauseActive = KeyCode.P;
    /// <summary>Pauses with the sound off (the "♪" button).</summary>
    public const KeyCode PauseGame = KeyCode.N;
    /// <summary>Puts the car back on its wheels (the "R" button).</summary>
    public const KeyCode ResetCar = KeyCode.R;
    /// <summary>Resumes from either pause panel.</summary>
    public const KeyCode Resume = KeyCode.Return;
    /// <summary>Shows or hides the brake zones of the AI cars as red boxes.</summary>
    public const KeyCode BrakeZoneDebugView = KeyCode.F4;
    /// <summary>On the test track: the camera chases the helicopter instead of the car.</summary>
    public const KeyCode HelicopterView = KeyCode.H;
}
