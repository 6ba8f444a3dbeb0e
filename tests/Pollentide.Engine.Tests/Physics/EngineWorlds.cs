using System.Numerics;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests.Physics;

/// <summary>Small worlds for the physics tests: flat ground on the road layer and a floating ball.</summary>
internal static class EngineWorlds
{
    /// <summary>The layer the ground is on (the game's road layer; the masks in the tests name it).</summary>
    public const int GroundLayer = 10;

    public static GameObject Ground(float size = 600)
    {
        var g = new GameObject("Ground") { tag = "Ground", layer = GroundLayer };
        g.transform.position = new Vector3(0, -0.5f, 0);
        var box = g.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1, size);
        return g;
    }

    internal static Rigidbody FloatingBall(HeadlessHost host, float mass)
    {
        Rigidbody body = null!;
        host.Runtime.Batch(() =>
        {
            var go = new GameObject("Ball");
            go.AddComponent<SphereCollider>();
            body = go.AddComponent<Rigidbody>();
            body.useGravity = false;
            body.angularDrag = 0;
            body.mass = mass;
        });
        host.RunFrames(1);
        return body;
    }
}
