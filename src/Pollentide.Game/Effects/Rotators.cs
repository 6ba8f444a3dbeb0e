namespace Pollentide.Game.Effects;

/// <summary>Turns its object about its own z axis at 225 degrees a second (pickups, keys, beacons).</summary>
public sealed class Rotate : Component
{
    public float speed = 5;

    protected override void Start() => speed = 5;

    protected override void Update() => transform.Rotate(0, 0, 45 * speed * Time.deltaTime, Space.Self);
}

/// <summary>
/// Turns <see cref="spiningObject"/> about the world's vertical axis through its own position by
/// <see cref="speed"/> degrees every frame (a turntable, a sign).
/// </summary>
public sealed class Spining : Component
{
    public float speed;
    public GameObject? spiningObject;

    protected override void Update()
    {
        if (spiningObject is null) return;
        var t = spiningObject.transform;
        t.RotateAround(t.position, new Vector3(0, 90, 0), speed);
    }
}

/// <summary>A sky dome that turns with the main camera, so its painted horizon stays put on screen.</summary>
public sealed class RealSky : Component
{
    public GameObject? mainCamera;

    protected override void Start() => mainCamera = GameObject.Find("Main Camera");

    protected override void Update()
    {
        if (mainCamera is not null && mainCamera) transform.rotation = mainCamera.transform.rotation;
    }
}
