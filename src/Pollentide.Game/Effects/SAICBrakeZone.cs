namespace Pollentide.Game.Effects;

/// <summary>Marks a trigger box as a brake zone: AI cars inside it keep to <see cref="targetSpeed"/> (km/h).</summary>
public sealed class SAICBrakeZone : Component
{
    public float targetSpeed = 50;
}
