/*
 * Turns a city's road centre lines into a graph of driving lanes. Build runs its steps in a fixed
 * order, each feeding the next: crossings become junctions and cut distances, the cuts split roads
 * into pieces, pieces get lanes, connectors join the lanes, and a grid indexes them for Nearest.
 * Junctions, pieces and lanes refer to each other by id, which is the position in its list, so
 * entries must not be removed or reordered. Prepare can run Build ahead on the thread pool, and
 * Take hands that result over or builds on the spot.
 */
namespace Pollentide.Game.Content.City;

/// <summary>A place where roads meet.</summary>
public sealed class Junction
{
    public int Id;
    /// <summary>
    /// The first crossing found here; later crossings close to it join this junction without moving
    /// the point.
    /// </summary>
    public Vector2 Point;
    /// <summary>How far from the centre the carriageways of the crossing roads reach; lanes stop there.</summary>
    public float Clearance;
    /// <summary>
    /// Indices into Map.Roads, each road once.
    /// </summary>
    public readonly List<int> Roads = new();
}

/// <summary>The part of a road between two junctions (or a junction and a dead end).</summary>
public sealed class RoadPiece
{
    public int Id, Road;
    public Junction? StartJunction, EndJunction;
    /// <summary>Centre line between the junction clearances.</summary>
    public Vector2[] Points = Array.Empty<Vector2>();
}

/// <summary>One traffic lane, points in driving direction at road height.</summary>
public sealed class RoadLane
{
    /// <summary>
    /// Id is the position in RoadNetwork.Lanes. Index counts outwards from the centre line, 0 being
    /// nearest to it. Piece is -1 on connectors, which take Road, Index and Forward from the lane
    /// they lead into.
    /// </summary>
    public int Id, Road, Piece, Index;
    public bool Forward;
    /// <summary>True for the short curves that carry a lane across a junction.</summary>
    public bool Connector;
    public float SpeedLimitKmh;
    public Vector3[] Points = Array.Empty<Vector3>();
    /// <summary>
    /// Ids of the lanes that follow: connectors after a road lane, and the one target road lane
    /// after a connector.
    /// </summary>
    public readonly List<int> Next = new();
    /// <summary>
    /// Both are seen in driving direction, so the two directions of a piece have them swapped. Null
    /// means a dead end; a connector has the same value in both.
    /// </summary>
    public Junction? EndJunction, StartJunction;
}

/// <summary>Where a point is relative to the nearest lane.</summary>
public readonly record struct LaneHit(int RoadLane, Vector2 Direction, float Distance);

/// <summary>
/// The road network of a city: junctions where centre lines cross or meet, road pieces between them,
/// lanes on the right-hand side of each piece and connector lanes through every junction. Traffic, AI
/// routes, wrong-way checks and the road markings read it.
/// </summary>
public sealed class RoadNetwork
{
    private const float MergeDistance = 4f;
    private const float EndTolerance = 2f;
    private const float CellSize = 24f;

    public CityMap Map { get; }
    public List<Junction> Junctions { get; } = new();
    public List<RoadPiece> Pieces { get; } = new();
    public List<RoadLane> Lanes { get; } = new();

    /// <summary>
    /// Maps a grid cell to the lane segments near it, each as a lane id and the index of the
    /// segment's first point.
    /// </summary>
    private readonly Dictionary<(int, int), List<(int RoadLane, int Seg)>> grid = new();

    private RoadNetwork(CityMap map) => Map = map;

    /// <summary>
    /// Starts building <paramref name="map"/>'s network on the thread pool for the next scene that builds
    /// that map in this run (the menu calls it when the player starts a drive): the scene's build frame
    /// then skips that part. Each prepared network is handed out once.
    /// </summary>
    public static void Prepare(CityMap map)
    {
        // There is one slot per runtime. Asking again for the map it holds does nothing, while
        // another map replaces it, and the earlier task's result is then never handed out.
        var ahead = Ahead.Of(Runtime.Current);
        if (ahead.Task is not null && ReferenceEquals(ahead.For, map)) return;
        ahead.For = map;
        ahead.Task = Task.Run(() => Build(map));
    }

    /// <summary>The network prepared for <paramref name="map"/> if it is ready, else one built now.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Read only once the task has completed: it never waits.")]
    public static RoadNetwork Take(CityMap map)
    {
        var ahead = Ahead.Of(Runtime.Current);
        var task = ahead.Task;
        // A task that is still running or has failed is not waited for: the caller builds its own
        // network and the slot stays as it is.
        if (task is null || !ReferenceEquals(ahead.For, map) || !task.IsCompletedSuccessfully) return Build(map);
        // Emptying the slot keeps a second Take from getting the same network instance.
        ahead.Task = null;
        ahead.For = null;
        return task.Result;
    }

    internal static bool IsPrepared(CityMap map)
    {
        var ahead = Ahead.Of(Runtime.Current);
        return ReferenceEquals(ahead.For, map) && ahead.Task is { IsCompletedSuccessfully: true };
    }

    private sealed class Ahead
    {
        public CityMap? For;
        public Task<RoadNetwork>? Task;
        public static Ahead Of(Runtime rt) => rt.Services.GetOrAdd(() => new Ahead());
    }

    public static RoadNetwork Build(CityMap map)
    {
        var net = new RoadNetwork(map);
        net.FindJunctions(out var cuts);
        net.CutPieces(cuts);
        net.MakeLanes();
        net.ConnectLanes();
        net.Index();
        return net;
    }

    // ---- junctions ----

    private static Vector2[] Closed(RoadDef r) => r.Loop ? r.Points.Append(r.Points[0]).ToArray() : r.Points;

    /// <summary>
    /// Running distance along the polyline at each point, with the total last: (0,0), (3,4), (3,10)
    /// gives 0, 5, 11. Cuts and pieces are measured on this scale.
    /// </summary>
    private static float[] Lengths(Vector2[] pts)
    {
        var s = new float[pts.Length];
        for (int i = 1; i < pts.Length; i++) s[i] = s[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
        return s;
    }

    /// <summary>
    /// Compares each pair of different roads once, segment by segment, and records for each road
    /// the distances at which it is cut. A road that crosses itself gets no junction from this.
    /// </summary>
    private void FindJunctions(out List<float>[] cuts)
    {
        var roads = Map.Roads;
        cuts = new List<float>[roads.Length];
        for (int i = 0; i < roads.Length; i++) cuts[i] = new List<float>();
        var cutJunction = new Dictionary<(int Road, float S), Junction>();
        for (int a = 0; a < roads.Length; a++)
        {
            // A loop gets its first point again at the end, so that its closing segment is tested
            // too.
            var pa = Closed(roads[a]);
            var sa = Lengths(pa);
            for (int b = a + 1; b < roads.Length; b++)
            {
                var pb = Closed(roads[b]);
                var sb = Lengths(pb);
                for (int i = 0; i + 1 < pa.Length; i++)
                for (int j = 0; j + 1 < pb.Length; j++)
                {
                    if (!Intersect(pa, i, roads[a].Loop, pb, j, roads[b].Loop, out float t, out float u)) continue;
                    var p = pa[i] + (pa[i + 1] - pa[i]) * t;
                    // Turns the fraction within the segment into a distance along the whole road.
                    float s1 = Math.Clamp(sa[i] + (sa[i + 1] - sa[i]) * t, 0, sa[^1]);
                    float s2 = Math.Clamp(sb[j] + (sb[j + 1] - sb[j]) * u, 0, sb[^1]);
                    var jn = JunctionNear(p);
                    AddCut(cuts, cutJunction, a, s1, jn);
                    AddCut(cuts, cutJunction, b, s2, jn);
                }
            }
        }
        foreach (var jn in Junctions)
        {
            // This waits until every crossing is known, as a junction gains roads during the
            // search. The widest road decides: with a 16 m avenue the clearance is 8 + 2.5 = 10.5
            // m.
            float c = 0;
            foreach (var r in jn.Roads) c = MathF.Max(c, roads[r].Kind.Width * 0.5f);
            jn.Clearance = c + 2.5f;
        }
        cutJunctions = cutJunction;
    }

    /// <summary>
    /// Finds the junction of a cut by road and exact distance. The key is a float, so look-ups must
    /// use the very values stored in the cuts, not recomputed ones.
    /// </summary>
    private Dictionary<(int Road, float S), Junction> cutJunctions = new();

    /// <summary>
    /// Crossing at a shared corner point is found on both neighbouring segments; a cut less than 1
    /// m from an earlier one is dropped, so the road is not split twice there.
    /// </summary>
    private static void AddCut(List<float>[] cuts, Dictionary<(int, float), Junction> map, int road, float s, Junction jn)
    {
        foreach (var c in cuts[road])
            if (MathF.Abs(c - s) < 1f) return;
        cuts[road].Add(s);
        map[(road, s)] = jn;
        if (!jn.Roads.Contains(road)) jn.Roads.Add(road);
    }

    private Junction JunctionNear(Vector2 p)
    {
        // Crossings less than 4 m apart share a junction, and the first one found in list order
        // wins.
        foreach (var j in Junctions)
            if (Vector2.Distance(j.Point, p) < MergeDistance) return j;
        var jn = new Junction { Id = Junctions.Count, Point = p };
        Junctions.Add(jn);
        return jn;
    }

    /// <summary>Segment crossing, with open road ends reaching a little further so T-junctions are found.</summary>
    private static bool Intersect(Vector2[] pa, int i, bool loopA, Vector2[] pb, int j, bool loopB, out float t, out float u)
    {
        t = u = 0;
        Vector2 a0 = pa[i], a1 = pa[i + 1], b0 = pb[j], b1 = pb[j + 1];
        var da = a1 - a0;
        var db = b1 - b0;
        // Cross product of the two directions, used to solve a0 + t * da = b0 + u * db. It is near
        // zero for parallel segments, also those lying on each other, and for segments without
        // length; these leave early, so no later division is by zero.
        float den = da.X * db.Y - da.Y * db.X;
        if (MathF.Abs(den) < 1e-6f) return false;
        var d = b0 - a0;
        t = (d.X * db.Y - d.Y * db.X) / den;
        u = (d.X * da.Y - d.Y * da.X) / den;
        float la = da.Length(), lb = db.Length();
        // The tolerance is in metres but t and u are fractions, hence the division by length: on a
        // 100 m end segment, 2 m lets t run from -0.02 or up to 1.02. Only the outer ends of open
        // roads get it; inner points and loops do not.
        float tMin = !loopA && i == 0 ? -EndTolerance / la : 0, tMax = !loopA && i + 2 == pa.Length ? 1 + EndTolerance / la : 1;
        float uMin = !loopB && j == 0 ? -EndTolerance / lb : 0, uMax = !loopB && j + 2 == pb.Length ? 1 + EndTolerance / lb : 1;
        if (t < tMin - 1e-5f || t > tMax + 1e-5f || u < uMin - 1e-5f || u > uMax + 1e-5f) return false;
        // A crossing found just past the end is pulled back onto it, so its cut falls at distance
        // 0 or at the full length, where CutPieces takes it as the road's end.
        t = Math.Clamp(t, 0, 1);
        u = Math.Clamp(u, 0, 1);
        return true;
    }

    // ---- pieces ----

    private void CutPieces(List<float>[] cuts)
    {
        var roads = Map.Roads;
        for (int r = 0; r < roads.Length; r++)
        {
            var pts = Closed(roads[r]);
            var s = Lengths(pts);
            float total = s[^1];
            // Cuts come in the order of the roads they were found against, and pieces need them in
            // order along the road.
            var c = cuts[r].OrderBy(x => x).ToList();
            Junction? J(float at) => cutJunctions.TryGetValue((r, at), out var j) ? j : null;
            if (roads[r].Loop)
            {
                // A loop that no road crosses stays one piece without junctions.
                if (c.Count == 0) { AddPiece(r, pts, s, 0, total, null, null); continue; }
                for (int k = 0; k < c.Count; k++)
                {
                    // The last piece runs over the loop's closing point, so its end lies beyond
                    // the total. With a length of 1000 and cuts at 100 and 700, the pieces are 100
                    // to 700 and 700 to 1100. A single cut at 100 gives 100 to 1100, with the same
                    // junction at both ends.
                    float from = c[k], to = k + 1 < c.Count ? c[k + 1] : c[0] + total;
                    AddPiece(r, pts, s, from, to, J(c[k]), J(k + 1 < c.Count ? c[k + 1] : c[0]));
                }
            }
            else
            {
                // Open roads start and end with a stop that has no junction. A cut within 1 m of
                // an end gives that stop its junction instead of adding a sliver: length 580 with
                // cuts at 0, 120 and 580 gives two pieces, 0 to 120 and 120 to 580.
                var stops = new List<(float S, Junction? J)> { (0, null) };
                foreach (var x in c)
                {
                    if (x < 1f) stops[0] = (0, J(x));
                    else if (x > total - 1f) { }
                    else stops.Add((x, J(x)));
                }
                // Cuts are clamped to 0 or more, so -1 can stand for no cut at the end.
                var endCut = c.FirstOrDefault(x => x > total - 1f, -1);
                stops.Add((total, endCut >= 0 ? J(endCut) : null));
                for (int k = 0; k + 1 < stops.Count; k++)
                    AddPiece(r, pts, s, stops[k].S, stops[k + 1].S, stops[k].J, stops[k + 1].J);
            }
        }
    }

    private void AddPiece(int road, Vector2[] pts, float[] s, float from, float to, Junction? a, Junction? b)
    {
        // Trimming both ends leaves the crossing free for connectors. Junctions 20 m apart with
        // clearances of 10.5 and 8 m leave only 1.5 m, so no piece is made and no lane runs
        // between them.
        if (a is not null) from += a.Clearance;
        if (b is not null) to -= b.Clearance;
        if (to - from < 2f) return;
        Pieces.Add(new RoadPiece { Id = Pieces.Count, Road = road, StartJunction = a, EndJunction = b, Points = Slice(pts, s, from, to) });
    }

    /// <summary>The part of a polyline between two distances along it (wrapping past the end for loops).</summary>
    public static Vector2[] Slice(Vector2[] pts, float[] s, float from, float to)
    {
        // On a loop, from can itself pass the total once the clearance is added, hence the
        // remainder: 1003 on a 1000 m loop starts at 3.
        float total = s[^1];
        var list = new List<Vector2> { At(pts, s, from % total, total) };
        for (float k = 0; k < 2; k++)
        {
            // The second lap adds the total to each distance, which picks up the points after the
            // wrap. For 700 to 1100 on a 1000 m loop, lap one gives the points beyond 700 and lap
            // two those before 100. Points within 1 cm of either end are left out, as the ends are
            // added separately.
            for (int i = 0; i < pts.Length; i++)
            {
                float si = s[i] + k * total;
                if (si > from + 0.01f && si < to - 0.01f) list.Add(pts[i]);
            }
        }
        list.Add(At(pts, s, to > total ? to - total : to, total));
        // Loops list their closing point twice.
        for (int i = list.Count - 1; i > 0; i--)
            if (Vector2.DistanceSquared(list[i], list[i - 1]) < 1e-4f) list.RemoveAt(i);
        return list.ToArray();
    }

    private static Vector2 At(Vector2[] pts, float[] s, float d, float total)
    {
        // Walks to the first segment that reaches the distance and interpolates in it; distances
        // outside the line give its first or last point.
        d = Math.Clamp(d, 0, total);
        for (int i = 1; i < pts.Length; i++)
            if (d <= s[i] + 1e-4f)
            {
                float seg = s[i] - s[i - 1];
                return seg <= 0 ? pts[i] : Vector2.Lerp(pts[i - 1], pts[i], (d - s[i - 1]) / seg);
            }
        return pts[^1];
    }

    // ---- lanes ----

    /// <summary>The polyline moved sideways by <paramref name="offset"/> (positive: to the right of travel).</summary>
    public static Vector2[] Offset(Vector2[] pts, float offset, bool closed = false)
    {
        // Neighbouring points must differ, because normalizing a zero vector gives NaN. For the
        // same reason a closed line must be passed without its first point repeated at the end.
        int n = pts.Length;
        var res = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = i > 0 ? pts[i - 1] : closed ? pts[n - 1] : pts[i];
            Vector2 next = i + 1 < n ? pts[i + 1] : closed ? pts[0] : pts[i];
            var d1 = i > 0 || closed ? Vector2.Normalize(pts[i] - prev) : Vector2.Normalize(next - pts[i]);
            var d2 = i + 1 < n || closed ? Vector2.Normalize(next - pts[i]) : d1;
            var t = d1 + d2;
            // When the line doubles back, the two directions cancel out and have no usable
            // average, so the outgoing one is taken.
            t = t.LengthSquared() < 1e-6f ? d2 : Vector2.Normalize(t);
            var right = Right(t);
            // The point moves along the corner's bisector, further than the offset, so that both
            // sides keep their distance. At a 90 degree corner cos is about 0.71 and an offset of
            // 2 becomes 2.83. The floor of 0.3 limits the stretch at sharp corners to about 3.3
            // times.
            float cos = MathF.Max(0.3f, Vector2.Dot(right, Right(d2)));
            res[i] = pts[i] + right * (offset / cos);
        }
        return res;
    }

    /// <summary>Right of a direction on the ground: +z (north) has +x (east) on its right.</summary>
    public static Vector2 Right(Vector2 d) => new(d.Y, -d.X);

    private void MakeLanes()
    {
        foreach (var piece in Pieces)
        {
            var kind = Map.Roads[piece.Road].Kind;
            for (int dir = 0; dir < 2; dir++)
            {
                bool fwd = dir == 0;
                // Reversing the centre line for the second direction puts its right-hand side on
                // the other half of the road, so one positive offset serves both.
                var centre = fwd ? piece.Points : piece.Points.Reverse().ToArray();
                for (int i = 0; i < kind.LanesPerDirection; i++)
                {
                    // The middle of the lane: an avenue with 4 m lanes gets offsets of 2 and 6 m.
                    float off = (i + 0.5f) * kind.LaneWidth;
                    var pts = Offset(centre, off);
                    Lanes.Add(new RoadLane
                    {
                        Id = Lanes.Count, Road = piece.Road, Piece = piece.Id, Index = i, Forward = fwd,
                        SpeedLimitKmh = kind.SpeedLimitKmh,
                        Points = Array.ConvertAll(pts, p => new Vector3(p.X, 0, p.Y)),
                        StartJunction = fwd ? piece.StartJunction : piece.EndJunction,
                        EndJunction = fwd ? piece.EndJunction : piece.StartJunction,
                    });
                }
            }
        }
    }

    private void ConnectLanes()
    {
        // A copy, because AddConnector adds to Lanes during the loop; enumerating Lanes itself
        // would throw, and connectors must not be joined up as road lanes.
        var roadLanes = Lanes.ToList();
        foreach (var l in roadLanes)
        {
            if (l.EndJunction is null)
            {
                // Dead end: turn round into the lane coming back.
                var back = roadLanes.FirstOrDefault(m => m.Piece == l.Piece && m.Forward != l.Forward && m.Index == l.Index);
                if (back is not null) AddConnector(l, back);
                continue;
            }
            // Leaving out the lane's own piece rules out turning back at a junction that has other
            // ways out.
            var outs = roadLanes.Where(m => m.StartJunction == l.EndJunction && m.Piece != l.Piece).ToList();
            // A loop with a single junction leaves and re-enters through it on the same piece.
            if (outs.Count == 0) outs = roadLanes.Where(m => m.StartJunction == l.EndJunction && m.Forward == l.Forward).ToList();
            foreach (var m in outs)
            {
                // A street lane therefore links to both lanes of an avenue, while both avenue
                // lanes link to the street's only lane. Between roads with equal lane counts the
                // index is kept.
                int lanesThere = Map.Roads[m.Road].Kind.LanesPerDirection;
                int lanesHere = Map.Roads[l.Road].Kind.LanesPerDirection;
                // Onto a wider road every lane is open; otherwise keep to the matching lane.
                if (lanesHere >= lanesThere && m.Index != Math.Min(l.Index, lanesThere - 1)) continue;
                AddConnector(l, m);
            }
        }
    }

    private void AddConnector(RoadLane from, RoadLane to)
    {
        // Builds a quadratic curve from the end of one lane to the start of the other. Both lanes
        // need at least two points to give a direction.
        var a = from.Points[^1];
        var b = to.Points[0];
        var da = MathEx.SafeNormalize(from.Points[^1] - from.Points[^2]);
        var db = MathEx.SafeNormalize(to.Points[1] - to.Points[0]);
        // Control point where the two lane lines meet; straight on (or a turn-round) uses a lead-out.
        Vector3 ctrl;
        // Sine of the angle between the two directions; below 0.2, about 11.5 degrees from
        // parallel, the meeting point would be too far off or unstable.
        float den = da.X * db.Z - da.Z * db.X;
        var gap = Vector3.Distance(a, b);
        if (MathF.Abs(den) > 0.2f)
        {
            var d = b - a;
            // Distance in metres from the lane's end to the meeting point. For a turn from (0,0)
            // heading +z to (7,7) heading +x it is 7, which puts the control point at (0,7). A
            // point behind the car, or further off than twice the gap, is replaced by the
            // midpoint.
            float t = (d.X * db.Z - d.Z * db.X) / den;
            ctrl = t > 0 && t < gap * 2 ? a + da * t : (a + b) * 0.5f;
        }
        else if (Vector3.Dot(da, db) < 0) ctrl = (a + b) * 0.5f + da * MathF.Max(4f, gap);
        else ctrl = (a + b) * 0.5f;
        const int steps = 6;
        var pts = new Vector3[steps + 1];
        // Seven points, the first and last exactly on the lane ends, so there is no gap between
        // the lanes.
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            pts[i] = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * ctrl + t * t * b;
        }
        // The limit is 60% of the slower road's, so going from a 50 street onto a 60 avenue gives
        // 30 km/h. Both junctions are the one being crossed, or null when turning round at a dead
        // end.
        var c = new RoadLane
        {
            Id = Lanes.Count, Road = to.Road, Piece = -1, Index = to.Index, Forward = to.Forward, Connector = true,
            SpeedLimitKmh = MathF.Min(from.SpeedLimitKmh, to.SpeedLimitKmh) * 0.6f, Points = pts,
            StartJunction = from.EndJunction, EndJunction = from.EndJunction,
        };
        Lanes.Add(c);
        from.Next.Add(c.Id);
        c.Next.Add(to.Id);
    }

    // ---- look-ups ----

    private void Index()
    {
        foreach (var l in Lanes)
        {
            // Connectors stay out of the grid, so Nearest only reports lanes on road pieces.
            if (l.Connector) continue;
            for (int i = 0; i + 1 < l.Points.Length; i++)
            {
                var a = new Vector2(l.Points[i].X, l.Points[i].Z);
                var b = new Vector2(l.Points[i + 1].X, l.Points[i + 1].Z);
                // Each segment is listed in the cells its box touches when widened by 8 m. Nearest
                // can thus read a single cell and still see every segment within 8 m; beyond that,
                // whether a segment is listed depends on where the cells lie, so a larger search
                // distance needs a larger margin here.
                var min = Vector2.Min(a, b) - new Vector2(8);
                var max = Vector2.Max(a, b) + new Vector2(8);
                for (int cx = Cell(min.X); cx <= Cell(max.X); cx++)
                for (int cz = Cell(min.Y); cz <= Cell(max.Y); cz++)
                {
                    if (!grid.TryGetValue((cx, cz), out var list)) grid[(cx, cz)] = list = new();
                    list.Add((l.Id, i));
                }
            }
        }
    }

    /// <summary>
    /// Floor and not a plain cast, which would round towards zero and put -5 and 5 in the same
    /// cell.
    /// </summary>
    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>The lane whose centre line is nearest to a ground point, within <paramref name="maxDistance"/>.</summary>
    public LaneHit? Nearest(Vector2 p, float maxDistance)
    {
        if (!grid.TryGetValue((Cell(p.X), Cell(p.Y)), out var list)) return null;
        // The comparison is strict: a lane at exactly maxDistance is no hit, and on a tie the
        // segment listed first wins.
        float best = maxDistance;
        LaneHit? hit = null;
        foreach (var (laneId, seg) in list)
        {
            var pts = Lanes[laneId].Points;
            var a = new Vector2(pts[seg].X, pts[seg].Z);
            var b = new Vector2(pts[seg + 1].X, pts[seg + 1].Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            if (len2 < 1e-6f) continue;
            // Clamping keeps the nearest point on the segment instead of on its endless line.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            float d = Vector2.Distance(p, a + ab * t);
            if (d < best)
            {
                best = d;
                hit = new LaneHit(laneId, ab / MathF.Sqrt(len2), d);
            }
        }
        return hit;
    }

    /// <summary>Distance from a ground point to the nearest road's carriageway edge (negative: on the road).</summary>
    public float DistanceToRoadEdge(Vector2 p)
    {
        // Checks whole roads, junction areas included, and compares edges, not centre lines: 10 m
        // from an avenue's centre is 2 m from its edge, which beats 8 m from a street's centre at
        // 3.5 m. Without roads the result stays float.MaxValue.
        float best = float.MaxValue;
        foreach (var r in Map.Roads)
        {
            var pts = Closed(r);
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = pts[i];
                var ab = pts[i + 1] - a;
                float len2 = ab.LengthSquared();
                float t = len2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                float d = Vector2.Distance(p, a + ab * t) - r.Kind.Width * 0.5f;
                if (d < best) best = d;
            }
        }
        return best;
    }

    /// <summary>An AI route: the corners, moved onto the right-hand lane and with rounded turns.</summary>
    public List<Vector3> Route(RouteDef route)
    {
        var kindAt = RoadKind.Street;
        var pts = route.Corners;
        // The inside lane of the widest road the route uses keeps it off the kerb.
        foreach (var r in Map.Roads) if (r.Kind.Width > kindAt.Width && Touches(r, pts)) kindAt = r.Kind;
        // Half a lane from the centre line is the middle of the inside lane: 2 m for an avenue,
        // 2.25 m if only streets are touched. One offset holds for the whole route.
        var off = Offset(pts, kindAt.LaneWidth * 0.5f, route.Loop);
        var list = new List<Vector3>();
        for (int i = 0; i < off.Length; i++)
        {
            // The two ends of an open route have a neighbour on one side only, so they are kept
            // without rounding.
            if (!route.Loop && (i == 0 || i == off.Length - 1)) { list.Add(new Vector3(off[i].X, 0, off[i].Y)); continue; }
            var prev = off[(i - 1 + off.Length) % off.Length];
            var cur = off[i];
            var next = off[(i + 1) % off.Length];
            // Each corner uses at most 40% of the leg on either side, so the curves at both ends
            // of a leg cannot overlap: a 20 m leg gives up 8 m at each end and keeps 4 m straight.
            float r1 = MathF.Min(12f, Vector2.Distance(prev, cur) * 0.4f), r2 = MathF.Min(12f, Vector2.Distance(cur, next) * 0.4f);
            var a = cur + Vector2.Normalize(prev - cur) * r1;
            var b = cur + Vector2.Normalize(next - cur) * r2;
            // Every rounded corner becomes five points, so an outline of 36 points turns into 180.
            // A loop's first point is not repeated at the end.
            for (int k = 0; k <= 4; k++)
            {
                float t = k / 4f;
                var q = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * cur + t * t * b;
                list.Add(new Vector3(q.X, 0, q.Y));
            }
        }
        return list;
    }

    /// <summary>
    /// Tests the route's corners only, so a road that a leg merely crosses between corners does not
    /// count. A corner must lie less than 1 m from the centre line.
    /// </summary>
    private static bool Touches(RoadDef r, Vector2[] pts)
    {
        var c = Closed(r);
        foreach (var p in pts)
            for (int i = 0; i + 1 < c.Length; i++)
            {
                var a = c[i];
                var ab = c[i + 1] - a;
                float len2 = ab.LengthSquared();
                float t = len2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                if (Vector2.Distance(p, a + ab * t) < 1f) return true;
            }
        return false;
    }
}
