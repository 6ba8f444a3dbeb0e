namespace Pollentide.Game.Effects;

/// <summary>
/// A camera that eases, every physics step, towards a point behind (or in front of) and above its target,
/// in the target's own frame, and turns to face it smoothly or at once.
/// </summary>
public sealed class CameraSmoothFollow : Component
{
    public Transform? target;
    public float distance = 3;
    public float height = 3;
    public float damping = 5;
    public bool smoothRotation = true;
    public bool followBehind = true;
    public float rotationDamping = 10;

    protected override void FixedUpdate()
    {
        // Without a target the camera stays where it is.
        if (target is null) return;
        float dt = Time.fixedDeltaTime;
        var wanted = target.TransformPoint(new Vector3(0, height, followBehind ? -distance : distance));
        var pos = Vector3.Lerp(transform.position, wanted, MathEx.Clamp01(dt * damping));
        transform.position = pos;
        var look = target.position - pos;
        if (look.LengthSquared() < 1e-10f) return;
        var face = MathEx.LookRotation(look, target.up);
        transform.rotation = smoothRotation ? MathEx.Slerp(transform.rotation, face, dt * rotationDamping) : face;
    }
}

/// <summary>Turns its object about the vertical axis towards the player's vehicle (signs, characters).</summary>
public sealed class LookAt : Component
{
    public Transform? target;
    public Vector3 relativePos;

    protected override void Start() => target = CurrentPlayer();

    protected override void Update()
    {
        if (target is null || !target) target = CurrentPlayer();
        if (target is null) return;
        // Towards the vehicle from here, level: only the turn about the vertical axis is kept.
        relativePos = target.position - transform.position;
        var flat = new Vector3(relativePos.X, 0, relativePos.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        var q = MathEx.LookRotation(flat, Vector3.UnitY);
        transform.localRotation = Quaternion.Normalize(new Quaternion(0, q.Y, 0, q.W));
    }

    private static Transform? CurrentPlayer() => Missions.Mission_Manager.instance?.VeH_manager?.CurrentPlayer;
}
