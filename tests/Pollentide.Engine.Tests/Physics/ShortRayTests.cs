using System.Numerics;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests.Physics;

/// <summary>
/// Short ray casts are answered from per-layer lists and a grid of the static shapes, long ones by the
/// physics tree. Both must name the same shape at the same distance, also after the world changes under
/// the lists: a layer switched, a static object moved, a body moved across the grid, disabled or destroyed.
/// </summary>
public sealed class ShortRayTests
{
    private const int A = 0, B = 8, C = 11;
    private static readonly int[] Layers = { A, B, C };

    private sealed class World
    {
        public readonly List<GameObject> Statics = new();
        public readonly List<Rigidbody> Bodies = new();
    }

    // Shapes of every kind, turned, on three layers, in a 160 m square round the origin (cells on both
    // sides of zero), a few wide enough to cover many cells, and kinematic bodies among them.
    private static World Build(HeadlessHost host, int seed)
    {
        var w = new World();
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        host.Runtime.Batch(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                bool wide = i % 30 == 0;
                var go = new GameObject($"S{i}") { layer = Layers[i % 3] };
                go.transform.position = new Vector3(R(-80, 80), R(-2, 4), R(-80, 80));
                go.transform.rotation = MathEx.Euler(R(-30, 30), R(0, 360), R(-30, 30));
                AddShape(go, wide ? 3 : i % 4, wide, R);
                if (i % 5 == 0)
                {
                    var rb = go.AddComponent<Rigidbody>();
                    rb.isKinematic = true;
                    w.Bodies.Add(rb);
                }
                else w.Statics.Add(go);
            }
        });
        host.RunFrames(2);
        return w;
    }

    private static void AddShape(GameObject go, int kind, bool wide, Func<float, float, float> r)
    {
        switch (kind)
        {
            case 0: go.AddComponent<SphereCollider>().radius = r(0.3f, 2); break;
            case 1:
                var cyl = go.AddComponent<CylinderCollider>();
                cyl.radius = r(0.2f, 1.5f);
                cyl.height = r(1, 6);
                break;
            case 2:
                var cap = go.AddComponent<CapsuleCollider>();
                cap.radius = r(0.3f, 1);
                cap.height = r(2, 5);
                cap.direction = 2;
                break;
            default:
                var box = go.AddComponent<BoxCollider>();
                box.size = wide ? new Vector3(r(140, 200), 0.5f, r(2, 4)) : new Vector3(r(0.5f, 4), r(0.5f, 3), r(0.5f, 5));
                box.center = new Vector3(0, r(-0.5f, 0.5f), 0);
                break;
        }
    }

    /// <summary>
    /// Rays of up to 40 m aimed near the shapes, each under a random mask, against the same ray made long
    /// enough for the tree: both meet the same collider at the same distance, or both nothing within reach.
    /// </summary>
    private static int Agree(World w, int seed, int rays = 600)
    {
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var targets = w.Statics.Select(s => s.transform).Concat(w.Bodies.Select(b => b.transform)).ToList();
        int hits = 0;
        for (int i = 0; i < rays; i++)
        {
            var at = targets[rng.Next(targets.Count)].position + new Vector3(R(-2, 2), R(-1, 1), R(-2, 2));
            // Level rays (as a bumper's) and rays along an axis are among them: zero components.
            var dir = Vector3.Normalize((i % 6) switch
            {
                0 => new Vector3(R(-1, 1), 0, R(-1, 1)),
                1 => new Vector3(0, 0, rng.Next(2) * 2 - 1),
                2 => new Vector3(rng.Next(2) * 2 - 1, 0, 0),
                _ => new Vector3(R(-1, 1), R(-0.3f, 0.3f), R(-1, 1)),
            });
            var origin = at - dir * R(1, 30);
            float reach = R(2, 40);
            int mask = rng.Next(4) switch { 0 => 1 << B, 1 => (1 << B) | (1 << C), 2 => 1 << A, _ => LayerMask.Everything };
            bool shortHit = Pollentide.Engine.Physics.Raycast(origin, dir, out var s, reach, mask);
            bool longHit = Pollentide.Engine.Physics.Raycast(origin, dir, out var l, 1000, mask);
            bool within = longHit && l.distance < reach;
            Assert.True(within == shortHit, $"ray {i} from {origin} along {dir} for {reach} m, mask {mask}: short {shortHit} ({s.collider?.name}), long {(longHit ? $"{l.collider?.name} at {l.distance}" : "none")}");
            if (!shortHit) continue;
            hits++;
            Assert.Same(l.collider, s.collider);
            Assert.Equal(l.distance, s.distance);
            Assert.Equal(l.normal, s.normal);
        }
        return hits;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_short_ray_meets_what_the_tree_meets(int seed)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var w = Build(host, seed);
        // Enough of the rays meet something for the comparison to mean anything.
        int hits = Agree(w, seed);
        Assert.True(hits > 90, $"{hits} hits");
    }

    [Fact]
    public void Bodies_made_or_removed_between_steps_are_met_or_missed_at_once()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var w = Build(host, 11);
        Assert.True(Agree(w, 11, 100) > 0);
        // Two crates on layer B one behind the other on the ray's line, made after the last step.
        GameObject near = null!, far = null!;
        host.Runtime.Batch(() =>
        {
            near = Crate("Near", new Vector3(0, 50, 10));
            far = Crate("Far", new Vector3(0, 50, 16));
        });
        var from = new Vector3(0, 50, 0);
        Assert.True(Pollentide.Engine.Physics.Raycast(from, Vector3.UnitZ, out var first, 30, 1 << B));
        Assert.Equal("Near", first.collider!.name);
        near.GetComponent<Rigidbody>()!.enabled = false;
        near.GetComponent<BoxCollider>()!.enabled = false;
        Assert.True(Pollentide.Engine.Physics.Raycast(from, Vector3.UnitZ, out var second, 30, 1 << B));
        Assert.Equal("Far", second.collider!.name);
        Assert.Equal(15f, second.distance, 3);

        static GameObject Crate(string name, Vector3 at)
        {
            var go = new GameObject(name) { layer = B };
            go.transform.position = at;
            go.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
            go.AddComponent<Rigidbody>().isKinematic = true;
            return go;
        }
    }

    public enum Change { LayerSwitched, StaticMoved, BodyMovedFar, BodyDisabled, ColliderDisabled, ObjectDestroyed, BodyDestroyed }

    [Theory]
    [InlineData(Change.LayerSwitched)]
    [InlineData(Change.StaticMoved)]
    [InlineData(Change.BodyMovedFar)]
    [InlineData(Change.BodyDisabled)]
    [InlineData(Change.ColliderDisabled)]
    [InlineData(Change.ObjectDestroyed)]
    [InlineData(Change.BodyDestroyed)]
    public void Short_rays_follow_the_world_as_it_changes(Change change)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var w = Build(host, 7);
        // A post of its own on layer B in front of a ray on B; the ray's reach is short of the world's shapes.
        GameObject post = null!;
        host.Runtime.Batch(() =>
        {
            post = new GameObject("Post") { layer = B };
            post.transform.position = new Vector3(0, 50, 10);
            post.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
            if (change is Change.BodyMovedFar or Change.BodyDisabled or Change.BodyDestroyed) post.AddComponent<Rigidbody>().isKinematic = true;
        });
        host.RunFrames(1);
        var from = new Vector3(0, 50, 0);
        Assert.True(Pollentide.Engine.Physics.Raycast(from, Vector3.UnitZ, out var before, 20, 1 << B));
        Assert.Equal(9f, before.distance, 3);

        // Where the post is afterwards, and whether a ray on layer B should still meet it there.
        var newSpot = new Vector3(0, 50, 10);
        bool stillOnB = true;
        switch (change)
        {
            case Change.LayerSwitched: post.layer = C; stillOnB = false; break;
            case Change.StaticMoved: post.transform.position = newSpot = new Vector3(-45, 50, -37); break;
            case Change.BodyMovedFar: post.GetComponent<Rigidbody>()!.MovePosition(newSpot = new Vector3(10, 50, 0)); break;
            case Change.BodyDisabled: post.GetComponent<Rigidbody>()!.enabled = false; break;
            case Change.ColliderDisabled: post.GetComponent<BoxCollider>()!.enabled = false; stillOnB = false; break;
            case Change.ObjectDestroyed or Change.BodyDestroyed: EngineObject.Destroy(post); stillOnB = false; break;
        }
        host.RunFrames(2);

        bool atOld = Pollentide.Engine.Physics.Raycast(from, Vector3.UnitZ, out var old, 20, 1 << B);
        bool moved = newSpot != new Vector3(0, 50, 10);
        Assert.Equal(stillOnB && !moved, atOld);
        if (moved)
        {
            // From beside its new place, so the ray's cells are not the ones it left.
            Assert.True(Pollentide.Engine.Physics.Raycast(newSpot - new Vector3(0, 0, 10), Vector3.UnitZ, out var seen, 20, 1 << B), "the moved post is not where it went");
            Assert.Equal("Post", seen.collider!.name);
            Assert.Equal(9f, seen.distance, 3);
            Assert.False(Pollentide.Engine.Physics.Raycast(from - new Vector3(0, 0, 1), Vector3.UnitZ, 20, 1 << B), "the moved post is still met where it was");
        }
        if (change == Change.LayerSwitched)
        {
            Assert.True(Pollentide.Engine.Physics.Raycast(from, Vector3.UnitZ, out var onC, 20, 1 << C));
            Assert.Equal("Post", onC.collider!.name);
        }
        int hits = Agree(w, 70 + (int)change, 300);
        Assert.True(hits > 40, $"{hits} hits");
    }
}
