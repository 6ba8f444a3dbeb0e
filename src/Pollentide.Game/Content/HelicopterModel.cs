using Pollentide.Game.Packages;

namespace Pollentide.Game.Content;

/// <summary>A small helicopter: body, tail boom, skids, main and tail rotors, on a dynamic body flown by <see cref="HelicopterController"/>.</summary>
public static class HelicopterModel
{
    public static GameObject Create(Vector3 position, WaypointRoute? route, Transform? parent, bool autoStart = true)
    {
        var root = new GameObject("Helicopter", parent) { tag = "Helicopter", layer = VehicleLayers.Props };
        root.SetActive(false);
        root.transform.position = position + Vector3.UnitY * 0.1f;
        var b = new MeshBuilder();
        var paint = Color.Hex("#2F5DA8");
        var dark = Color.Hex("#24272C");
        var glass = Color.Hex("#5A7C95");
        Primitives.AddBevelBox(b, new Vector3(0, 1.5f, 0.3f), new Vector3(2.0f, 1.8f, 3.6f), 0.6f, paint);
        Primitives.AddBevelBox(b, new Vector3(0, 1.7f, 1.7f), new Vector3(1.7f, 1.2f, 1.0f), 0.45f, glass);
        Primitives.AddBevelBox(b, new Vector3(0, 1.8f, -3.2f), new Vector3(0.5f, 0.5f, 4.2f), 0.2f, paint);
        Primitives.AddBox(b, new Vector3(0, 2.4f, -5.1f), new Vector3(0.15f, 1.3f, 0.8f), paint);
        Primitives.AddBox(b, new Vector3(0, 2.55f, 0.2f), new Vector3(0.35f, 0.5f, 0.35f), dark);
        foreach (float sx in new[] { -1f, 1f })
        {
            Primitives.AddCylinder(b, new Vector3(sx * 1.05f, 0.12f, 0.3f), MathEx.Euler(90, 0, 0), 0.07f, 3.6f, dark, 8);
            Primitives.AddBox(b, new Vector3(sx * 0.95f, 0.4f, 1.0f), new Vector3(0.08f, 0.6f, 0.08f), dark);
            Primitives.AddBox(b, new Vector3(sx * 0.95f, 0.4f, -0.5f), new Vector3(0.08f, 0.6f, 0.08f), dark);
        }
        root.AddComponent<MeshFilter>().sharedMesh = b.Build("Helicopter");
        root.AddComponent<MeshRenderer>().sharedMaterial = VehicleMaterials.Shared.Paint;

        var body = root.AddComponent<Rigidbody>();
        body.mass = 1500;
        body.angularDrag = 0.5f;
        body.centerOfMass = new Vector3(0, 1.2f, 0);
        var hull = root.AddComponent<BoxCollider>();
        hull.center = new Vector3(0, 1.3f, 0);
        hull.size = new Vector3(2.2f, 2.2f, 3.8f);
        var tail = root.AddComponent<BoxCollider>();
        tail.center = new Vector3(0, 1.8f, -3.4f);
        tail.size = new Vector3(0.5f, 0.6f, 4.0f);

        var follower = root.AddComponent<WaypointPathFollower>();
        follower.route = route;
        follower.speed = 14;
        follower.turnSpeed = 35;
        follower.reachDistance = 8;
        var heli = root.AddComponent<HelicopterController>();
        heli.body = body;
        heli.pathFollower = follower;
        heli.autoStart = autoStart;
        heli.hoverHeight = 25;

        var rotorMesh = new MeshBuilder();
        for (int k = 0; k < 4; k++)
            rotorMesh.Add(Primitives.Box(0.35f, 0.05f, 4.6f), new Vector3(0, 0, 0), MathEx.Euler(0, k * 90 + 45, 0), Vector3.One, dark);
        var main = Rotor(root.transform, "MainRotor", new Vector3(0, 2.85f, 0.2f), rotorMesh.Build("Main rotor"), new Vector3(0, 1, 0));
        var tailMesh = new MeshBuilder();
        for (int k = 0; k < 2; k++)
            tailMesh.Add(Primitives.Box(0.05f, 1.5f, 0.15f), Vector3.Zero, MathEx.Euler(k * 90, 0, 0), Vector3.One, dark);
        Rotor(root.transform, "TailRotor", new Vector3(0.15f, 2.5f, -5.2f), tailMesh.Build("Tail rotor"), new Vector3(1, 0, 0));

        var sound = new GameObject("EngineSound", root.transform);
        var a = sound.AddComponent<AudioSource>();
        a.clip = Sounds.Shared.Rotor;
        a.loop = true;
        a.volume = 0;
        a.spatialBlend = 1;
        a.playOnAwake = true;
        main.GetComponent<RotorSpin>()!.sound = a;
        return root;
    }

    private static GameObject Rotor(Transform parent, string name, Vector3 at, Mesh mesh, Vector3 axis)
    {
        var rotor = new GameObject(name, parent);
        rotor.transform.localPosition = at;
        var blades = new GameObject("Blades", rotor.transform);
        blades.AddComponent<MeshFilter>().sharedMesh = mesh;
        blades.AddComponent<MeshRenderer>().sharedMaterial = VehicleMaterials.Shared.Paint;
        var spin = rotor.AddComponent<RotorSpin>();
        spin.blades = blades.transform;
        spin.axis = axis;
        return rotor;
    }
}

/// <summary>Turns a rotor's blades with the engine and sets the rotor sound (the gameplay helicopter has its own rotor parts).</summary>
internal sealed class RotorSpin : Component
{
    public Transform? blades;
    public Vector3 axis = Vector3.UnitY;
    public AudioSource? sound;
    private HelicopterController? heli;

    protected override void Awake() => heli = transform.parent?.GetComponent<HelicopterController>();

    protected override void Update()
    {
        float v = heli?.GetEngineForceValue() ?? 0;
        if (blades is not null) blades.Rotate(axis, v * 1100 * Time.deltaTime, Space.Self);
        if (sound is not null)
        {
            sound.volume = v * 0.8f;
            sound.pitch = v + 0.1f;
            if (!sound.isPlaying && v > 0) sound.Play();
        }
    }
}
