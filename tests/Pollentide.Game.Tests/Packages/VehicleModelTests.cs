/*
 * Checks the vehicles that VehicleModels builds from the catalogue: shared materials, distinct
 * bodies, a complete player car and the shape of the rims. The showroom tests get one model per
 * catalogue entry from BuildShowroom and pair them by index. The rim test moves mesh vertices into
 * the wheel's frame and works out from the triangles what is hidden and what faces outward.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Tests.Packages;

public sealed class VehicleModelTests
{
    /// <summary>Every vehicle of the catalogue on one turntable, as the garage shows them.</summary>
    private static List<ShowroomVehicle> BuildShowroom(HeadlessHost host, VehicleCatalogue cat)
    {
        var models = new List<ShowroomVehicle>();
        host.Runtime.Batch(() =>
        {
            var stand = new GameObject("Turntable");
            // Models are added in catalogue order; the tests rely on that when they match
            // models[i] with cat[i].
            foreach (var spec in cat.Vehicles) models.Add(VehicleModels.BuildShowroom(spec, stand.transform));
        });
        return models;
    }
    [Fact]
    public void Showroom_models_colour_rims_and_smoke_with_the_shared_materials()
    {
        using var host = new HeadlessHost();
        var cat = VehicleCatalogue.Shared;
        var models = BuildShowroom(host, cat);
        host.RunFrames(5);
        var meshes = new HashSet<Mesh>();
        for (int i = 0; i < cat.Count; i++)
        {
            var m = models[i];
            var spec = cat[i];
            var renderers = m.Root.GetComponentsInChildren<MeshRenderer>();
            // One rim per wheel carries the vehicle's ring material, and two of the four must sit
            // under RearWheels. The comparison is by material object, so a copy of the right
            // colour would not count.
            Assert.Equal(4, renderers.Count(r => r.sharedMaterial == spec.RingMaterial));
            Assert.Same(spec.SmokeMaterial, m.WheelSmokes.GetComponentInChildren<ParticleSystem>()!.material);
            Assert.Equal(2, m.RearWheels.GetComponentsInChildren<MeshRenderer>().Count(r => r.sharedMaterial == spec.RingMaterial));
            var body = m.Root.transform.Find("Body")!.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.True(body.triangles.Length > 300);
            // A mesh used by two vehicles enters the set once, which would leave it smaller than
            // the catalogue.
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
        // The car is handed over inactive, so whoever creates one has to activate it after placing
        // it.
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

    [Fact]
    public void Every_rim_shows_its_face_and_spoke_ends_on_the_outer_side_and_builds_nothing_inside_its_tyre()
    {
        using var host = new HeadlessHost();
        var cat = VehicleCatalogue.Shared;
        var models = BuildShowroom(host, cat);
        for (int v = 0; v < cat.Count; v++)
        {
            var g = VehicleGeometry.For(cat[v]);
            float r = g.WheelRadius, w = g.TyreWidth;
            for (int i = 0; i < 4; i++)
            {
                // Single throws when a wheel name is missing or occurs twice, so it checks the
                // naming as well.
                var wheel = models[v].Root.GetComponentsInChildren<Transform>().Single(t => t.gameObject.name == VehicleModels.WheelName(i));
                var rim = wheel.Find("Rim")!;
                var mesh = rim.GetComponent<MeshFilter>()!.sharedMesh!;
                // The rim's vertices in the wheel's own frame, where the tyre is the solid |x| <= w/2, radius <= r.
                var toWheel = Matrix4x4.CreateFromQuaternion(rim.localRotation) * Matrix4x4.CreateTranslation(rim.localPosition);
                var p = mesh.vertices.Select(x => Vector3.Transform(x, toWheel)).ToArray();
                // Even-numbered wheels have their outer side towards -X, odd ones towards +X.
                float outward = i % 2 == 0 ? -1 : 1;
                // The margin of 0.0001 lets vertices lie on the tyre's surface. A triangle is
                // rejected only when its three corners are all inside.
                bool InTyre(Vector3 q) => MathF.Abs(q.X) < w * 0.5f - 1e-4f && MathF.Sqrt(q.Y * q.Y + q.Z * q.Z) < r - 1e-4f;
                float faceArea = 0;
                var t = mesh.triangles;
                for (int k = 0; k < t.Length; k += 3)
                {
                    Vector3 a = p[t[k]], b = p[t[k + 1]], c = p[t[k + 2]];
                    Assert.False(InTyre(a) && InTyre(b) && InTyre(c), $"{cat[v].Name} {wheel.gameObject.name}: a rim triangle hidden in the tyre at {a}");
                    // The cross product points along the triangle's normal and is twice its area
                    // long, hence the halving below. A share of 0.99 along X admits faces tilted
                    // by up to about 8°.
                    var f = Vector3.Cross(b - a, c - a);
                    if (f.X * outward > 0.99f * f.Length() && a.X * outward > w * 0.5f) faceArea += f.Length() / 2;
                }
                // The rim's face (a 14-sided disc of 0.62 r) and the five spoke ends (0.6 r by 0.12 r) face outward past the tyre.
                float disc = 0.5f * 14 * MathF.Sin(MathF.Tau / 14) * (0.62f * r) * (0.62f * r);
                // A spoke end covers 0.6 r × 0.12 r = 0.072 r². The disc is about 1.17 r² and five
                // ends add 0.36 r², so roughly 1.53 r² is expected, within 2 %. A face wound the
                // wrong way would be missing from the sum.
                Assert.InRange(faceArea, (disc + 5 * 0.072f * r * r) * 0.98f, (disc + 5 * 0.072f * r * r) * 1.02f);
            }
        }
    }
}
