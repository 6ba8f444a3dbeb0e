using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pollentide.Engine;

// Raycast wheels, simulated every substep (gravity acts per substep, so a car only rests exactly when its
// wheels do too). Per body: snapshot the chassis velocities, compute every wheel from that snapshot, then
// apply all impulses; applying them one by one makes a car creep sideways.
internal sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre wheelPre;
    private RigidBody? wheelSelf;
    private int wheelMask;
    private JVector[] wheelImpulse = new JVector[8];
    private JVector[] wheelPoint = new JVector[8];
    private JVector[] wheelTyre = new JVector[8];
    private JVector[] wheelTyrePoint = new JVector[8];
    private WheelRay[] rays = new WheelRay[8];

    private struct WheelRay
    {
        public bool Hit;
        public RigidBodyShape? Shape;
        public Vector3 Normal, Top, Up;
        public float Lambda;
    }

    private bool WheelPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || ReferenceEquals(s.RigidBody, wheelSelf)) return false;
        if (!shapeOwner.TryGetValue(s, out var c)) return false;
        return (wheelMask & (1 << (c.gameObject.layer & 31))) != 0;
    }

    /// <summary>Wheel mounts and axes in the body's frame, from the transforms as they stand before the step.</summary>
    private void RefreshWheelMounts()
    {
        for (int i = 0; i < wheeledBodies.Count; i++)
        {
            var rb = wheeledBodies[i];
            var t = rb.transform;
            var inv = Quaternion.Inverse(t.rotation);
            var com = rb.centerOfMass * t.lossyScale;
            foreach (var wc in rb.Wheels)
            {
                var wt = wc.transform;
                var up = wt.up;
                var top = wt.TransformPoint(wc.center) + up * wc.suspensionDistance;
                wc.MountLocal = Vector3.Transform(top - t.position, inv) - com;
                wc.UpLocal = Vector3.Transform(up, inv);
                wc.ForwardLocal = Vector3.Transform(wt.forward, inv);
            }
        }
    }

    /// <summary>
    /// A car's wheels push it every substep, which keeps Jitter from ever putting it to sleep. A car that
    /// has stood still on all its wheels for a second with no motor torque is put to sleep here; its wheels
    /// rest with it until a torque, a steer or a hit wakes it.
    /// </summary>
    private void ParkResting(float dt)
    {
        for (int i = 0; i < wheeledBodies.Count; i++)
        {
            var rb = wheeledBodies[i];
            var b = rb.J;
            if (b is null || rb.isKinematic) continue;
            bool driven = false, allDown = true;
            foreach (var wc in rb.Wheels)
            {
                if (wc.motorTorque != 0 || wc.steerAngle != wc.RestSteer) driven = true;
                if (!wc.grounded) allDown = false;
            }
            if (!b.IsActive)
            {
                if (driven) { b.SetActivationState(true); rb.RestTime = 0; }
                continue;
            }
            bool still = ((Vector3)b.Velocity).LengthSquared() < 0.05f * 0.05f && ((Vector3)b.AngularVelocity).LengthSquared() < 0.05f * 0.05f;
            rb.RestTime = still && allDown && !driven ? rb.RestTime + dt : 0;
            if (rb.RestTime >= 1)
            {
                foreach (var wc in rb.Wheels) { wc.RestSteer = wc.steerAngle; wc.omega = 0; wc.rpm = 0; }
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                World.ForceSleepIsland(b.Island);
                rb.RestTime = 0;
            }
        }
    }

    private void OnPreSubStep(TimeStep ts)
    {
        float dt = ts.SubstepDt;
        for (int i = 0; i < wheeledBodies.Count; i++) SimulateWheels(wheeledBodies[i], dt);
    }

    private static int MaskFor(int layer)
    {
        int m = 0;
        for (int l = 0; l < 32; l++) if (CollisionMatrix.Get(layer, l)) m |= 1 << l;
        return m & ~(1 << 2);
    }

    private void SimulateWheels(Rigidbody rb, float dt)
    {
        var b = rb.J;
        var list = rb.Wheels;
        int n = list.Count;
        if (b is null || n == 0) return;
        if (rb.isKinematic || !b.IsActive) return;
        if (wheelImpulse.Length < n)
        {
            wheelImpulse = new JVector[n * 2]; wheelPoint = new JVector[n * 2];
            wheelTyre = new JVector[n * 2]; wheelTyrePoint = new JVector[n * 2];
            rays = new WheelRay[n * 2];
        }

        Vector3 pos = b.Position;
        Quaternion q = b.Orientation;
        Vector3 v = b.Velocity;
        Vector3 w = b.AngularVelocity;
        float massShare = MathF.Max(1e-3f, rb.mass / n);
        wheelSelf = b;
        wheelMask = MaskFor(rb.gameObject.layer);

        // Pass 1: every wheel's ray, so the anti-roll bars see both ends of their axle.
        for (int i = 0; i < n; i++)
        {
            var wc = list[i];
            float R = MathF.Max(0.05f, wc.radius);
            float maxLen = MathF.Max(0, wc.suspensionDistance) + R;
            var up = Vector3.Transform(wc.UpLocal, q);
            var top = pos + Vector3.Transform(wc.MountLocal, q);
            bool hitSomething = World.DynamicTree.RayCast(top, -up, maxLen, wheelPre, null, out var proxy, out var jn, out float lambda);
            ref var ray = ref rays[i];
            ray.Hit = hitSomething && proxy is RigidBodyShape;
            ray.Shape = proxy as RigidBodyShape;
            ray.Normal = jn;
            ray.Top = top;
            ray.Up = up;
            ray.Lambda = lambda;
            wc.GroundedNow = ray.Hit;
            wc.CompressionNow = ray.Hit ? maxLen - lambda : 0;
        }

        for (int i = 0; i < n; i++)
        {
            var wc = list[i];
            wheelImpulse[i] = JVector.Zero;
            wheelTyre[i] = JVector.Zero;
            float R = MathF.Max(0.05f, wc.radius);
            float travel = MathF.Max(0, wc.suspensionDistance);
            float inertia = MathF.Max(0.05f, 0.5f * wc.mass * R * R);
            ref var ray = ref rays[i];
            var up = ray.Up;
            var top = ray.Top;
            float maxLen = travel + R;
            float lambda = ray.Lambda;
            Vector3 jn = ray.Normal;

            if (!ray.Hit || ray.Shape is not RigidBodyShape groundShape)
            {
                // In the air: the motor spins the wheel freely, the brake stops it.
                wc.grounded = false;
                wc.hit = default;
                wc.suspensionLength = travel;
                float om = wc.omega + dt * wc.motorTorque / inertia;
                om = ApplyBrake(om, dt * wc.brakeTorque / inertia);
                om *= MathF.Max(0, 1 - 0.5f * dt);
                wc.omega = Math.Clamp(om, -400, 400);
                Advance(wc, dt);
                continue;
            }

            Vector3 nrm = jn;
            if (nrm.LengthSquared() < 1e-6f) nrm = up; // the ray started inside something
            var p = top - up * lambda;
            float x = maxLen - lambda; // compression, past travel when on the bump stop
            wc.suspensionLength = Math.Clamp(lambda - R, 0, travel);

            var r = p - pos;
            var vp = v + Vector3.Cross(w, r);
            var gb = groundShape.RigidBody;
            if (gb.MotionType != MotionType.Static)
            {
                Vector3 gv = gb.Velocity, gw = gb.AngularVelocity, gp = gb.Position;
                vp -= gv + Vector3.Cross(gw, p - gp);
            }

            float k = wc.suspensionSpring.spring, c = wc.suspensionSpring.damper;
            float rate = -Vector3.Dot(vp, up);
            float fz = k * x + c * rate;
            if (x > travel) fz += k * 8 * (x - travel);
            var partner = wc.antiRollPartner;
            if (partner is not null && wc.antiRollStiffness > 0 && ReferenceEquals(partner.Owner, rb))
                fz += wc.antiRollStiffness * (x - (partner.GroundedNow ? partner.CompressionNow : 0));
            fz = MathF.Max(0, fz);

            // Tyre frame on the ground plane.
            var fwd = Vector3.Transform(wc.ForwardLocal, q);
            if (wc.steerAngle != 0) fwd = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, wc.steerAngle * MathEx.Deg2Rad));
            fwd -= nrm * Vector3.Dot(fwd, nrm);
            fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Transform(Vector3.UnitZ, q);
            var right = Vector3.Normalize(Vector3.Cross(nrm, fwd));

            float vLong = Vector3.Dot(vp, fwd);
            float vLat = Vector3.Dot(vp, right);
            float vref = MathF.Max(MathF.Abs(vLong), MathF.Max(0.1f, wc.slipReferenceSpeed));
            var ff = wc.forwardFriction;
            var sf = wc.sidewaysFriction;
            float muX = MathF.Max(0, ff.stiffness) * fz, muY = MathF.Max(0, sf.stiffness) * fz;

            // Longitudinal: motor and brake on the wheel, then wheel and chassis share solved together
            // (implicitly: at this step the explicit wheel equation is stiff).
            float om2 = wc.omega + dt * wc.motorTorque / inertia;
            om2 = ApplyBrake(om2, dt * wc.brakeTorque / inertia);
            float s = om2 * R - vLong;
            float ck = muX * ff.InitialSlope / vref;
            float s2 = s / (1 + dt * ck * (R * R / inertia + 1 / massShare));
            float fx = ck * s2;
            float kappa = s2 / vref;
            float capX = muX * ff.Evaluate(kappa);
            fx = Math.Clamp(fx, -capX, capX);

            // Lateral: cancel at most what this wheel's share of the car can lose this substep.
            float alpha = MathF.Atan2(vLat, vref);
            float ca = muY * sf.InitialSlope / vref;
            float vLat2 = vLat / (1 + dt * ca / massShare);
            float fy = -ca * vLat2;
            float capY = muY * sf.Evaluate(alpha);
            fy = Math.Clamp(fy, -capY, capY);

            // Friction circle over the peak grips.
            float px = MathF.Max(1e-3f, muX * ff.extremumValue), py = MathF.Max(1e-3f, muY * sf.extremumValue);
            float use = (fx / px) * (fx / px) + (fy / py) * (fy / py);
            if (use > 1)
            {
                float scale = 1 / MathF.Sqrt(use);
                fx *= scale;
                fy *= scale;
            }

            om2 -= dt * fx * R / inertia;
            wc.omega = Math.Clamp(om2, -400, 400);

            wc.grounded = true;
            wc.hit = new WheelHit
            {
                point = p,
                normal = nrm,
                forwardDir = fwd,
                sidewaysDir = right,
                force = fz,
                forwardSlip = (wc.omega * R - vLong) / vref,
                sidewaysSlip = alpha,
                collider = shapeOwner.TryGetValue(groundShape, out var gc) ? gc : null,
            };
            Advance(wc, dt);

            var load = nrm * (fz * dt);
            var tyre = (fwd * fx + right * fy) * dt;
            var tyreAt = p + up * wc.forceAppPointDistance;
            wheelImpulse[i] = load;
            wheelPoint[i] = p;
            wheelTyre[i] = tyre;
            wheelTyrePoint[i] = tyreAt;
            if (gb.MotionType == MotionType.Dynamic)
            {
                JVector neg = -(load + tyre), at = p;
                gb.ApplyImpulse(neg, at);
            }
        }

        // The same sums as the body's ApplyImpulse, straight into its velocities: on a swept (CCD) body
        // every ApplyImpulse re-inserts its shapes into the broadphase, eight times a substep for a car,
        // and the step refreshes them at its end anyway.
        ref var d = ref b.Data;
        bool pushed = false;
        for (int i = 0; i < n; i++)
        {
            pushed |= Push(ref d, wheelImpulse[i], wheelPoint[i]);
            pushed |= Push(ref d, wheelTyre[i], wheelTyrePoint[i]);
        }
        if (pushed) b.SetActivationState(true);
    }

    private static bool Push(ref RigidBodyData d, in JVector impulse, in JVector at)
    {
        if (impulse.LengthSquared() == 0 || MathHelper.CloseToZero(impulse)) return false;
        JVector.Subtract(at, d.Position, out var arm);
        JVector.Cross(arm, impulse, out arm);
        d.Velocity += JVector.Multiply(impulse, d.InverseMassVector);
        d.AngularVelocity += JVector.Transform(arm, d.InverseInertiaWorld);
        return true;
    }

    private static float ApplyBrake(float omega, float dOmega)
    {
        if (dOmega <= 0) return omega;
        if (MathF.Abs(omega) <= dOmega) return 0;
        return omega - MathF.Sign(omega) * dOmega;
    }

    private static void Advance(WheelCollider wc, float dt)
    {
        wc.rpm = wc.omega * 60 / MathF.Tau;
        float a = wc.spinAngle + wc.omega * dt * MathEx.Rad2Deg;
        wc.spinAngle = a - 360 * MathF.Floor(a / 360);
    }
}
