namespace Pollentide.Game.Missions;

/// <summary>The objective arrow on the head-up display; missions steer it through the two statics.</summary>
public sealed class Directional2DArrow : Component
{
    /// <summary>The current objective.</summary>
    public static GameObject? Target_Mission;

    /// <summary>The arrow is shown and steered while true.</summary>
    public static bool IsMission_;
}
