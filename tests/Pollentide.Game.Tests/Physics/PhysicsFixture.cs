using Pollentide.Game.Content;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Tests.Physics;

/// <summary>Small worlds for the physics tests: flat ground and a drivable car on it.</summary>
internal static class PhysicsFixture
{
    public static GameObject Ground(float size = 600)
    {
        var g = new GameObject("Ground") { tag = "Ground", layer = VehicleLayers.Road };
        g.transform.position = new Vector3(0, -0.5f, 0);
        var box = g.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1, size);
        return g;
    }

    /// <summary>The player car of catalogue entry <paramref name="index"/>, active, standing at <paramref name="at"/>.</summary>
    public static VehicleController Car(HeadlessHost host, Vector3 at, int index = 0, bool withGround = true)
    {
        GameObject car = null!;
        host.Runtime.Batch(() =>
        {
            if (withGround) Ground();
            car = VehicleModels.CreatePlayerVehicle(VehicleCatalogue.Shared[index], null);
            car.transform.position = at;
            car.SetActive(true);
        });
        return car.GetComponent<VehicleController>()!;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
