using Pollentide.Game.Gameplay;

namespace Pollentide.Game.Missions;

/// <summary>
/// The mission manager as far as free driving needs it: its mini-map object, which pause and the
/// refuelling station switch off and on, and its reference to the vehicle manager. The missions fill
/// in the rest.
/// </summary>
public sealed class Mission_Manager : Component
{
    public static Mission_Manager? instance { get => RunScoped.Get<Mission_Manager>(); set => RunScoped.Set(value); }

    public GameObject? miniMap;
    public VehicleManager? VeH_manager;

    /// <summary>Index of the mission whose trigger the player entered last.</summary>
    public int n;

    protected override void Awake()
    {
        if (instance is null || !instance) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Abandons the running mission and returns to free driving (the missions fill it in).</summary>
    public void Restart_Mission() { }
}
