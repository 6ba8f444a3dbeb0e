using Pollentide.Game.Content;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Tests.Packages;

public sealed class VehicleModelTests
{
    [Fact]
    public void Showroom_models_colour_rims_and_smoke_with_the_shared_materials()
    {
        using var host = new HeadlessHost();
        var cat = VehicleCatalogue.Shared;
        var models = new List<ShowroomVehicle>();
        host.Runtime.Batch(() =>
        {
            var stand = new GameObject("Turntable");
            foreach (var spec in cat.Vehicles) models.Add(VehicleModels.BuildShowroom(spec, stand.transform));
        });
        host.RunFrames(5);
        var meshes = new HashSet<Mesh>();
        for (int i = 0; i < cat.Count; i++)
        {
            var m = models[i];
            var spec = cat[i];
            var renderers = m.Root.GetComponentsInChildren<MeshRenderer>();
            Assert.Equal(4, renderers.Count(r => r.sharedMaterial == spec.RingMaterial));
            Assert.Same(spec.SmokeMaterial, m.WheelSmokes.GetComponentInChildren<ParticleSystem>()!.material);
            Assert.Equal(2, m.RearWheels.GetComponentsInChildren<MeshRenderer>().Count(r => r.sharedMaterial == spec.RingMaterial));
            var body = m.Root.transform.Find("Body")!.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.True(body.triangles.Length > 300);
            meshes.Add(body);
        }
        // Five distinct bodies.
        Assert.Equal(cat.Count, meshes.Count);
    }

    [Fact]
    public void Player_vehicle_is_created_inactive_and_complete()
    {
        using var host = new HeadlessHost();
        GameObject car = null!;
        var spec = VehicleCatalogue.Shared[2];
        host.Runtime.Batch(() => car = VehicleModels.CreatePlayerVehicle(spec, null));
        Assert.False(car.activeSelf);
        Assert.Equal("Player", car.tag);
        var vc = car.GetComponent<VehicleController>()!;
        Assert.Equal(4, vc.wheels.Length);
        Assert.NotNull(vc.body);
        Assert.NotNull(vc.highEngineSound);
        Assert.NotNull(vc.idleEngineSound);
        Assert.NotNull(vc.lowCrashSound);
        Assert.Same(spec.RingMaterial, vc.ringMaterial);
        Assert.Same(spec.SmokeMaterial, vc.smokeMaterial);
    }
}
