namespace Pollentide.Game.Packages;

/// <summary>
/// One traffic car: kinematic while it follows its lane; a hard hit makes it dynamic so it is knocked
/// about, after which the traffic system puts it back on its lane or takes it away.
/// </summary>
public sealed class TrafficCar : Component
{
    public int lane = -1;
    /// <summary>Distance along the lane, metres.</summary>
    public float along;
    public float speed;
    public float length = 4.4f;
    /// <summary>Relative speed (m/s) above which a hit knocks the car loose.</summary>
    public float knockSpeed = 5;
    public Rigidbody? body;

    public bool knocked { get; internal set; }
    internal float knockedTime;
    internal float waitTime;
    internal bool waitingAtJunction;
    /// <summary>Stopped at the line with nothing but the junction's other users keeping it there.</summary>
    internal bool readyAtJunction;
    internal float standingTime;
    /// <summary>Holds the junction ahead: the lane across it that it was let onto (-1: none).</summary>
    internal int clearedInto = -1;
    /// <summary>The lane across the last junction, while the car's tail may still be in it (-1: none).</summary>
    internal int leftJunctionBy = -1;
    /// <summary>Seconds spent standing behind something that does not move; past a few, the car goes round it.</summary>
    internal float blockedTime;
    /// <summary>Sideways offset from the lane, metres (+ right), and the distance driven since it pulled out.</summary>
    internal float sideOffset, passDistance;
    internal bool passing;
    /// <summary>Back from a knock, still easing onto its lane.</summary>
    internal bool rejoining;
    internal float rejoinTime, rejoinHold;
    /// <summary>A moving body touched it during the last step; a rejoining car waits for it to go.</summary>
    internal bool touched;
    /// <summary>A moving body it ran into ahead; it keeps its distance from it while it stays in the way.</summary>
    internal Rigidbody? bumpedInto;
    internal int nextLane = -1;
    internal TrafficSystem? system;

    private MeshRenderer? look;

    public bool shown => look is null || look.enabled;

    protected override void Awake()
    {
        body ??= GetComponent<Rigidbody>();
        look = GetComponent<MeshRenderer>();
    }

    internal void SetShown(bool on)
    {
        look ??= GetComponent<MeshRenderer>();
        if (look is not null) look.enabled = on;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (knocked || body is null) return;
        NoteTouch(collision);
        // Only a vehicle that is itself moving knocks a car loose; ground and kerbs do not.
        if (collision.rigidbody is null || collision.rigidbody.isKinematic) return;
        if (collision.relativeVelocity.Length() < knockSpeed) return;
        knocked = true;
        knockedTime = 0;
        body.isKinematic = false;
        body.velocity = transform.forward * speed;
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!knocked) NoteTouch(collision);
        if (body is null || collision.rigidbody is not { isKinematic: false } rb || rb.gameObject.tag != "Player") return;
        // Leaning on it stops the player dead, so read the push from the pedal: forward into a car ahead, reverse into one behind.
        var vc = rb.GetComponent<VehicleController>();
        if (vc is null || vc.accelInput * Vector3.Dot(transform.position - rb.position, rb.transform.forward) <= 0) return;
        if (!knocked)
        {
            // A kinematic car would be an immovable wall: after a moment of pushing it is knocked loose.
            shoveTime += Time.fixedDeltaTime;
            if (shoveTime < 0.4f) return;
            knocked = true;
            knockedTime = 0;
            body.isKinematic = false;
            body.velocity = transform.forward * speed;
            return;
        }
        // It would roll on its wheels; as a box it slides on the road, so most of that sliding friction is
        // given back along the push.
        var push = rb.transform.forward * MathF.Sign(vc.accelInput);
        push.Y = 0;
        body.AddForce(push * (0.5f * body.mass * 9.81f));
    }

    /// <summary>Seconds the player has been pushing against it; eases off when the push stops.</summary>
    internal float shoveTime;

    private void NoteTouch(Collision collision)
    {
        if (collision.rigidbody is not { isKinematic: false }) return;
        if (rejoining) touched = true;
        // Something its look-ahead ray missed is in front of it: a kinematic car would shove it along.
        else if (Vector3.Dot(collision.point - transform.position, transform.forward) > length * 0.25f) bumpedInto = collision.rigidbody;
    }
}
