using System.Numerics;

namespace Pollentide.Engine;

/// <summary>
/// A small physics world of every collider kind the game uses, run for a couple of seconds on a background
/// thread with a runtime of its own. The first contact of a new pair of shapes otherwise compiles the
/// physics library's generic collision code on the main thread mid-drive (a 6 to 12 ms step).
/// </summary>
public static class PhysicsWarmup
{
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"pollentide-warmup-{Environment.ProcessId}-{Environment.CurrentManagedThreadId}");
        Directory.CreateDirectory(dir);
        var caller = Runtime.HasCurrent ? Runtime.Current : null;
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false });
            rt.RethrowCallbackErrors = false;
            rt.MakeCurrent();
            rt.Batch(Build);
            for (int i = 0; i < 150; i++)
            {
                HeadlessLoop.Frame(rt, 1f / 60f);
                Physics.Raycast(new Vector3(i % 7 - 3, 12, 0), new Vector3(0, -1, 0), out _, 30);
            }
        }
        finally
        {
            caller?.MakeCurrent();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Build()
    {
        // A triangle-mesh ground and a static box to land on.
        var ground = new GameObject("Ground");
        var mb = new MeshBuilder();
        Primitives.AddBox(mb, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Color.white);
        ground.AddComponent<MeshCollider>().sharedMesh = mb.Build("Ground");
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(6, 1, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 2, 8);

        // Each kind of body dropped on each other and on the ground, so every pair meets.
        for (int k = 0; k < 4; k++)
        {
            for (int level = 0; level < 4; level++)
            {
                var go = new GameObject($"Body{k}{level}");
                go.transform.position = new Vector3(k * 1.6f - 2.4f, 1 + level * 1.3f, (level % 2) * 0.3f);
                go.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f * level, 0.2f * k, 0.1f);
                switch ((k + level) % 4)
                {
                    case 0: go.AddComponent<BoxCollider>(); break;
                    case 1: go.AddComponent<SphereCollider>(); break;
                    case 2: go.AddComponent<CapsuleCollider>(); break;
                    default: go.AddComponent<CylinderCollider>(); break;
                }
                var rb = go.AddComponent<Rigidbody>();
                if (level == 3) rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
            }
        }

        // A kinematic box pushed through the pile and into the wall, and a trigger in its way.
        var pusher = new GameObject("Pusher");
        pusher.transform.position = new Vector3(-6, 0.6f, 0);
        pusher.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4);
        var bumper = pusher.AddComponent<SphereCollider>();
        bumper.center = new Vector3(0.9f, 0, 0);
        bumper.radius = 0.4f;
        pusher.AddComponent<Rigidbody>().isKinematic = true;
        pusher.AddComponent<Push>();
        var trigger = new GameObject("Trigger");
        trigger.transform.position = new Vector3(0, 1, 0);
        var tc = trigger.AddComponent<BoxCollider>();
        tc.isTrigger = true;
        tc.size = new Vector3(2, 2, 2);

        // A car on raycast wheels driving off; its body is two offset boxes, as the game's vehicles are
        // (shapes moved off the body's centre are a type of their own to the collision code).
        var car = new GameObject("Car");
        car.transform.position = new Vector3(0, 1, -6);
        car.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.6f, 3.6f);
        var cabin = car.AddComponent<BoxCollider>();
        cabin.center = new Vector3(0, 0.5f, -0.3f);
        cabin.size = new Vector3(1.4f, 0.5f, 1.8f);
        var body = car.AddComponent<Rigidbody>();
        body.mass = 1200;
        for (int w = 0; w < 4; w++)
        {
            var wheel = new GameObject("Wheel" + w, car.transform);
            wheel.transform.localPosition = new Vector3(w % 2 == 0 ? -0.8f : 0.8f, -0.3f, w < 2 ? 1.3f : -1.3f);
            var wc = wheel.AddComponent<WheelCollider>();
            wc.motorTorque = 400;
            wc.steerAngle = w < 2 ? 10 : 0;
        }
    }

    private sealed class Push : Component
    {
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>();
            rb?.MovePosition(transform.position + new Vector3(0.12f, 0, 0));
        }
    }
}
