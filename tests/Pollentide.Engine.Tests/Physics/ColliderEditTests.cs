using System.Numerics;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests.Physics;

/// <summary>
/// Colliders are rebuilt when what shapes them changes between steps: their own values, or their object's
/// place and scale (also through a parent). The physics layer skips the scale walk while a transform is
/// unchanged, so each way of editing is checked here by where a ray meets the shape afterwards.
/// </summary>
public sealed class ColliderEditTests
{
    public enum Edit { BoxSize, BoxCenter, SphereRadius, CapsuleHeight, CylinderRadius, ObjectMoved, ObjectScaled, ParentScaled, ParentMoved }

    // A post 10 m away across the ray's path; every edit makes it reach 2 m further towards the ray's start.
    [Theory]
    [InlineData(Edit.BoxSize)]
    [InlineData(Edit.BoxCenter)]
    [InlineData(Edit.SphereRadius)]
    [InlineData(Edit.CapsuleHeight)]
    [InlineData(Edit.CylinderRadius)]
    [InlineData(Edit.ObjectMoved)]
    [InlineData(Edit.ObjectScaled)]
    [InlineData(Edit.ParentScaled)]
    [InlineData(Edit.ParentMoved)]
    public void An_edit_between_steps_moves_the_surface_a_ray_meets(Edit edit)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        Collider shape = null!;
        GameObject parent = null!;
        host.Runtime.Batch(() =>
        {
            parent = new GameObject("Parent");
            var post = new GameObject("Post", parent.transform);
            post.transform.localPosition = new Vector3(10, 0, 0);
            shape = edit switch
            {
                Edit.SphereRadius => post.AddComponent<SphereCollider>(),
                Edit.CapsuleHeight => Capsule(post),
                Edit.CylinderRadius => post.AddComponent<CylinderCollider>(),
                _ => post.AddComponent<BoxCollider>(),
            };
        });
        host.RunFrames(2);
        // The ray runs along +X at the height of the post's centre: the near face is at x = 9.5 before.
        float before = Hit(host);
        Assert.Equal(9.5f, before, 2);

        var t = shape.transform;
        switch (edit)
        {
            case Edit.BoxSize: ((BoxCollider)shape).size = new Vector3(5, 1, 1); break;
            case Edit.BoxCenter: ((BoxCollider)shape).center = new Vector3(-2, 0, 0); break;
            case Edit.SphereRadius: ((SphereCollider)shape).radius = 2.5f; break;
            case Edit.CapsuleHeight: ((CapsuleCollider)shape).height = 5; break;
            case Edit.CylinderRadius: ((CylinderCollider)shape).radius = 2.5f; break;
            case Edit.ObjectMoved: t.position = new Vector3(8, 0, 0); break;
            case Edit.ObjectScaled: t.localScale = new Vector3(5, 1, 1); break;
            case Edit.ParentScaled: parent.transform.localScale = new Vector3(1, 1, 1) * 0.8f; break;
            case Edit.ParentMoved: parent.transform.position = new Vector3(-2, 0, 0); break;
        }
        host.RunFrames(1);
        float expected = edit == Edit.ParentScaled ? 8 - 0.4f : 7.5f;
        Assert.Equal(expected, Hit(host), 2);
    }

    [Fact]
    public void An_edit_on_a_moving_body_reshapes_it_too()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        BoxCollider box = null!;
        host.Runtime.Batch(() =>
        {
            var go = new GameObject("Crate");
            go.transform.position = new Vector3(10, 0, 0);
            box = go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
        });
        host.RunFrames(2);
        Assert.Equal(9.5f, Hit(host), 2);
        box.size = new Vector3(5, 1, 1);
        host.RunFrames(1);
        Assert.Equal(7.5f, Hit(host), 2);
    }

    // A small fast ball thrown at a thin wall passes through it between two steps unless its path is swept.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fast_small_body_stops_at_a_thin_wall_also_once_it_is_no_longer_kinematic(bool wasKinematic)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        Rigidbody ball = null!;
        host.Runtime.Batch(() =>
        {
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(10, 0, 0);
            wall.AddComponent<BoxCollider>().size = new Vector3(0.2f, 6, 6);
            var go = new GameObject("Ball");
            go.AddComponent<SphereCollider>().radius = 0.1f;
            ball = go.AddComponent<Rigidbody>();
            ball.useGravity = false;
            ball.isKinematic = wasKinematic;
        });
        host.RunFrames(2);
        if (wasKinematic)
        {
            ball.isKinematic = false;
            host.RunFrames(1);
        }
        ball.velocity = new Vector3(60, 0, 0);
        host.RunFrames(30);
        Assert.True(ball.position.X < 10, $"the ball went through the wall to x = {ball.position.X}");
    }

    private static CapsuleCollider Capsule(GameObject go)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.direction = 0;
        c.height = 1;
        return c;
    }

    private static float Hit(HeadlessHost host)
    {
        host.Runtime.MakeCurrent();
        Assert.True(Pollentide.Engine.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out var hit, 50), "the ray met nothing");
        return hit.distance;
    }
}
