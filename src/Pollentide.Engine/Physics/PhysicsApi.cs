using System.Numerics;

namespace Pollentide.Engine;

// The surface the game uses. The physics layer (Jitter2) stands behind these types; until it is attached
// they keep their values so scenes build and run headless.

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>A shape on an object. With <see cref="isTrigger"/> it only reports overlaps and never pushes.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public float friction = 0.6f;
    public float bounciness;
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}

/// <summary>Capsule along local Y (direction 1), X (0) or Z (2); height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2;
    public int direction = 1;
}

/// <summary>Cylinder along local Y.</summary>
public sealed class CylinderCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 1;
}

/// <summary>Static triangle mesh (roads, ramps, terrain). Triangles face up and out.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;
}

public sealed class Collision
{
    public GameObject gameObject = null!;
    public Collider? collider;
    public Rigidbody? rigidbody;
    public Vector3 relativeVelocity;
    public Vector3 point;
    public Vector3 normal;
    public float impulse;
    public Transform transform => gameObject.transform;
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => collider?.transform;
}

/// <summary>Layer names and masks.</summary>
public static class LayerMask
{
    private static readonly string[] names = new string[32];

    static LayerMask()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
        names[8] = "Vehicle"; names[9] = "Traffic"; names[10] = "Road"; names[11] = "Props"; names[12] = "Trigger"; names[13] = "Wheels";
    }

    public static int NameToLayer(string name) => Array.IndexOf(names, name);
    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] ?? "" : "";

    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public const int Everything = -1;
    public const int DefaultRaycastLayers = ~(1 << 2);
}
