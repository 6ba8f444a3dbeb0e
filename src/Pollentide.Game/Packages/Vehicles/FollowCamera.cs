namespace Pollentide.Game.Packages;

/// <summary>Follows its target from behind and above, smoothed, looking a little ahead of where it is going.</summary>
public sealed class FollowCamera : Component
{
    public Transform? target;
    public float distance = 7.5f;
    public float height = 3.2f;
    public float lookHeight = 1.2f;
    public float smoothTime = 0.18f;
    public float lookAhead = 0.25f;

    private Vector3 velocity;
    private Vector3 lastTargetPos;
    private Vector3 targetVelocity;
    private Transform? lastTarget;

    protected override void LateUpdate()
    {
        var t = target;
        if (t is null || !t.gameObject.activeInHierarchy) { lastTarget = null; return; }
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        var pos = t.position;
        if (!ReferenceEquals(lastTarget, t))
        {
            // A new target: cut to it rather than sweeping across the map.
            lastTarget = t;
            lastTargetPos = pos;
            targetVelocity = Vector3.Zero;
            velocity = Vector3.Zero;
            transform.position = Desired(t, pos);
        }
        targetVelocity = Vector3.Lerp(targetVelocity, (pos - lastTargetPos) / dt, MathEx.Clamp01(dt * 4));
        lastTargetPos = pos;
        transform.position = MathEx.SmoothDamp(transform.position, Desired(t, pos), ref velocity, smoothTime, dt);
        var look = pos + Vector3.UnitY * lookHeight + targetVelocity * lookAhead;
        var dir = look - transform.position;
        if (dir.LengthSquared() > 1e-4f) transform.rotation = MathEx.LookRotation(dir);
    }

    private Vector3 Desired(Transform t, Vector3 pos)
    {
        var fwd = t.forward;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(fwd);
        return pos - fwd * distance + Vector3.UnitY * height;
    }
}
