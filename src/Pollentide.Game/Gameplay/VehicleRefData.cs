using Pollentide.Game.Shell;
using Pollentide.Game.Missions;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Gameplay;

/// <summary>A passive record on vehicle objects: parts other tools may look up.</summary>
public sealed class VehicleRefData : Component
{
    public List<Transform> Wheels = new();
    public AudioSource? HornAudio;
    public GameObject? ColliderObj;
    public TrafficCar? CarHandlerScript;
    public Rigidbody? Rigidbody;
    public Transform? HazardLightsOff;
    public Transform? HazardLightsOn;
}
