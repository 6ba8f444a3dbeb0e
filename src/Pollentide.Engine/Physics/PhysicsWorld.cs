/*
 * Mirrors rigid bodies, colliders and wheels into a Jitter world and copies the moved bodies back
 * into their transforms. Register and Touch queue work, while Unregister takes things out at once.
 * Sync carries the queue out: it attaches colliders and wheels to the nearest enabled Rigidbody
 * above them, then rebuilds dirty bodies. StepInner syncs, feeds poses and velocities in, steps
 * the world and writes back; Raycast syncs too, so it sees fresh registrations. The stepping flag
 * holds off Sync and rays inside the world step, and dispatching holds off the clean-up of contact
 * records during callbacks.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pollentide.Engine;

/// <summary>
/// The physics layer: one Jitter2 world per runtime, stepped single-threaded in its deterministic mode
/// with four substeps, so a run with the same inputs replays exactly. Order per step: pending structure
/// changes, teleports, kinematic targets and drag; the world step (wheels every substep); transforms from
/// bodies; trigger and collision callbacks.
/// </summary>
internal sealed partial class PhysicsWorld : IPhysicsStep, IPhysicsQueries, IDisposable
{
    /// <summary>
    /// A step of 0.02 s runs as four substeps of 0.005 s, and OnPreSubStep gets that shorter time.
    /// </summary>
    public const int Substeps = 4;

    private readonly Runtime runtime;
    internal readonly World World;

    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    /// <summary>
    /// Colliders that found no Rigidbody above them and so own a static body; triggers are kept
    /// apart.
    /// </summary>
    private readonly List<Collider> statics = new();
    private readonly List<WheelCollider> wheels = new();
    /// <summary>
    /// Holds just the bodies with at least one attached wheel: Sync adds a body with its first
    /// wheel and DetachWheel drops it with its last.
    /// </summary>
    private readonly List<Rigidbody> wheeledBodies = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly List<WheelCollider> pendingWheels = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    /// <summary>
    /// Keyed by reference, so two shapes of equal size stay separate entries. Both ray filters
    /// reject a shape that is missing here.
    /// </summary>
    private readonly Dictionary<RigidBodyShape, Collider> shapeOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, RigidBodyShape> shapeById = new();
    /// <summary>
    /// Shared by Attach and Rebuild, which clear it before use; its contents mean nothing once
    /// either returns.
    /// </summary>
    private readonly List<RigidBodyShape> shapeScratch = new();
    /// <summary>
    /// True only inside World.Step. Sync and Raycast return early while it is set, since the
    /// world's structure must not change under the solver.
    /// </summary>
    private bool stepping;
    private bool dispatching;
    /// <summary>
    /// Bodies removed by a callback, whose contact records StepInner clears once dispatching is
    /// over.
    /// </summary>
    private readonly List<RigidBody> forgetLater = new();
    private float stepDt = 0.02f;

    private PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        World = new World
        {
            SubstepCount = Substeps,
            SolverIterations = (6, 4),
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
            Gravity = Physics.gravity,
        };
        World.BroadPhaseFilter = new LayerFilter(this);
        JitterFields.FillArbiterPool(World);
        World.PreSubStep += OnPreSubStep;
        // The filter delegates are made once here and reused, so a ray allocates no new delegate.
        rayPre = RayPreFilter;
        wheelPre = WheelPreFilter;
        InitTriggers();
    }

    /// <summary>The runtime's physics world, created on first use.</summary>
    internal static PhysicsWorld Of(Runtime rt)
    {
        if (rt.Physics is PhysicsWorld w) return w;
        w = new PhysicsWorld(rt);
        rt.Physics = w;
        return w;
    }

    /// <summary>
    /// Creates the world if the runtime has none yet, and is null only when there is no current
    /// runtime, in which case Register does nothing.
    /// </summary>
    private static PhysicsWorld? Current => Runtime.HasCurrent ? Of(Runtime.Current) : null;

    public void Dispose() => World.Dispose();

    // ---- registration (components call these from OnEnable / OnDisable) ----

    internal static void Register(Rigidbody rb)
    {
        var w = Current;
        if (w is null) return;
        if (!w.bodies.Contains(rb)) w.bodies.Add(rb);
        // Both flags are set so that Rebuild takes its full path instead of the one that keeps the
        // shapes.
        rb.ShapesDirty = rb.MotionDirty = true;
        w.MarkDirty(rb);
        // Colliders and wheels below now belong to this body.
        foreach (var c in rb.GetComponentsInChildren<Collider>()) w.Requeue(c);
        foreach (var wc in rb.GetComponentsInChildren<WheelCollider>()) w.Requeue(wc);
    }

    internal static void Unregister(Rigidbody rb)
    {
        // Looks at the runtime's world directly instead of through Current, which would create a
        // world just to remove something from it.
        if (!Runtime.HasCurrent || Runtime.Current.Physics is not PhysicsWorld w) return;
        w.bodies.Remove(rb);
        w.dirtyBodies.Remove(rb);
        w.wheeledBodies.Remove(rb);
        // A copy, because Detach removes each collider from rb.Colliders while this loop runs.
        var held = rb.Colliders.ToArray();
        foreach (var c in held) w.Detach(c);
        // At the next Sync these look for an owner again: another enabled Rigidbody further up
        // takes them, or they become static.
        foreach (var c in held) if (c.isActiveAndEnabled) w.Requeue(c);
        foreach (var wc in rb.Wheels.ToArray()) { w.DetachWheel(wc); if (wc.isActiveAndEnabled) w.Requeue(wc); }
        if (rb.J is not null)
        {
            foreach (var s in rb.J.Shapes) w.shortRays.Remove(s);
            w.ForgetBody(rb.J);
            w.World.Remove(rb.J);
            rb.J = null;
        }
    }

    internal static void Register(Collider c)
    {
        var w = Current;
        if (w is null) return;
        // Flags rather than list searches: the town registers four thousand colliders as it wakes.
        if (!c.Listed) { c.Listed = true; w.colliders.Add(c); }
        w.Requeue(c);
    }

    internal static void Unregister(Collider c)
    {
        if (!Runtime.HasCurrent || Runtime.Current.Physics is not PhysicsWorld w) return;
        if (c.Listed) { c.Listed = false; w.colliders.Remove(c); }
        // Taken out of the queue as well, so that the next Sync does not attach a collider that
        // has just left.
        if (c.Queued) { c.Queued = false; w.pendingColliders.Remove(c); }
        w.Detach(c);
    }

    internal static void Register(WheelCollider wc)
    {
        var w = Current;
        if (w is null) return;
        if (!w.wheels.Contains(wc)) w.wheels.Add(wc);
        w.Requeue(wc);
    }

    internal static void Unregister(WheelCollider wc)
    {
        if (!Runtime.HasCurrent || Runtime.Current.Physics is not PhysicsWorld w) return;
        w.wheels.Remove(wc);
        w.pendingWheels.Remove(wc);
        w.DetachWheel(wc);
    }

    /// <summary>A body's mass, centre or motion type changed.</summary>
    internal static void Touch(Rigidbody rb)
    {
        if (!Runtime.HasCurrent || Runtime.Current.Physics is not PhysicsWorld w) return;
        // A body that is not registered is ignored, since Register marks it dirty when it comes
        // in.
        if (w.bodies.Contains(rb)) w.MarkDirty(rb);
    }

    private void MarkDirty(Rigidbody rb)
    {
        if (!dirtyBodies.Contains(rb)) dirtyBodies.Add(rb);
    }

    private void Requeue(Collider c)
    {
        if (!c.Queued) { c.Queued = true; pendingColliders.Add(c); }
    }

    private void Requeue(WheelCollider wc)
    {
        if (!pendingWheels.Contains(wc)) pendingWheels.Add(wc);
    }

    public void OnActiveChanged(GameObject go, bool active)
    {
        // Components register and unregister themselves through OnEnable / OnDisable.
    }

    public void OnComponentDestroyed(Component c)
    {
        switch (c)
        {
            // A component that already unregistered itself comes through here harmlessly: the list
            // removals find nothing, and InWorld or a null J ends the rest.
            case Rigidbody rb: Unregister(rb); break;
            case Collider col: Unregister(col); break;
            case WheelCollider wc: Unregister(wc); break;
        }
    }

    // ---- structure ----

    /// <summary>Applies pending registrations: colliders find their bodies, dirty bodies rebuild their shapes.</summary>
    internal void Sync()
    {
        // The queues keep their entries, so work asked for during the world step is done by the
        // next Sync.
        if (stepping) return;
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            // Detaching first makes a requeue a full rebuild: the old static body or trigger entry
            // goes before the new one is made.
            Detach(c);
            if (!c.IsDestroyed && c.isActiveAndEnabled) Attach(c);
        }
        // The flags stay set until the whole list has been walked, so a collider requeued
        // meanwhile is not added twice.
        for (int i = 0; i < pendingColliders.Count; i++) pendingColliders[i].Queued = false;
        pendingColliders.Clear();
        for (int i = 0; i < pendingWheels.Count; i++)
        {
            var wc = pendingWheels[i];
            DetachWheel(wc);
            if (wc.IsDestroyed || !wc.isActiveAndEnabled) continue;
            var owner = FindOwner(wc.transform);
            // A wheel with no enabled Rigidbody above it is left out of the simulation; it is
            // queued again when such a body registers.
            if (owner is null) continue;
            wc.Owner = owner;
            wc.InWorld = true;
            owner.Wheels.Add(wc);
            if (!wheeledBodies.Contains(owner)) wheeledBodies.Add(owner);
        }
        pendingWheels.Clear();
        // Must come last: attaching and detaching colliders above marks their owners dirty, and
        // each body is then rebuilt once for all its changes.
        for (int i = 0; i < dirtyBodies.Count; i++) Rebuild(dirtyBodies[i]);
        dirtyBodies.Clear();
    }

    /// <summary>
    /// A body whose contact set and connection list already have room for a few contacts: Jitter makes them
    /// empty, so the first touch of every wall or car grew them mid-drive (garbage in steady play).
    /// </summary>
    private RigidBody NewBody(int room)
    {
        var b = World.CreateRigidBody();
        JitterFields.Contacts(b).EnsureCapacity(room);
        // Works only on a body just made: setting a list's Capacity below its Count throws.
        JitterFields.Connections(b).Capacity = room;
        return b;
    }

    // A moving body touches many pieces of road and wall at once; a wall rarely more than a few cars.
    private const int BodyContactRoom = 16, StaticContactRoom = 4;

    /// <summary>
    /// Starts at the object itself and climbs, so the nearest Rigidbody wins. A disabled one is
    /// passed over, which lets its colliders fall to a body higher up or become static.
    /// </summary>
    private static Rigidbody? FindOwner(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var rb = p.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.isActiveAndEnabled) return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        // CheckEdits compares this snapshot with the collider's current values to find out that it
        // needs rebuilding.
        c.Built = c.Shape();
        c.Place = c.transform;
        c.SeenTransformVersion = c.Place.Version;
        c.InWorld = true;
        var owner = FindOwner(c.transform);
        c.Owner = owner;
        // A trigger keeps its owner but never enters owner.Colliders, so attaching or detaching it
        // does not make the body rebuild its shapes.
        if (c.isTrigger) { AddTrigger(c); return; }
        if (owner is not null)
        {
            owner.Colliders.Add(c);
            owner.ShapesDirty = true;
            MarkDirty(owner);
            return;
        }
        // No Rigidbody above: the collider gets a static body of its own. The body carries
        // position and rotation, and the scale is baked into the shapes.
        var b = NewBody(StaticContactRoom);
        b.Position = c.transform.position;
        b.Orientation = c.transform.rotation;
        shapeScratch.Clear();
        // The zero offset and identity rotation are also what lets BuildShapes turn a mesh into
        // real triangles.
        BuildShapes(c, Vector3.Zero, Quaternion.Identity, c.transform.lossyScale, forStatic: true, shapeScratch);
        if (shapeScratch.Count > 0) b.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Static;
        b.Friction = c.friction;
        b.Restitution = c.bounciness;
        b.Tag = c;
        foreach (var s in shapeScratch) MapShape(s, c, gridded: true);
        c.StaticBody = b;
        statics.Add(c);
    }

    private void Detach(Collider c)
    {
        // Makes a second Detach harmless, as when Sync detaches a collider that was never
        // attached.
        if (!c.InWorld) return;
        c.InWorld = false;
        if (c.TriggerIndex >= 0 || triggers.Contains(c)) RemoveTrigger(c);
        if (c.StaticBody is not null)
        {
            ForgetBody(c.StaticBody);
            // The shape maps are cleared while the static body still lists its shapes, before it
            // leaves the world.
            foreach (var s in c.StaticBody.Shapes) UnmapShape(s);
            World.Remove(c.StaticBody);
            c.StaticBody = null;
            statics.Remove(c);
        }
        // Remove is false for triggers, so only a collider that gave its owner shapes causes a
        // rebuild, and only if that owner has a Jitter body to rebuild.
        if (c.Owner is not null && c.Owner.Colliders.Remove(c) && c.Owner.J is not null)
        {
            c.Owner.ShapesDirty = true;
            MarkDirty(c.Owner);
        }
        c.Owner = null;
    }

    /// <summary>Records the shape's collider; <paramref name="gridded"/> for a static collider's shape, already in place.</summary>
    private void MapShape(RigidBodyShape s, Collider c, bool gridded)
    {
        shapeOwner[s] = c;
        shapeById[s.ShapeId] = s;
        shortRays.Add(s, c.gameObject.layer, gridded);
    }

    private void UnmapShape(RigidBodyShape s)
    {
        shapeOwner.Remove(s);
        shapeById.Remove(s.ShapeId);
        shortRays.Remove(s);
    }

    private void DetachWheel(WheelCollider wc)
    {
        if (!wc.InWorld) return;
        wc.InWorld = false;
        if (wc.Owner is not null)
        {
            wc.Owner.Wheels.Remove(wc);
            if (wc.Owner.Wheels.Count == 0) wheeledBodies.Remove(wc.Owner);
        }
        wc.Owner = null;
        // Clears the last contact, so a detached wheel does not go on reporting ground under it.
        wc.grounded = false;
        wc.hit = default;
    }

    private void Rebuild(Rigidbody rb)
    {
        // A body disabled or destroyed while it was queued is skipped here; Register marks it
        // dirty again if it comes back.
        if (rb.IsDestroyed || !rb.isActiveAndEnabled) return;
        if (!rb.ShapesDirty && rb.J is not null)
        {
            // Only the motion type changed (a traffic car knocked loose or recovered): keep the shapes.
            if (rb.MotionDirty) ApplyMotion(rb);
            return;
        }
        var t = rb.transform;
        var rot = t.rotation;
        var com = rb.centerOfMass;
        bool fresh = rb.J is null;
        var b = rb.J ??= NewBody(BodyContactRoom);
        b.Tag = rb;
        if (fresh)
        {
            // Jitter places a body by its centre of mass, not by the object's origin. With the
            // object at height 1 and a centre of mass 0.5 below it, the body sits at 0.5, and a
            // collider at the origin gets an offset of +0.5.
            b.Position = t.TransformPoint(com);
            b.Orientation = rot;
            // Jitter's own damping is off because PrepareBodies applies drag and angularDrag
            // itself.
            b.Damping = (0, 0);
            rb.LastPosition = t.position;
            rb.LastRotation = rot;
        }
        // Has to come before ClearShapes, which empties the list this loop reads.
        foreach (var s in b.Shapes) UnmapShape(s);
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        shapeScratch.Clear();
        var inv = Quaternion.Inverse(rot);
        float friction = 0, bounce = 0;
        // The body's frame has no scale, so the centre of mass is scaled here before it is taken
        // off each collider's offset.
        var scaledCom = com * t.lossyScale;
        foreach (var c in rb.Colliders)
        {
            var ct = c.transform;
            var offset = Vector3.Transform(ct.position - t.position, inv) - scaledCom;
            var relRot = inv * ct.rotation;
            int before = shapeScratch.Count;
            BuildShapes(c, offset, relRot, ct.lossyScale, forStatic: false, shapeScratch);
            // The list gathers the shapes of all the colliders; starting at the earlier count maps
            // just the ones this collider added.
            for (int i = before; i < shapeScratch.Count; i++) MapShape(shapeScratch[i], c, gridded: false);
            friction = MathF.Max(friction, c.friction);
            bounce = MathF.Max(bounce, c.bounciness);
        }
        // Preserve leaves mass and inertia untouched; ApplyMotion below sets them from rb.mass
        // through SetMass.
        if (shapeScratch.Count > 0) b.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
        // Jitter holds friction per body here, so the roughest collider decides for all of them:
        // 0.2 and 0.7 give 0.7. A body without colliders gets 0.6.
        b.Friction = rb.Colliders.Count > 0 ? friction : 0.6f;
        b.Restitution = bounce;
        b.AffectedByGravity = rb.useGravity;
        ApplyMotion(rb);
        rb.ShapesDirty = false;
        var pv = rb.TakePendingVelocity();
        var pa = rb.TakePendingAngular();
        // Velocity given before the rebuild is added to what the body already has. A kinematic
        // body gets none of it, since PrepareBodies sets its velocity from its target.
        if (!rb.isKinematic && (pv != Vector3.Zero || pa != Vector3.Zero))
        {
            b.Velocity += pv;
            b.AngularVelocity += pa;
        }
    }

    /// <summary>
    /// Needs rb.J to be set. Sets motion type, sweeping and mass, and wakes the body so that the
    /// change takes effect.
    /// </summary>
    private static void ApplyMotion(Rigidbody rb)
    {
        var b = rb.J!;
        var want = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != want)
        {
            b.MotionType = want;
            // Jitter moves a kinematic body by its velocity, so what is left from its time as a
            // dynamic body would carry it on.
            if (want == MotionType.Kinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
        }
        // Sweeps only for bodies that contacts move: a kinematic body goes where it is sent whatever it
        // meets, and every velocity set on a swept body re-inserts its shapes into the broadphase at once
        // (fifty traffic cars each step).
        bool sweep = want == MotionType.Dynamic;
        if (b.EnableCcd != sweep) b.EnableCcd = sweep;
        SetMass(rb);
        b.SetActivationState(true);
        rb.MotionDirty = false;
    }

    private static void SetMass(Rigidbody rb)
    {
        var b = rb.J!;
        if (b.Shapes.Count > 0) b.SetMassInertia(rb.mass);
        else
        {
            // No shapes: a solid ball's inertia, so the body still turns sensibly.
            float i = 0.4f * rb.mass * 0.25f;
            // The ball's radius is 0.5, so 0.4·m·r² comes to 0.1·m: a mass of 10 gives 1 on the
            // diagonal and 0 elsewhere.
            var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            b.SetMassInertia(inertia, rb.mass);
        }
    }

    /// <summary>
    /// Offset and rot place the collider in the body's frame, measured from the centre of mass. A
    /// collider of a type not listed, or a mesh without triangles, adds nothing to the list.
    /// </summary>
    private static void BuildShapes(Collider c, Vector3 offset, Quaternion rot, Vector3 scale, bool forStatic, List<RigidBodyShape> into)
    {
        // Sizes take the absolute scale and centres the signed one: with a scale of -2 on X, a box
        // of size 1 centred at 1 becomes size 2 centred at -2.
        var s = Vector3.Abs(scale);
        // Spheres and capsules cannot stretch along one axis, so the largest scale counts: radius
        // 0.5 at scale (1, 2, 1) becomes 1.
        float maxS = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        RigidBodyShape? shape = null;
        Vector3 centre = Vector3.Zero;
        Quaternion axis = Quaternion.Identity;
        switch (c)
        {
            case BoxCollider box:
                centre = box.center * scale;
                var size = Vector3.Max(box.size * s, new Vector3(1e-3f));
                shape = new BoxShape(size);
                break;
            case SphereCollider sph:
                centre = sph.center * scale;
                shape = new SphereShape(MathF.Max(1e-3f, sph.radius * maxS));
                break;
            case CapsuleCollider cap:
                centre = cap.center * scale;
                float r = MathF.Max(1e-3f, cap.radius * maxS);
                // The collider's height includes both round ends, while Jitter wants the straight
                // part alone. Height 2 with radius 0.5 leaves 1; a height below 2r is raised to
                // 2r, which leaves nearly a ball.
                float h = MathF.Max(cap.height * maxS, 2 * r);
                shape = new CapsuleShape(r, MathF.Max(1e-3f, h - 2 * r));
                // Jitter's capsule stands along Y, so a quarter turn about Z lays it along X and
                // one about X lays it along Z.
                axis = cap.direction switch
                {
                    0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
                    2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
                    _ => Quaternion.Identity,
                };
                break;
            case CylinderCollider cyl:
                centre = cyl.center * scale;
                // Height follows the Y scale and radius the larger of X and Z, as the
                // cross-section stays round.
                shape = new CylinderShape(MathF.Max(1e-3f, cyl.height * s.Y), MathF.Max(1e-3f, cyl.radius * MathF.Max(s.X, s.Z)));
                break;
            case MeshCollider mc:
                var mesh = mc.sharedMesh;
                if (mesh is null || mesh.vertices.Length == 0 || mesh.triangles.Length < 3) return;
                if (forStatic && offset == Vector3.Zero && rot == Quaternion.Identity)
                {
                    var verts = new JVector[mesh.vertices.Length];
                    for (int i = 0; i < verts.Length; i++) verts[i] = mesh.vertices[i] * scale;
                    var tm = new TriangleMesh(verts, mesh.triangles);
                    // Makes one shape per triangle, and Attach maps each of them to the same
                    // collider.
                    into.AddRange(TriangleShape.CreateAllShapes(tm));
                    return;
                }
                // On a moving body a mesh acts as its bounding box.
                var bb = mesh.bounds;
                centre = bb.center * scale;
                shape = new BoxShape(Vector3.Max(bb.size * s, new Vector3(1e-3f)));
                break;
        }
        if (shape is null) return;
        // The centre is in the collider's own axes, so it is turned into the body's frame before
        // the offset is added.
        var pos = offset + Vector3.Transform(centre, rot);
        var r3 = rot * axis;
        // The wrapper is used only when the shape is moved or turned from the body's centre;
        // otherwise the plain shape goes in.
        if (pos == Vector3.Zero && r3 == Quaternion.Identity) { into.Add(shape); return; }
        JVector jp = pos;
        var m = JMatrix.CreateFromQuaternion(r3);
        into.Add(new TransformedShape(shape, jp, m));
    }

    // ---- stepping ----

    internal readonly PhysicsStepStats Stats = new();

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Measures what a step costs for the profiler and the bench; the simulation never reads it.")]
    public void Step(float dt)
    {
        // Also spares PrepareBodies a division by zero when it turns a distance into a velocity.
        if (dt <= 0) return;
        Stats.LastStartAllocatedBytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        StepInner(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        var s = Stats;
        s.LastStepTicks = t1 - t0;
        s.LastEndTimestamp = t1;
        s.LastEndAllocatedBytes = GC.GetAllocatedBytesForCurrentThread();
        s.Steps++;
        s.Bodies = bodies.Count;
        s.StaticColliders = statics.Count;
        s.Triggers = triggers.Count;
        s.Wheels = wheels.Count;
    }

    private void StepInner(float dt)
    {
        stepDt = dt;
        // Bodies and shapes must exist before CheckEdits compares them and PrepareBodies writes to
        // them.
        Sync();
        CheckEdits();
        World.Gravity = Physics.gravity;
        PrepareBodies(dt);
        // The wheels read these mounts in every substep, during which the transforms stand still,
        // so once per step is enough.
        RefreshWheelMounts();
        ParkResting(dt);
        // Reset in a finally, because a flag left set by an exception would stop every later Sync
        // and ray.
        stepping = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        try { World.Step(dt, false); }
        finally { stepping = false; }
        Stats.JitterAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        shortRays.Stepped();
        // Comes before the callbacks, so that scripts called from them read the transforms of this
        // step.
        WriteBackTransforms();
        dispatching = true;
        try
        {
            UpdateTriggers();
            DispatchCollisions();
        }
        finally { dispatching = false; }
        // Runs with dispatching already false; otherwise ForgetBody would only add to this same
        // list and the loop would not end.
        for (int i = 0; i < forgetLater.Count; i++) ForgetBody(forgetLater[i]);
        forgetLater.Clear();
    }

    /// <summary>Colliders whose values or scale changed since they were built are rebuilt.</summary>
    private void CheckEdits()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.InWorld) continue;
            int version = c.Place!.Version;
            // With an unchanged transform the scale is unchanged too, so comparing the collider's
            // own values is enough.
            if (version == c.SeenTransformVersion)
            {
                if (!c.OwnValuesMatch(c.Built)) Requeue(c);
                continue;
            }
            // On a requeue the seen version is left alone, as Attach records it anew.
            if (!c.Shape().Equals(c.Built)) { Requeue(c); continue; }
            c.SeenTransformVersion = version;
            // A static collider's object moved: its body follows.
            if (c.StaticBody is { } b)
            {
                var p = c.transform.position;
                var q = c.transform.rotation;
                if ((Vector3)b.Position != p || (Quaternion)b.Orientation != q)
                {
                    b.Position = p;
                    b.Orientation = q;
                    // The shapes were added as gridded for their old place, which no longer holds
                    // once the body has moved.
                    foreach (var s in b.Shapes) shortRays.Unpin(s);
                }
            }
        }
        // Applies what this pass queued before the step goes on, so an edited collider takes part
        // in the same step.
        if (pendingColliders.Count > 0 || dirtyBodies.Count > 0) Sync();
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.J;
            if (b is null) continue;
            var t = rb.transform;
            var pos = t.position;
            var rot = t.rotation;
            var com = rb.centerOfMass * t.lossyScale;
            if (rb.isKinematic)
            {
                // Glide to the target so what it pushes gets a velocity; a far jump is a teleport.
                Vector3 tp = rb.HasMoveTarget ? rb.MoveTargetPosition : pos;
                Quaternion tq = rb.HasMoveTarget ? rb.MoveTargetRotation : rot;
                // A move target lasts for one step; without a new one the body heads for its
                // transform's own pose.
                rb.HasMoveTarget = false;
                var target = tp + Vector3.Transform(com, tq);
                var cur = (Vector3)b.Position;
                // Beyond 25 units the body is set down at rest. At 24 units and a dt of 0.02 it
                // would still glide, at 1200 units per second.
                if (Vector3.DistanceSquared(target, cur) > 25 * 25)
                {
                    b.Position = target;
                    b.Orientation = tq;
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                else
                {
                    // The velocity that covers the gap in exactly this step: 0.1 units in 0.02 s
                    // is 5 units per second.
                    var v = (target - cur) / dt;
                    // The turn from the body's present orientation to the target, in world axes,
                    // which is how Jitter takes angular velocity.
                    var dq = Quaternion.Normalize(tq * Quaternion.Conjugate((Quaternion)b.Orientation));
                    // A quaternion and its negative are the same rotation; a positive W picks the
                    // shorter way round, 120 degrees instead of 240.
                    if (dq.W < 0) dq = -dq;
                    float sinHalf = MathF.Sqrt(MathF.Max(0, 1 - dq.W * dq.W));
                    Vector3 w = Vector3.Zero;
                    // With hardly any turn there is no axis to divide out, so the spin stays zero.
                    if (sinHalf > 1e-6f)
                    {
                        float angle = 2 * MathF.Atan2(sinHalf, dq.W);
                        // Dividing by the sine leaves the unit axis. A quarter turn has W and sine
                        // of about 0.707, so the angle is 1.571, and at 0.02 s the spin is 78.5
                        // rad/s.
                        w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
                    }
                    bool moving = v.LengthSquared() > 1e-10f || w.LengthSquared() > 1e-10f;
                    // A sleeping body with nowhere to go is left asleep. One still awake gets its
                    // zero velocity written, which is what stops it on arrival.
                    if (moving || b.IsActive)
                    {
                        b.Velocity = v;
                        b.AngularVelocity = w;
                        if (moving && !b.IsActive) b.SetActivationState(true);
                    }
                }
                rb.PreStepVelocity = b.Velocity;
                continue;
            }

            // A script moved the object: teleport the body there.
            if (pos != rb.LastPosition || rot != rb.LastRotation)
            {
                // The comparison can be exact because WriteBackTransforms stores the transform's
                // own values, so any difference means something else moved it.
                b.Position = pos + Vector3.Transform(com, rot);
                b.Orientation = rot;
                b.SetActivationState(true);
            }
            // Also for a body just woken by a new velocity: Jitter only marks it active inside the step.
            if (b.IsActive || ((Vector3)b.Velocity).LengthSquared() > 0 || ((Vector3)b.AngularVelocity).LengthSquared() > 0)
            {
                // Drag 0.5 at 0.02 s keeps 0.99 of the speed. The floor at 0 matters when drag
                // times dt passes 1, where the velocity would otherwise turn round.
                float lin = MathF.Max(0, 1 - rb.drag * dt);
                float ang = MathF.Max(0, 1 - rb.angularDrag * dt);
                var lv = (Vector3)b.Velocity;
                if (lin != 1) lv *= lin;
                var av = (Vector3)b.AngularVelocity * ang;
                float maxW = rb.maxAngularVelocity;
                // Shortens the spin without changing its axis; a limit of 0 or less means no
                // limit.
                if (maxW > 0 && av.LengthSquared() > maxW * maxW) av = Vector3.Normalize(av) * maxW;
                if (b.EnableCcd) Damp(b, lin != 1, lv, av);
                else
                {
                    if (lin != 1) b.Velocity = lv;
                    b.AngularVelocity = av;
                }
                // After damping, so the frozen axes enter the step at exactly zero.
                ApplyConstraints(rb, b);
            }
            rb.PreStepVelocity = b.Velocity;
        }
    }

    /// <summary>
    /// Writes a swept body's damped velocities as its properties would, waking it (which also restarts its
    /// sleep timer) when they are not next to zero, but without their re-insertion of its shapes into the
    /// broadphase: a body asleep with a trace of spin (every knocked prop) did that each step for nothing.
    /// The step refreshes its boxes anyway, and until then the box of the faster motion covers the slower.
    /// </summary>
    private static void Damp(RigidBody b, bool linear, Vector3 v, Vector3 w)
    {
        ref var d = ref b.Data;
        if (linear)
        {
            d.Velocity = v;
            // The limit is on the squared length, so it stands for a speed of 1e-8.
            if (v.LengthSquared() >= 1e-16f) b.SetActivationState(true);
        }
        d.AngularVelocity = w;
        if (w.LengthSquared() >= 1e-16f) b.SetActivationState(true);
    }

    /// <summary>
    /// Zeroes the velocity along or about the frozen world axes and leaves the others as they are.
    /// </summary>
    private static void ApplyConstraints(Rigidbody rb, RigidBody b)
    {
        var c = rb.constraints;
        if (c == RigidbodyConstraints.None) return;
        var v = (Vector3)b.Velocity;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        b.Velocity = v;
        var w = (Vector3)b.AngularVelocity;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        b.AngularVelocity = w;
    }

    private void WriteBackTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.J;
            if (b is null) continue;
            var t = rb.transform;
            Quaternion q = b.Orientation;
            var com = rb.centerOfMass * t.lossyScale;
            // Undoes the shift made in PrepareBodies: from the centre of mass back to the object's
            // origin, using the body's new rotation.
            var p = (Vector3)b.Position - Vector3.Transform(com, q);
            if (rb.isKinematic)
            {
                // A kinematic body ends where it was sent; keep the transform exactly there.
                if (t.position != p || t.rotation != q) t.SetPositionAndRotation(p, q);
            }
            else if (b.IsActive || p != rb.LastPosition || q != rb.LastRotation)
            {
                t.SetPositionAndRotation(p, q);
            }
            // Read back from the transform, not copied from p and q: a child object stores its
            // pose relative to its parent, so rounding could otherwise look like a script's move
            // in the next step.
            rb.LastPosition = t.position;
            rb.LastRotation = t.rotation;
        }
    }

    /// <summary>Bodies removed from the world leave the trigger and collision records.</summary>
    private void ForgetBody(RigidBody b)
    {
        // Callbacks run while the contact lists are in use, so a body removed by one waits in
        // forgetLater.
        if (dispatching) { forgetLater.Add(b); return; }
        // Walks backwards, so that RemoveAt does not shift an unvisited entry past the index.
        for (int i = contactPrev.Count - 1; i >= 0; i--)
            if (contactPrev[i].A == b || contactPrev[i].B == b) contactPrev.RemoveAt(i);
        for (int i = contactNow.Count - 1; i >= 0; i--)
            if (contactNow[i].A == b || contactNow[i].B == b) contactNow.RemoveAt(i);
    }

    // ---- queries ----

    private readonly DynamicTree.RayCastFilterPre rayPre;
    /// <summary>
    /// Mask and ignored body are the filter's inputs, passed through fields because the delegate is
    /// shared; they must be set just before the tree is asked.
    /// </summary>
    private int rayMask;
    private RigidBody? rayIgnore;

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (s.RigidBody == rayIgnore) return false;
        if (!shapeOwner.TryGetValue(s, out var c)) return false;
        // A collider on layer 3 tests bit 8 of the mask. The & 31 keeps the shift within an int's
        // 32 bits.
        return (rayMask & (1 << (c.gameObject.layer & 31))) != 0;
    }

    /// <summary>
    /// The direction may have any length but zero; maxDistance is in world units because the
    /// direction is normalised first. Returns false with an empty hit on a miss, on unusable input,
    /// or when called inside the world step.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (stepping) return false;
        // Lets a ray find colliders that were registered since the last step.
        Sync();
        float len = direction.Length();
        // Written as a negated comparison so that a NaN distance is rejected too.
        if (len < 1e-8f || !(maxDistance > 0)) return false;
        var dir = direction / len;
        RigidBodyShape? shape;
        Vector3 normal;
        float lambda;
        // Either route must leave shape, normal and lambda filled in the same way, as the code
        // below builds the hit from them without knowing which one ran.
        if (CanIndex(maxDistance, layerMask))
        {
            if (!IndexedRaycast(origin, dir, maxDistance, layerMask, out shape, out normal, out lambda) || shape is null) return false;
        }
        else
        {
            rayMask = layerMask;
            rayIgnore = null;
            // An infinite or huge distance takes the overload without a length limit.
            bool ok = float.IsPositiveInfinity(maxDistance) || maxDistance > 1e9f
                ? World.DynamicTree.RayCast(origin, dir, rayPre, null, out var proxy, out var jn, out lambda)
                : World.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, null, out proxy, out jn, out lambda);
            if (!ok || proxy is not RigidBodyShape treeShape) return false;
            shape = treeShape;
            normal = jn;
        }
        shapeOwner.TryGetValue(shape, out var col);
        // With a unit direction, lambda is the distance itself.
        hit.point = origin + dir * lambda;
        hit.normal = normal;
        hit.distance = lambda;
        hit.collider = col;
        return true;
    }

    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld w;
        public LayerFilter(PhysicsWorld w) => this.w = w;

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            // Returning false drops the pair; only pairs of body shapes go on to the layer test.
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return false;
            // Jitter drops a pair with no dynamic body right after this filter, here and in its sweeps: fifty
            // kinematic cars over the road's pieces need no look-up of their layers.
            if (sa.RigidBody is { } ba && sb.RigidBody is { } bb && ba.Data.MotionType != MotionType.Dynamic && bb.Data.MotionType != MotionType.Dynamic) return false;
            // A shape without a recorded collider has no layer to test, so its pair is let
            // through, unlike in the ray filters, which skip such shapes.
            if (!w.shapeOwner.TryGetValue(sa, out var ca) || !w.shapeOwner.TryGetValue(sb, out var cb)) return true;
            return CollisionMatrix.Get(ca.gameObject.layer, cb.gameObject.layer);
        }
    }

    internal int BodyCount => bodies.Count;
}

/// <summary>Jitter's private collections (of the pinned 2.13.0), reached to give them room up front.</summary>
internal static class JitterFields
{
    /// <summary>
    /// Bound by the field's name at run time: if the library renames the field, the first call
    /// throws, so check these names when changing its version.
    /// </summary>
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalContacts")]
    public static extern ref readonly HashSet<Arbiter> Contacts(RigidBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalConnections")]
    public static extern ref readonly List<RigidBody> Connections(RigidBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref readonly Stack<Arbiter> ArbiterPool(World world);

    /// <summary>
    /// Jitter keeps ended contacts' arbiters for reuse and makes a new one only when its pool runs dry;
    /// a drive's first crowded moments would otherwise make them mid-play.
    /// </summary>
    public static void FillArbiterPool(World world)
    {
        // The accessor returns the world's own stack, so what is pushed here is what Jitter later
        // pops.
        var pool = ArbiterPool(world);
        for (int i = 0; i < ArbitersKept; i++) pool.Push(new Arbiter());
    }

    /// <summary>
    /// Contacts beyond this many at once still work, but Jitter then allocates their arbiters
    /// during play.
    /// </summary>
    private const int ArbitersKept = 512;
}
