/*
 * Steps a loaded scene for a given time and boils its traffic down to one record of counts,
 * leaving the limits to the calling test. Each frame Run notes newcomers and how long each car has
 * stood; on every third frame it also tries each pair of cars with Overlap. Describe turns a car's
 * state into text at the moment something is noted, because the car will have moved on by the end.
 * TrafficSystem.Instance must exist before Run is called, or it throws.
 */
using System.Numerics;
using Pollentide.Engine;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Tests.Handling;

/// <summary>
/// OverlappingPairs counts distinct pairs, not frames of contact. NearestAppearedInViewM is 0 when
/// no car appeared in view, and LongestStopBy also carries the list of cars that stood over 20 s.
/// </summary>
public readonly record struct CensusResult(int OverlappingPairs, float LongestStopS, int StoppedOver20S, int Appeared, int AppearedCloseInView, float NearestAppearedInViewM, string FirstOverlap, string LongestStopBy = "");

/// <summary>
/// Watches the town's traffic in a loaded gameplay scene: pairs of cars whose footprints overlap, cars that
/// stand still for long, and where new cars appear relative to the player's camera.
/// </summary>
public static class TrafficCensus
{
    /// <summary>
    /// One half-width of 0.75 m serves for all cars, while the length is read from each car. Two
    /// cars side by side therefore overlap only when their centres are less than 1.5 m apart.
    /// </summary>
    private const float HalfWidth = 0.9f - 0.15f, Shrink = 0.15f;

    public static CensusResult Run(HeadlessHost host, float seconds = 180)
    {
        var ts = TrafficSystem.Instance ?? throw new InvalidOperationException("no traffic");
        var pairs = new HashSet<(int, int)>();
        var ids = new Dictionary<TrafficCar, int>();
        // Numbers a car at first use, so a pair keeps the same key even if the cars change places
        // in the list.
        int Id(TrafficCar c) { if (!ids.TryGetValue(c, out int n)) ids[c] = n = ids.Count; return n; }
        var stopped = new Dictionary<TrafficCar, float>();
        var seen = new HashSet<TrafficCar>();
        foreach (var c in ts.Cars) seen.Add(c);
        float longest = 0;
        var over20 = new HashSet<TrafficCar>();
        int appeared = 0, closeInView = 0;
        float nearest = float.MaxValue;
        int frames = (int)(seconds / host.FrameTime);
        string first = "", longestBy = "", stuck = "";
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            var cars = ts.Cars;
            var cam = Camera.main;
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                if (seen.Add(c))
                {
                    appeared++;
                    if (cam is not null && InView(cam, c.transform.position))
                    {
                        float d = Vector3.Distance(cam.transform.position, c.transform.position);
                        nearest = MathF.Min(nearest, d);
                        if (d < 250) closeInView++;
                    }
                }
                // Only unbroken standing counts: 15 s still, a short move and 15 s still give 15,
                // not 30. A knocked car has its time set to zero as well.
                float t = c.speed < 0.3f && !c.knocked ? stopped.GetValueOrDefault(c) + host.FrameTime : 0;
                stopped[c] = t;
                if (t > longest) { longest = t; longestBy = Describe(c); }
                if (t > 20 && over20.Add(c) && over20.Count <= 12) stuck += $"\n  over 20 s: {Describe(c)} at {f * host.FrameTime:0} s";
            }
            // The skip also passes over the trimming of the seen set below, so a car removed and
            // put back between two such frames is not counted again.
            if (f % 3 != 0) continue;
            for (int i = 0; i < cars.Count; i++)
                for (int j = i + 1; j < cars.Count; j++)
                    if (Overlap(cars[i], cars[j]))
                    {
                        int a = Id(cars[i]), b = Id(cars[j]);
                        // The smaller number goes first, so a pair that stays in contact or meets
                        // again is one entry.
                        if (pairs.Add(a < b ? (a, b) : (b, a)) && first.Length == 0)
                            first = $"{Describe(cars[i])} and {Describe(cars[j])} at {f * host.FrameTime:0.0} s";
                    }
            // Cars taken away and placed again count as new.
            seen.IntersectWith(cars);
        }
        return new CensusResult(pairs.Count, longest, over20.Count, appeared, closeInView, nearest == float.MaxValue ? 0 : nearest, first, longestBy + stuck);
    }

    private static string Describe(TrafficCar c) =>
        $"{c.name} (lane {c.lane} at {c.along:0.0} m, {c.speed:0.0} m/s{(c.knocked ? ", knocked" : "")}, at {c.transform.position.X:0.0},{c.transform.position.Z:0.0})";

    private static bool InView(Camera cam, Vector3 p)
    {
        var d = p - cam.transform.position;
        float z = Vector3.Dot(d, cam.transform.forward);
        if (z <= 0 || z > 420) return false;
        float x = Vector3.Dot(d, cam.transform.right);
        // Half the view's width per metre of depth, for a 16:9 picture. At a field of view of 60
        // degrees it is about 1.03, so 100 m ahead the view reaches some 103 m to each side.
        // Height and anything standing in between are ignored.
        float half = MathF.Tan(cam.fieldOfView * 0.5f * MathEx.Deg2Rad) * 16f / 9f;
        return MathF.Abs(x) < z * half;
    }

    /// <summary>Footprints (slightly shrunk) overlap on the ground plane: a separating-axis test of two rectangles.</summary>
    private static bool Overlap(TrafficCar a, TrafficCar b)
    {
        var pa = a.transform.position; var pb = b.transform.position;
        if (pa.Y < -100 || pb.Y < -100) return false;
        var d = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
        // Centres more than 6 m apart are taken as clear, sparing the axis work. Two 4.5 m cars
        // nose to tail meet only below 4.2 m.
        if (d.LengthSquared() > 36) return false;
        Span<Vector2> axes = stackalloc Vector2[4];
        var fa = Dir(a.transform.forward); var fb = Dir(b.transform.forward);
        axes[0] = fa; axes[1] = new Vector2(-fa.Y, fa.X); axes[2] = fb; axes[3] = new Vector2(-fb.Y, fb.X);
        float la = a.length * 0.5f - Shrink, lb = b.length * 0.5f - Shrink;
        foreach (var ax in axes)
        {
            // Half the rectangle's extent along this axis: its half-length and half-width, each
            // projected and added.
            float ra = MathF.Abs(Vector2.Dot(fa, ax)) * la + MathF.Abs(Vector2.Dot(new Vector2(-fa.Y, fa.X), ax)) * HalfWidth;
            float rb = MathF.Abs(Vector2.Dot(fb, ax)) * lb + MathF.Abs(Vector2.Dot(new Vector2(-fb.Y, fb.X), ax)) * HalfWidth;
            // A gap on a single axis proves the rectangles apart; only when none of the four shows
            // one do they overlap.
            if (MathF.Abs(Vector2.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }

    private static Vector2 Dir(Vector3 f)
    {
        var v = new Vector2(f.X, f.Z);
        // A car pointing almost straight up or down has no direction on the ground, and
        // normalising a zero vector would give NaN, so world +z stands in.
        return v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : Vector2.UnitY;
    }

    /// <summary>The player's vehicle of a loaded gameplay scene.</summary>
    public static VehicleController Player(HeadlessHost host) =>
        host.Find("VehicleManager").GetComponent<VehicleManager>()!.CurrentPlayer!.GetComponent<VehicleController>()!;
}
