/*
 * Numbers the layers 8 to 12; drivable cars and their wheel colliders use Vehicle.
 */
using Pollentide.Game.Packages;

namespace Pollentide.Game.Content;

/// <summary>The game's vehicle layers.</summary>
public static class VehicleLayers
{
    public const int Vehicle = 8, Traffic = 9, Road = 10, Props = 11, Trigger = 12;
}
