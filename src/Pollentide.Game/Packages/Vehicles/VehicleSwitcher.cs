/*
 * Passes the player's input to a chosen car by setting canControl across the list, then retargets
 * the FollowCamera, which cuts to the new car.
 */
namespace Pollentide.Game.Packages;

/// <summary>Holds the scene's vehicles; the current one takes the player's input and the follow camera.</summary>
public sealed class VehicleSwitcher : Component
{
    public List<GameObject> vehicles = new();
    public int currentIndex;
    public FollowCamera? followCamera;

    public GameObject? CurrentVehicle => currentIndex >= 0 && currentIndex < vehicles.Count ? vehicles[currentIndex] : null;

    public void SwitchTo(int index)
    {
        // Checked before any state changes, so a bad index leaves the current car and camera as
        // they were.
        if (index < 0 || index >= vehicles.Count)
        {
            Debug.LogWarning($"VehicleSwitcher: no vehicle {index}");
            return;
        }
        currentIndex = index;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (v is null) continue;
            var c = v.GetComponent<VehicleController>();
            // On false, the car's own Update zeroes its steering, handbrake and nitro.
            if (c is not null) c.canControl = i == index;
        }
        if (followCamera is not null && vehicles[index] is not null) followCamera.target = vehicles[index].transform;
    }
}
