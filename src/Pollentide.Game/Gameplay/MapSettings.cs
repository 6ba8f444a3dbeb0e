namespace Pollentide.Game.Gameplay;

/// <summary>One map of the gameplay scene: its content and how many traffic cars it keeps.</summary>
public sealed class MapSettings
{
    public GameObject? Object;
    public int TotalTrafficVehicles = 50;
}
