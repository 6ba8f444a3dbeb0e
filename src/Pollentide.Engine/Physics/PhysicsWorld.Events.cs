/*
 * Turns trigger overlaps and body contacts into enter, stay and exit callbacks on components.
 * UpdateTriggers describes the triggers as world-space shapes, filters and tests candidates, and
 * stores the overlapping pairs; DispatchCollisions folds the arbiters between two bodies into one
 * ContactRecord. Both first swap their "now" and "prev" collections, so the last result stays for
 * comparison while the older one is cleared and refilled. Callbacks start only after gathering
 * ends, and liveness is checked again along the way because a callback may disable or destroy a
 * collider. Each call of either method counts as one step.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pollentide.Engine;

// Trigger volumes and collision reports. Triggers are not bodies: after each step every trigger asks the
// broad phase for shapes in its box and tests them exactly, so a trigger never pushes anything and sees
// sleeping cars too. Enter / stay / exit come from comparing this step's overlaps with the last step's.
// A collider that is switched off or destroyed leaves the records silently: no callback for it ever
// arrives later.
internal sealed partial class PhysicsWorld
{
    // Sized for a busy street up front: growing them mid-drive allocated and, the first time, compiled the
    // growth code on the frame that needed it.
    private const int RecordRoom = 256;
    /// <summary>
    /// A trigger's position here is also its position in described during an update.
    /// </summary>
    private readonly List<Collider> triggers = new();
    private readonly ProxySink sink = new();
    /// <summary>
    /// The list fixes the order of callbacks; the set beside it holds the same pairs for quick
    /// lookup. Both must be filled and swapped together.
    /// </summary>
    private List<Pair> pairsNow = new(RecordRoom), pairsPrev = new(RecordRoom);
    private HashSet<Pair> setNow = new(RecordRoom, PairComparer.Instance), setPrev = new(RecordRoom, PairComparer.Instance);

    /// <summary>
    /// Maps a body pair's key to its position in contactNow; rebuilt each step, so it says nothing
    /// about contactPrev.
    /// </summary>
    private readonly Dictionary<ulong, int> contactIndex = new(RecordRoom);
    private List<ContactRecord> contactNow = new(RecordRoom), contactPrev = new(RecordRoom);
    /// <summary>
    /// One object reused for every collision callback: a receiver that keeps the reference will see
    /// the next report's values in it.
    /// </summary>
    private readonly Collision report = new();

    /// <summary>
    /// The order of the two matters: (a, b) and (b, a) are different pairs. Between two triggers,
    /// the one earlier in the triggers list comes first.
    /// </summary>
    private readonly record struct Pair(Collider Trigger, Collider Other);

    /// <summary>
    /// Compares and hashes by object identity, so a pair's place in the set cannot shift when a
    /// collider's fields change.
    /// </summary>
    private sealed class PairComparer : IEqualityComparer<Pair>
    {
        public static readonly PairComparer Instance = new();
        public bool Equals(Pair a, Pair b) => ReferenceEquals(a.Trigger, b.Trigger) && ReferenceEquals(a.Other, b.Other);
        public int GetHashCode(Pair p) => HashCode.Combine(
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Trigger),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Other));
    }

    /// <summary>
    /// Collects what a tree query finds. Adding only appends, so the caller clears Items before
    /// each query.
    /// </summary>
    private sealed class ProxySink : ISink<IDynamicTreeProxy>
    {
        public readonly List<IDynamicTreeProxy> Items = new(RecordRoom);
        public void Add(in IDynamicTreeProxy item) => Items.Add(item);
    }

    /// <summary>
    /// One record per pair of bodies, however many shapes touch. It is a struct, so a copy taken
    /// from the list must be written back after a change.
    /// </summary>
    private struct ContactRecord
    {
        public ulong Key;
        /// <summary>
        /// Kept in the arbiter's order, not the key's: Normal points from A towards B, and SA and
        /// SB belong to A and B in turn.
        /// </summary>
        public RigidBody A, B;
        public RigidBodyShape? SA, SB;
        public Vector3 Point, Normal;
        public float Impulse;
        public int Count;
        /// <summary>Steps the pair has been apart; a touch that flickers for a step or two is one contact.</summary>
        public int Missing;
    }

    /// <summary>
    /// With 5, a pair that parts is carried silently through five steps and gets its exit on the
    /// sixth.
    /// </summary>
    private const int ContactGraceSteps = 5;

    private void InitTriggers() { }

    /// <summary>
    /// Adding twice is harmless. TriggerIndex is set to 0 wherever the trigger lands in the list,
    /// so it is not a position.
    /// </summary>
    private void AddTrigger(Collider c)
    {
        if (!triggers.Contains(c)) triggers.Add(c);
        c.TriggerIndex = 0;
    }

    /// <summary>
    /// List.Remove keeps the order of the rest. Moving the last trigger into the gap could flip a
    /// trigger pair from (a, b) to (b, a), which would read as an exit and a new enter.
    /// </summary>
    private void RemoveTrigger(Collider c)
    {
        triggers.Remove(c);
        c.TriggerIndex = -1;
    }

    // ---- trigger geometry ----

    private enum TKind { Box, Sphere, Capsule, Cylinder }

    /// <summary>
    /// A trigger's shape in world space, scale already applied. Half is filled for boxes; Radius
    /// and HalfLength serve the round kinds.
    /// </summary>
    private struct TriggerShape
    {
        public TKind Kind;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Half;
        /// <summary>
        /// For a capsule, HalfLength is half of the straight part without the caps; for a cylinder
        /// it is half the full height.
        /// </summary>
        public float Radius, HalfLength;
        public JBoundingBox Box;
    }

    /// <summary>
    /// Works from the transform as it is now, so the result holds only until the object moves.
    /// Sizes have a floor of 1e-3, which leaves flat or zero-sized colliders a little volume to
    /// test.
    /// </summary>
    private static TriggerShape Describe(Collider c)
    {
        var t = c.transform;
        // Absolute, so a mirrored object with negative scale still gets positive sizes.
        var s = Vector3.Abs(t.lossyScale);
        float maxS = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var ts = new TriggerShape { Rotation = t.rotation };
        switch (c)
        {
            case BoxCollider b:
                ts.Kind = TKind.Box;
                ts.Position = t.TransformPoint(b.center);
                ts.Half = Vector3.Max(b.size * s * 0.5f, new Vector3(1e-3f));
                break;
            case SphereCollider sp:
                ts.Kind = TKind.Sphere;
                ts.Position = t.TransformPoint(sp.center);
                ts.Radius = MathF.Max(1e-3f, sp.radius * maxS);
                break;
            case CapsuleCollider cap:
                ts.Kind = TKind.Capsule;
                ts.Position = t.TransformPoint(cap.center);
                ts.Radius = MathF.Max(1e-3f, cap.radius * maxS);
                // Radius 0.5 and height 2 at scale 1 give 2 * 0.5 - 0.5 = 0.5. A height below two
                // radii gives 0, which leaves a sphere.
                ts.HalfLength = MathF.Max(0, cap.height * maxS * 0.5f - ts.Radius);
                // The capsule primitive stands along Y. A quarter turn about Z lays it along X,
                // one about X lays it along Z; multiplied on the right, it applies before the
                // object's own rotation.
                if (cap.direction == 0) ts.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                else if (cap.direction == 2) ts.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            case CylinderCollider cyl:
                ts.Kind = TKind.Cylinder;
                ts.Position = t.TransformPoint(cyl.center);
                // A round section cannot be stretched unevenly, so the wider of X and Z scale sets
                // the radius, while the height follows Y alone.
                ts.Radius = MathF.Max(1e-3f, cyl.radius * MathF.Max(s.X, s.Z));
                ts.HalfLength = MathF.Max(1e-3f, cyl.height * s.Y * 0.5f);
                break;
            case MeshCollider mc:
                // A mesh trigger is tested as the box of its bounds, not by its triangles. Without
                // a mesh the bounds are zero, leaving a tiny box at the object's position.
                var bb = mc.sharedMesh?.bounds ?? default;
                ts.Kind = TKind.Box;
                ts.Position = t.TransformPoint(bb.center);
                ts.Half = Vector3.Max(bb.size * s * 0.5f, new Vector3(1e-3f));
                break;
        }
        // Capsules and cylinders take radius plus half length on each axis, which covers them at
        // any rotation: 0.5 and 0.5 give 1, though a cylinder's farthest point is only 0.71 away.
        // The exact test drops the extra candidates.
        Vector3 ext = ts.Kind switch
        {
            TKind.Box => RotatedExtent(ts.Half, ts.Rotation),
            TKind.Sphere => new Vector3(ts.Radius),
            _ => new Vector3(ts.Radius + ts.HalfLength),
        };
        ts.Box = new JBoundingBox(ts.Position - ext, ts.Position + ext);
        return ts;
    }

    /// <summary>
    /// Half size of the axis-aligned box round a turned box: each world axis sums the absolute
    /// share of the three local axes. Half (2, 1, 1) turned 90 degrees about Y gives (1, 1, 2).
    /// </summary>
    private static Vector3 RotatedExtent(Vector3 half, Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    /// <summary>
    /// Exact test of a trigger against another convex shape. The other's pose comes separately
    /// because a body's shape is placed by its body's position and orientation.
    /// </summary>
    private static bool Overlaps<T>(in TriggerShape ts, in T other, JQuaternion otherRot, JVector otherPos) where T : ISupportMappable
    {
        JQuaternion r = ts.Rotation;
        JVector p = ts.Position;
        switch (ts.Kind)
        {
            case TKind.Box:
                var box = SupportPrimitives.CreateBox(ts.Half);
                return NarrowPhase.Overlap(box, other, r, otherRot, p, otherPos);
            case TKind.Sphere:
                var sph = SupportPrimitives.CreateSphere(ts.Radius);
                return NarrowPhase.Overlap(sph, other, r, otherRot, p, otherPos);
            case TKind.Capsule:
                var cap = SupportPrimitives.CreateCapsule(ts.Radius, ts.HalfLength);
                return NarrowPhase.Overlap(cap, other, r, otherRot, p, otherPos);
            default:
                var cyl = SupportPrimitives.CreateCylinder(ts.Radius, ts.HalfLength);
                return NarrowPhase.Overlap(cyl, other, r, otherRot, p, otherPos);
        }
    }

    /// <summary>
    /// Rejects by bounding box first, then turns b into a primitive for the generic overload, which
    /// does the same for a; together they cover each combination of kinds.
    /// </summary>
    private static bool Overlaps(in TriggerShape a, in TriggerShape b)
    {
        if (!BoxesOverlap(a.Box, b.Box)) return false;
        JQuaternion r = b.Rotation;
        JVector p = b.Position;
        switch (b.Kind)
        {
            case TKind.Box: return Overlaps(a, SupportPrimitives.CreateBox(b.Half), r, p);
            case TKind.Sphere: return Overlaps(a, SupportPrimitives.CreateSphere(b.Radius), r, p);
            case TKind.Capsule: return Overlaps(a, SupportPrimitives.CreateCapsule(b.Radius, b.HalfLength), r, p);
            default: return Overlaps(a, SupportPrimitives.CreateCylinder(b.Radius, b.HalfLength), r, p);
        }
    }

    /// <summary>
    /// Boxes that only touch count as meeting, so the exact test decides such cases.
    /// </summary>
    private static bool BoxesOverlap(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// Grows but does not shrink; entries past the current trigger count are left over from earlier
    /// steps and must not be read.
    /// </summary>
    private TriggerShape[] described = new TriggerShape[16];
    private readonly int[] triggerMasks = new int[32];
    /// <summary>
    /// The step in which each mask was worked out. Steps count from 1, so the initial zeros read as
    /// not worked out yet.
    /// </summary>
    private readonly int[] triggerMaskStep = new int[32];
    private int triggerStep;

    /// <summary>The layers a trigger on <paramref name="layer"/> meets, worked out once a step (the matrix may change between).</summary>
    private int TriggerMask(int layer)
    {
        // Keeps the index within the 32-entry tables; 32 would wrap to 0.
        layer &= 31;
        if (triggerMaskStep[layer] == triggerStep) return triggerMasks[layer];
        int m = 0;
        for (int l = 0; l < 32; l++) if (CollisionMatrix.Get(layer, l)) m |= 1 << l;
        triggerMasks[layer] = m;
        triggerMaskStep[layer] = triggerStep;
        return m;
    }

    private void UpdateTriggers()
    {
        (pairsPrev, pairsNow) = (pairsNow, pairsPrev);
        (setPrev, setNow) = (setNow, setPrev);
        // After the swap these hold the pairs from two steps ago. Clearing keeps their capacity,
        // so refilling seldom allocates.
        pairsNow.Clear();
        setNow.Clear();
        triggerStep++;

        int n = triggers.Count;
        if (described.Length < n) described = new TriggerShape[Math.Max(n, described.Length * 2)];
        // All are described before any is tested, since the trigger-against-trigger loop reads
        // entries further on than i.
        for (int i = 0; i < n; i++) described[i] = Describe(triggers[i]);

        for (int i = 0; i < n; i++)
        {
            var trig = triggers[i];
            if (!trig.isActiveAndEnabled) continue;
            ref readonly var ts = ref described[i];
            // A trigger with an owning body moves with it; one without is treated as staying put.
            bool moving = trig.Owner is not null;
            int layer = trig.gameObject.layer;
            // Must happen even when the query below is skipped, or the previous trigger's
            // candidates would be tested again.
            sink.Items.Clear();
            // A trigger that stays put meets only bodies; with none near it the town's tree is not asked.
            if (moving || shortRays.AnyMovingMeets(ts.Box, TriggerMask(layer))) World.DynamicTree.Query(sink.Items, ts.Box);
            for (int k = 0; k < sink.Items.Count; k++)
            {
                if (sink.Items[k] is not RigidBodyShape shape) continue;
                if (!shapeOwner.TryGetValue(shape, out var other) || !other.isActiveAndEnabled) continue;
                var body = shape.RigidBody;
                // Static bodies are met only by moving triggers; a fixed trigger standing in a
                // road reports nothing for the road.
                if (body.MotionType == MotionType.Static && !moving) continue;
                // A trigger does not report the other colliders of its own body.
                if (moving && ReferenceEquals(other.Owner, trig.Owner)) continue;
                // Needed although a mask was used above: that only decided whether to ask the
                // tree, and the query itself takes no layers.
                if (!CollisionMatrix.Get(layer, other.gameObject.layer)) continue;
                if (!Overlaps(ts, shape, body.Orientation, body.Position)) continue;
                var pair = new Pair(trig, other);
                // Add returns false for a pair already held, so a collider made of several shapes
                // is reported once.
                if (setNow.Add(pair)) pairsNow.Add(pair);
            }
            // Trigger against trigger: when at least one of them moves with a body.
            for (int j = i + 1; j < n; j++)
            {
                var o = triggers[j];
                if (!o.isActiveAndEnabled) continue;
                if (!moving && o.Owner is null) continue;
                if (trig.Owner is not null && ReferenceEquals(trig.Owner, o.Owner)) continue;
                if (!CollisionMatrix.Get(layer, o.gameObject.layer)) continue;
                if (!Overlaps(ts, described[j])) continue;
                var pair = new Pair(trig, o);
                if (setNow.Add(pair)) pairsNow.Add(pair);
            }
        }

        // No trigger list is walked from here on, so callbacks may add or remove triggers. Enters
        // and stays go out before exits.
        for (int i = 0; i < pairsNow.Count; i++)
        {
            var p = pairsNow[i];
            var kind = setPrev.Contains(p) ? 1 : 0;
            Deliver(p, kind);
        }
        for (int i = 0; i < pairsPrev.Count; i++)
        {
            var p = pairsPrev[i];
            if (!setNow.Contains(p)) Deliver(p, 2);
        }
    }

    /// <summary>
    /// Both colliders of a pair must pass this for any callback, exits included.
    /// </summary>
    private static bool Live(Collider c) => c.InWorld && !c.IsDestroyed && c.isActiveAndEnabled;

    /// <summary>Both sides hear of it, each with the other collider; kind 0 enter, 1 stay, 2 exit.</summary>
    private static void Deliver(Pair p, int kind)
    {
        if (!Live(p.Trigger) || !Live(p.Other)) return;
        SendTrigger(p.Trigger, p.Other, kind);
        // The first side's callbacks may have destroyed or disabled either collider, so the second
        // side is told only if both remain.
        if (!Live(p.Trigger) || !Live(p.Other)) return;
        SendTrigger(p.Other, p.Trigger, kind);
    }

    /// <summary>
    /// Tells the collider's own object, then the owning body's object when that is a different one,
    /// so a script on a car's root hears of a trigger on a child.
    /// </summary>
    private static void SendTrigger(Collider to, Collider other, int kind)
    {
        SendTriggerTo(to.gameObject, other, kind);
        var owner = to.Owner;
        if (owner is not null && !ReferenceEquals(owner.gameObject, to.gameObject) && Live(other)) SendTriggerTo(owner.gameObject, other, kind);
    }

    private static void SendTriggerTo(GameObject go, Collider other, int kind)
    {
        var list = go.components;
        // Indexed rather than foreach, as a callback may change the component list while it is
        // being walked.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || !Live(other)) continue;
            // A callback that throws is logged, and the remaining components still get theirs.
            try
            {
                if (kind == 0) c.OnTriggerEnter(other);
                else if (kind == 1) c.OnTriggerStay(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Debug.LogError($"{c.GetType().Name}.{(kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit")} on '{go.name}': {e}");
            }
        }
    }

    // ---- collisions ----

    private void DispatchCollisions()
    {
        (contactPrev, contactNow) = (contactNow, contactPrev);
        contactNow.Clear();
        contactIndex.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            // A body without a physics counterpart has no contacts to read.
            var b = bodies[i].J;
            if (b is null) continue;
            foreach (var arb in b.Contacts)
            {
                // Arbiters without points yet are the fast-body predictions that already slowed it:
                // they count as the impact, or a dropped crate would land at a gentle 0.6 m/s.
                ref var cd = ref arb.Handle.Data;
                var b1 = arb.Body1;
                var b2 = arb.Body2;
                // Each arbiter shows up on both bodies; take it from the first of ours.
                var other = ReferenceEquals(b1, b) ? b2 : b1;
                // With our bodies at 2 and 5, the arbiter is taken at i = 2 and skipped at 5. A
                // partner that is not one of ours is taken at once.
                if (other.Tag is Rigidbody orb && orb.J == other && IndexOf(orb) < i) continue;
                ulong id1 = b1.RigidBodyId, id2 = b2.RigidBodyId;
                // The lower id goes into the upper 32 bits, so ids 3 and 7 give the same key in
                // either order. This relies on ids fitting in 32 bits.
                ulong key = id1 < id2 ? (id1 << 32) ^ id2 : (id2 << 32) ^ id1;
                float impulse = 0;
                int count = 0;
                Vector3 point = default, normal = default;
                for (int k = 0; k < 4; k++)
                {
                    // Bit k marks slot k as in use: a mask of binary 0101 reads slots 0 and 2.
                    if ((cd.UsageMask & (1u << k)) == 0) continue;
                    var c = k == 0 ? cd.Contact0 : k == 1 ? cd.Contact1 : k == 2 ? cd.Contact2 : cd.Contact3;
                    if (count == 0)
                    {
                        // The first used slot stands for the whole contact; later ones add only
                        // impulse and count.
                        point = (Vector3)b1.Position + (Vector3)c.RelativePosition1;
                        normal = c.Normal;
                    }
                    impulse += c.Impulse;
                    count++;
                }
                if (count == 0)
                {
                    // With no points yet, the first body's position and the line between the
                    // centres stand in, and impulse and count stay 0.
                    point = (Vector3)b1.Position;
                    normal = Vector3.Normalize((Vector3)b2.Position - (Vector3)b1.Position);
                }
                // Another shape pair of the same two bodies joins the existing record: arbiters
                // with 2 and 3 points give a count of 5, while point, normal and shapes stay those
                // of the first.
                if (contactIndex.TryGetValue(key, out int at))
                {
                    var r = contactNow[at];
                    r.Impulse += impulse * Substeps;
                    r.Count += count;
                    contactNow[at] = r;
                    continue;
                }
                var sa = ShapeById(cd.Key.Key1);
                var sb = ShapeById(cd.Key.Key2);
                // The arbiter's shape keys may come in the other order than its bodies; swapping
                // keeps SA with A, which the choice of collider depends on.
                if (sa is not null && !ReferenceEquals(sa.RigidBody, b1)) (sa, sb) = (sb, sa);
                // Read before the Add, so Count is the position the new record will get.
                contactIndex[key] = contactNow.Count;
                contactNow.Add(new ContactRecord
                {
                    Key = key, A = b1, B = b2,
                    SA = sa!, SB = sb!,
                    Point = point, Normal = normal, Impulse = impulse * Substeps, Count = count,
                });
            }
        }

        for (int i = 0; i < contactNow.Count; i++)
        {
            var r = contactNow[i];
            bool was = false;
            // contactPrev also holds pairs in their grace steps, so a touch that returns in time
            // is a stay, not a second enter.
            for (int k = 0; k < contactPrev.Count; k++) if (contactPrev[k].Key == r.Key) { was = true; break; }
            SendCollision(r, was ? 1 : 0);
        }
        for (int i = 0; i < contactPrev.Count; i++)
        {
            var r = contactPrev[i];
            if (contactIndex.ContainsKey(r.Key)) continue;
            // A body that has left the physics world gets no exit, and its record ends here.
            if (!r.A.IsValid || !r.B.IsValid) continue;
            // Added after the loop that sends stays, so a carried pair is silent this step but is
            // still found as previous in the next.
            if (++r.Missing <= ContactGraceSteps) { contactIndex[r.Key] = contactNow.Count; contactNow.Add(r); continue; }
            SendCollision(r, 2);
        }
    }

    private RigidBodyShape? ShapeById(ulong id) => shapeById.TryGetValue(id, out var s) ? s : null;

    /// <summary>
    /// An unlisted body gets int.MaxValue, which is not below any i, so the caller does not skip
    /// its arbiter.
    /// </summary>
    private int IndexOf(Rigidbody rb)
    {
        for (int i = 0; i < bodies.Count; i++) if (ReferenceEquals(bodies[i], rb)) return i;
        return int.MaxValue;
    }

    /// <summary>
    /// Tells both sides with mirrored values. If A's PreStepVelocity is (20, 0, 0) and B has no
    /// Rigidbody, A's side gets (20, 0, 0) and B's side (-20, 0, 0).
    /// </summary>
    private void SendCollision(in ContactRecord r, int kind)
    {
        var ca = ColliderOf(r.SA, r.A);
        var cb = ColliderOf(r.SB, r.B);
        if (ca is null || cb is null || !Live(ca) || !Live(cb)) return;
        var va = (r.A.Tag as Rigidbody)?.PreStepVelocity ?? Vector3.Zero;
        var vb = (r.B.Tag as Rigidbody)?.PreStepVelocity ?? Vector3.Zero;
        // B is pushed along the normal: it points from A towards B.
        SendCollisionTo(ca, cb, r.B.Tag as Rigidbody, va - vb, r.Point, -r.Normal, r.Impulse, r.Count, kind);
        if (!Live(ca) || !Live(cb)) return;
        SendCollisionTo(cb, ca, r.A.Tag as Rigidbody, vb - va, r.Point, r.Normal, r.Impulse, r.Count, kind);
    }

    /// <summary>
    /// Tries the touching shape's own collider, then a collider tagged on the body, then the body's
    /// first collider. Null means the contact is not reported.
    /// </summary>
    private Collider? ColliderOf(RigidBodyShape? s, RigidBody b)
    {
        if (s is not null && shapeOwner.TryGetValue(s, out var c)) return c;
        if (b.Tag is Collider sc) return sc;
        if (b.Tag is Rigidbody rb && rb.Colliders.Count > 0) return rb.Colliders[0];
        return null;
    }

    /// <summary>
    /// Sets each field of the shared report, so nothing from the previous callback shows through,
    /// then tells the collider's object and, if different, its body's object.
    /// </summary>
    private void SendCollisionTo(Collider self, Collider other, Rigidbody? otherBody, Vector3 relVel, Vector3 point, Vector3 normal, float impulse, int count, int kind)
    {
        var c = report;
        // Names the other body's object when there is one, while collider stays the part that was
        // touched.
        c.gameObject = other.Owner?.gameObject ?? other.gameObject;
        c.collider = other;
        c.rigidbody = otherBody;
        c.relativeVelocity = relVel;
        c.point = point;
        c.normal = normal;
        c.impulse = MathF.Abs(impulse);
        c.contactCount = count;
        SendCollisionTo(self.gameObject, c, kind);
        var owner = self.Owner;
        if (owner is not null && !ReferenceEquals(owner.gameObject, self.gameObject)) SendCollisionTo(owner.gameObject, c, kind);
    }

    private static void SendCollisionTo(GameObject go, Collision col, int kind)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (kind == 0) c.OnCollisionEnter(col);
                else if (kind == 1) c.OnCollisionStay(col);
                else c.OnCollisionExit(col);
            }
            catch (Exception e)
            {
                Debug.LogError($"{c.GetType().Name} collision callback on '{go.name}': {e}");
            }
        }
    }
}
