/*
 * Builds a drivable test track from code and runs it. One centreline from LoopCentreline feeds
 * both the road mesh and the loop's traffic lanes, so what is drawn and what is driven stay
 * aligned. Build works in dependency order: BuildGraph returns the lane graph and the AI route,
 * the player cars come next, then the camera and the switcher that need them, and last the
 * director and its readouts. After that, TestTrackDirector tops up traffic, switches cars and
 * refreshes the texts each frame, while ChaseViewToggle swaps the camera between car and
 * helicopter.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Effects;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Scenes;

/// <summary>How many of each thing the test track holds (the benchmark fills it up further).</summary>
public sealed record TestTrackOptions(int TrafficCars = 30, int AiCars = 1, bool Helicopter = true, bool MiniMap = true, int TrafficSeed = 1234);

/// <summary>
/// Development scene for driving: a rounded loop road with a cross road (two junctions), lane traffic,
/// an AI car lapping the loop through a brake zone at the first corner, ramps, a few buildings, a
/// helicopter on a route, the mini-map and a speed readout. Tab switches between the two player cars.
/// </summary>
public static class TestTrackScene
{
    /// <summary>
    /// The lengths describe the centreline. The straights end 32 before the outer corner, at x =
    /// ±88 and z = ±48, and a lane offset of 3 is the middle of one half of the 12 wide road.
    /// </summary>
    public const float HalfWidth = 120, HalfDepth = 80, CornerRadius = 32, LaneOffset = 3;

    public static void Build() => Build(new TestTrackOptions());

    public static void Build(TestTrackOptions o)
    {
        var rs = RenderSettings.Current;
        rs.fog = true;
        rs.fogStartDistance = 150;
        rs.fogEndDistance = 650;

        var sun = new GameObject("Sun");
        sun.transform.rotation = MathEx.Euler(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        RenderSettings.sun = light;

        BuildGround();
        var centre = LoopCentreline();
        BuildRoads(centre);
        BuildRamps();
        BuildBuildings();

        var graph = BuildGraph(centre, out var aiRoute);
        var trafficGo = new GameObject("Traffic");
        var traffic = trafficGo.AddComponent<TrafficSystem>();
        traffic.maps.Add(graph);
        traffic.seed = o.TrafficSeed;
        // At least one even for zero cars; trafficTarget below keeps the requested number, so with
        // zero the director asks for no spawns.
        traffic.maxVehicles = Math.Max(o.TrafficCars, 1);

        // Brake zone over the first corner of the AI route.
        var zone = new GameObject("BrakeZone_Corner") { layer = VehicleLayers.Trigger };
        // Centred at (107.2, 1.5, -67.2), over the bottom-right arc, whose middle lies near x =
        // 110.6, z = -70.6. The box is 3 high, so it reaches from the ground to 3.
        zone.transform.position = new Vector3(HalfWidth - CornerRadius * 0.4f, 1.5f, -HalfDepth + CornerRadius * 0.4f);
        var zb = zone.AddComponent<BoxCollider>();
        zb.isTrigger = true;
        zb.size = new Vector3(34, 3, 34);
        zone.AddComponent<SAICBrakeZone>().targetSpeed = 25;
        var zoneLook = new GameObject("BrakeZoneMarker", zone.transform);
        zoneLook.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(34, 0.05f, 34);
        zoneLook.AddComponent<MeshRenderer>().sharedMaterial = new Material("Brake zone", new Color(1f, 0.55f, 0.1f, 0.25f), ShaderKind.UnlitTransparent);
        zoneLook.transform.localPosition = new Vector3(0, -1.45f, 0);
        var zones = new GameObject("BrakeZones").AddComponent<SAICBrakeZonesContainer>();
        zones.brakeZones.Add(zone.transform);
        zones.gameObject.AddComponent<DebugViewToggle>();
        SkidmarkLook.Create();

        var cat = VehicleCatalogue.Shared;
        BuildGarageRow(cat);
        var player = VehicleModels.CreatePlayerVehicle(cat[0], null);
        // The bottom straight is driven towards +X, so its right-hand lane lies at z = -83; a yaw
        // of 90 faces the car that way.
        player.transform.SetPositionAndRotation(new Vector3(-40, 0.3f, -HalfDepth - LaneOffset), MathEx.Euler(0, 90, 0));
        player.SetActive(true);
        var second = VehicleModels.CreatePlayerVehicle(cat[4], null);
        second.transform.SetPositionAndRotation(new Vector3(-48, 0.3f, -HalfDepth - 14), MathEx.Euler(0, 90, 0));
        second.SetActive(true);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60;
        camera.farClipPlane = 900;
        cam.transform.position = player.transform.position + new Vector3(-8, 4, 0);
        var follow = cam.AddComponent<FollowCamera>();

        var switcherGo = new GameObject("VehicleSwitcher");
        var switcher = switcherGo.AddComponent<VehicleSwitcher>();
        switcher.vehicles.Add(player);
        switcher.vehicles.Add(second);
        switcher.followCamera = follow;
        switcher.SwitchTo(0);
        traffic.AddMonitoredTransform(player.transform);

        for (int i = 0; i < o.AiCars; i++)
        {
            // Starts at entry 1 because the player drives entry 0, and wraps: with five entries,
            // AI car 4 gets entry 0.
            var ai = VehicleModels.CreateAICar(cat[(i + 1) % cat.Count], aiRoute, null, i);
            ai.GetComponent<AICarController>()!.ResetToStart();
            if (i > 0)
            {
                // Later cars start a few waypoints along so they do not share a spot.
                var p = aiRoute.GetPoint(i * 6);
                // The next waypoint gives the heading; its height difference is dropped below so
                // that the car starts level.
                var d = aiRoute.GetPoint(i * 6 + 1) - p;
                ai.transform.SetPositionAndRotation(p + Vector3.UnitY * 0.2f, MathEx.LookRotation(new Vector3(d.X, 0, d.Z)));
            }
            // The first AI car has its own paint, tinted towards cab yellow by its body colour.
            if (i == 0) PaintCab(ai);
            ai.SetActive(true);
        }

        if (o.Helicopter)
        {
            var heli = HelicopterModel.Create(new Vector3(0, 0, 30), HelicopterRoute(), null);
            heli.SetActive(true);
            // H swaps the car's camera for a chase camera on the helicopter.
            var chase = cam.AddComponent<CameraSmoothFollow>();
            chase.target = heli.transform;
            chase.distance = 13;
            chase.height = 9;
            chase.damping = 2;
            chase.rotationDamping = 4;
            chase.enabled = false;
            var view = cam.AddComponent<ChaseViewToggle>();
            view.carCamera = follow;
            view.chase = chase;
        }

        if (o.MiniMap)
        {
            var mm = new GameObject("MiniMap");
            var mini = mm.AddComponent<MiniMap>();
            mini.target = player;
            mini.cameraHeight = 150;
        }

        var director = new GameObject("TestTrack").AddComponent<TestTrackDirector>();
        director.switcher = switcher;
        director.traffic = traffic;
        director.trafficTarget = o.TrafficCars;
        // Null when the mini-map option is off; the director checks for that.
        director.miniMap = GameObject.Find("MiniMap")?.GetComponent<MiniMap>();
        BuildHud(director);
    }

    private static void PaintCab(GameObject car)
    {
        var body = car.transform.Find("Body")?.GetComponent<MeshRenderer>();
        if (body?.sharedMaterial is null) return;
        // Painting a copy keeps the tint off other cars that may share this material.
        var paint = new Material(body.sharedMaterial) { name = "Cab paint" };
        body.sharedMaterial = paint;
        var colour = body.gameObject.AddComponent<CarColor>();
        colour.car_main_color = paint;
        colour.car_color = new Color(1f, 0.85f, 0.25f, 1);
    }

    /// <summary>The five garage models parked in a row by the start, to look at them in the open.</summary>
    private static void BuildGarageRow(VehicleCatalogue cat)
    {
        var row = new GameObject("GarageRow");
        for (int i = 0; i < cat.Count; i++)
        {
            var m = VehicleModels.BuildShowroom(cat[i], row.transform);
            m.Root.name = "Parked " + cat[i].Name;
            // Nine apart along x from -20, so the third stands at -2; z = -64 is inside the loop,
            // clear of the road edge at -74.
            m.Root.transform.SetPositionAndRotation(new Vector3(-20 + i * 9, 0, -64), MathEx.Euler(0, 200, 0));
            m.WheelSmokes.GetComponent<ParticleSystem>()!.playOnAwake = false;
            var g = VehicleGeometry.For(cat[i]);
            var box = m.Root.AddComponent<BoxCollider>();
            // Half the summed heights as centre makes the box reach from the ground to the roof.
            box.center = new Vector3(0, (g.RideHeight + g.BodyHeight + g.CabinHeight) / 2, 0);
            box.size = new Vector3(g.Width, g.RideHeight + g.BodyHeight + g.CabinHeight, g.Length);
        }
    }

    private static WaypointRoute HelicopterRoute()
    {
        var go = new GameObject("HelicopterRoute");
        var r = go.AddComponent<WaypointRoute>();
        r.loop = true;
        for (int k = 0; k < 12; k++)
        {
            // Twelve points, 30 degrees apart, on an ellipse with half-axes of 90 and 55. The
            // height swings twice a lap: k = 1 gives 28 + 6 × sin 60° = 33.2, and k = 4 gives
            // 22.8.
            float a = k / 12f * MathF.Tau;
            r.points.Add(new Vector3(MathF.Cos(a) * 90, 28 + 6 * MathF.Sin(a * 2), MathF.Sin(a) * 55));
        }
        return r;
    }

    // ---- layout ----

    /// <summary>The loop's centreline, counter-clockwise seen from above, starting at the bottom-left corner's end.</summary>
    internal static List<Vector3> LoopCentreline()
    {
        // Only the arcs are listed: nine points each, 11.25 degrees apart, through a quarter turn.
        // The first runs from (88, -80) to (120, -48) in x and z, so index 0 is where the bottom
        // straight ends. Straights appear when Densify joins one arc's last point to the next
        // arc's first.
        var pts = new List<Vector3>();
        float hw = HalfWidth - CornerRadius, hd = HalfDepth - CornerRadius;
        // Corner centres in driving order, each with the angle its arc starts at.
        (float cx, float cz, float a0)[] corners =
        {
            (hw, -hd, -90), (hw, hd, 0), (-hw, hd, 90), (-hw, -hd, 180),
        };
        foreach (var (cx, cz, a0) in corners)
        {
            for (int k = 0; k <= 8; k++)
            {
                float a = (a0 + k * 90 / 8f) * MathEx.Deg2Rad;
                pts.Add(new Vector3(cx + MathF.Cos(a) * CornerRadius, 0, cz + MathF.Sin(a) * CornerRadius));
            }
        }
        return Densify(pts, 12, closed: true);
    }

    /// <summary>
    /// Cuts each segment into equal parts no longer than step: the 176 long straight needs ceil(176
    /// / 12) = 15 parts of 11.73, while an arc's chords of about 6.3 stay whole. A closed line also
    /// gets the segment back to its start, without repeating the first point.
    /// </summary>
    private static List<Vector3> Densify(List<Vector3> pts, float step, bool closed)
    {
        var o = new List<Vector3>();
        int n = pts.Count;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            int parts = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / step));
            // Stops short of b, which the next segment adds as its own start.
            for (int k = 0; k < parts; k++) o.Add(Vector3.Lerp(a, b, k / (float)parts));
        }
        if (!closed) o.Add(pts[^1]);
        return o;
    }

    /// <summary>A polyline moved sideways by <paramref name="offset"/> (positive: to the right of travel).</summary>
    internal static Vector3[] Offset(IReadOnlyList<Vector3> pts, float offset, bool closed)
    {
        // Each point moves at right angles to the line between its two neighbours; the ends of an
        // open line stand in for the neighbour they lack. The result keeps the count and order of
        // the input, and callers depend on that to use one index for the centreline and its lanes.
        var o = new Vector3[pts.Count];
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = closed ? pts[(i - 1 + n) % n] : pts[Math.Max(0, i - 1)];
            var next = closed ? pts[(i + 1) % n] : pts[Math.Min(n - 1, i + 1)];
            var d = MathEx.SafeNormalize(next - prev);
            // Travel along +X, d = (1, 0, 0), gives (0, 0, -1), the right-hand side seen from
            // above.
            var right = new Vector3(d.Z, 0, -d.X);
            o[i] = pts[i] + right * offset;
        }
        return o;
    }

    /// <summary>
    /// Turns the centreline into traffic lanes, each loop direction split in two at the cross road,
    /// and derives the AI route from the counter-clockwise lane.
    /// </summary>
    private static RoadGraph BuildGraph(List<Vector3> centre, out WaypointRoute aiRoute)
    {
        var g = new RoadGraph(0) { name = "Test track" };
        int n = centre.Count;
        // The cross road meets the loop at its left and right sides (z = 0).
        int right = NearestIndex(centre, new Vector3(HalfWidth, 0, 0));
        int left = NearestIndex(centre, new Vector3(-HalfWidth, 0, 0));

        // Counter-clockwise lanes (right-hand traffic: the lane right of the centreline).
        var ccw = Offset(centre, LaneOffset, closed: true);
        // Reversing first flips the travel direction, so the same positive offset lands on the
        // other side of the road.
        var cw = Offset(Reversed(centre), LaneOffset, closed: true);
        int ccwA = g.AddLane(Span(ccw, right, left), 60, 0);   // over the top
        int ccwB = g.AddLane(Span(ccw, left, right), 60, 0);   // over the bottom
        // Reversal moves index i to n - 1 - i: with ten points, 3 becomes 6.
        int rRight = n - 1 - right, rLeft = n - 1 - left;
        int cwA = g.AddLane(Span(cw, rLeft, rRight), 60, 0);    // over the top, the other way
        int cwB = g.AddLane(Span(cw, rRight, rLeft), 60, 0);

        var crossLine = new List<Vector3> { new(-HalfWidth, 0, 0), new(HalfWidth, 0, 0) };
        // 240 cut into 12s gives 20 segments, enough spacing for the 8 trimmed off each end, which
        // leaves the lanes from x = -112 to 112.
        crossLine = Densify(crossLine, 12, closed: false);
        var east = Offset(crossLine, LaneOffset, closed: false);
        var west = Offset(Reversed(crossLine), LaneOffset, closed: false);
        int crossE = g.AddLane(Trim(east, 8), 45, 1);
        int crossW = g.AddLane(Trim(west, 8), 45, 1);

        // The two halves of each direction lead into each other, so a car can lap without end.
        g.Connect(ccwA, ccwB); g.Connect(ccwB, ccwA);
        g.Connect(cwA, cwB); g.Connect(cwB, cwA);
        g.Connect(ccwB, crossW); g.Connect(crossW, ccwA); g.Connect(crossW, cwB);
        g.Connect(cwB, crossE); g.Connect(crossE, ccwB); g.Connect(crossE, cwA);
        g.Connect(cwA, crossE);
        g.Connect(ccwA, crossE);

        var routeGo = new GameObject("AIRoute");
        aiRoute = routeGo.AddComponent<WaypointRoute>();
        aiRoute.loop = true;
        // Takes every second lane point, starting at the left junction, so the route goes down the
        // left side first and then along the bottom.
        for (int i = 0; i < ccw.Length; i += 2) aiRoute.points.Add(ccw[(i + left) % n]);
        return g;
    }

    /// <summary>
    /// Works on a copy, because List.Reverse changes the list in place and the centreline is still
    /// needed in its own order.
    /// </summary>
    private static List<Vector3> Reversed(List<Vector3> p) { var r = new List<Vector3>(p); r.Reverse(); return r; }

    /// <summary>
    /// Squared distances rank the same without a root. A tie keeps the lower index, and an empty
    /// list gives 0.
    /// </summary>
    private static int NearestIndex(List<Vector3> pts, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < pts.Count; i++) if (Vector3.DistanceSquared(pts[i], p) < Vector3.DistanceSquared(pts[best], p)) best = i;
        return best;
    }

    /// <summary>Points from index <paramref name="from"/> to <paramref name="to"/> along a closed polyline.</summary>
    private static Vector3[] Span(Vector3[] closed, int from, int to)
    {
        // Both ends are included, so lanes that meet share that point. The walk wraps: with ten
        // points, 8 to 1 gives 8, 9, 0, 1, and equal ends give one point. The end must be a valid
        // index, since reaching it is the only way out.
        var o = new List<Vector3>();
        int n = closed.Length;
        for (int i = from; ; i = (i + 1) % n)
        {
            o.Add(closed[i]);
            if (i == to) break;
        }
        return o.ToArray();
    }

    /// <summary>
    /// Needs at least two points, and end segments longer than metres, or the moved ends would pass
    /// their neighbours. The array is cloned so the caller's lane is untouched.
    /// </summary>
    private static Vector3[] Trim(Vector3[] p, float metres)
    {
        // The cross road's lanes stop short of the loop lanes they join.
        var d0 = MathEx.SafeNormalize(p[1] - p[0]);
        var d1 = MathEx.SafeNormalize(p[^1] - p[^2]);
        var o = (Vector3[])p.Clone();
        o[0] += d0 * metres;
        o[^1] -= d1 * metres;
        return o;
    }

    // ---- scenery ----

    private static Material Mat(string name, string hex, ShaderKind k = ShaderKind.Lit) => new(name, Color.Hex(hex), k);

    private static void BuildGround()
    {
        var g = new GameObject("Ground") { layer = VehicleLayers.Road };
        g.AddComponent<MeshFilter>().sharedMesh = Primitives.Plane(900, 900, 8);
        g.AddComponent<MeshRenderer>().sharedMaterial = Mat("Grass", "#6E9255");
        var col = new GameObject("GroundCollider", g.transform) { layer = VehicleLayers.Road };
        // The box is 2 thick, so placing it one below the surface puts its top at 0, level with
        // the grass.
        col.transform.localPosition = new Vector3(0, -1, 0);
        col.AddComponent<BoxCollider>().size = new Vector3(900, 2, 900);
    }

    /// <summary>
    /// Draws the road parts into one mesh. Each layer lies slightly higher than the one under it
    /// (asphalt 0.02, cross road 0.021, kerbs 0.03, paint 0.035), because faces at equal height
    /// would flicker. No collider is added here: the ground's box carries the cars.
    /// </summary>
    private static void BuildRoads(List<Vector3> centre)
    {
        var b = new MeshBuilder();
        var asphalt = Color.Hex("#3C3F44");
        var paint = Color.Hex("#E8E4D4");
        var kerb = Color.Hex("#B8423A");
        Strip(b, centre, 12, 0.02f, asphalt, closed: true);
        // 0.6 wide and centred 6.3 out, the kerb covers 6.0 to 6.6 and begins where the asphalt
        // ends.
        Strip(b, Offset(centre, 6.3f, true), 0.6f, 0.03f, kerb, closed: true);
        Strip(b, Offset(centre, -6.3f, true), 0.6f, 0.03f, kerb, closed: true);
        // Starts and ends at x = ±114, the inner edge of the loop's asphalt, so the two surfaces
        // meet without overlap.
        var cross = Densify(new List<Vector3> { new(-HalfWidth + 6, 0, 0), new(HalfWidth - 6, 0, 0) }, 12, false);
        Strip(b, cross, 12, 0.021f, asphalt, closed: false);
        // Dashed centre lines.
        Dashes(b, centre, paint, closed: true);
        Dashes(b, cross, paint, closed: false);
        var go = new GameObject("Roads") { layer = VehicleLayers.Road };
        go.AddComponent<MeshFilter>().sharedMesh = b.Build("Roads");
        go.AddComponent<MeshRenderer>().sharedMaterial = Mat("Road", "#FFFFFF");
    }

    /// <summary>
    /// Offsets the line by half the width to each side and joins equal indices with quads. A closed
    /// line gets one more quad, from the last point back to the first.
    /// </summary>
    private static void Strip(MeshBuilder b, IReadOnlyList<Vector3> line, float width, float y, Color c, bool closed)
    {
        var l = Offset(line, -width / 2, closed);
        var r = Offset(line, width / 2, closed);
        int n = line.Count;
        int segs = closed ? n : n - 1;
        var up = new Vector3(0, y, 0);
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            b.AddQuad(l[i] + up, l[j] + up, r[j] + up, r[i] + up, Vector3.UnitY, c);
        }
    }

    /// <summary>
    /// Paints one dash per segment, from 20 to 60 percent of its length, so Densify's spacing sets
    /// the rhythm: a segment of 12 is painted from 2.4 to 7.2. The dash is 0.3 wide, 0.15 to each
    /// side.
    /// </summary>
    private static void Dashes(MeshBuilder b, IReadOnlyList<Vector3> line, Color c, bool closed)
    {
        int n = line.Count;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = line[i];
            var z = line[(i + 1) % n];
            var d = z - a;
            float len = d.Length();
            // Also keeps the division below away from a zero length.
            if (len < 1) continue;
            var dir = d / len;
            var right = new Vector3(dir.Z, 0, -dir.X) * 0.15f;
            var p0 = a + dir * (len * 0.2f) + Vector3.UnitY * 0.035f;
            var p1 = a + dir * (len * 0.6f) + Vector3.UnitY * 0.035f;
            b.AddQuad(p0 - right, p1 - right, p1 + right, p0 + right, Vector3.UnitY, c);
        }
    }

    /// <summary>
    /// Yaw turns the wedge's rise away from +Z: the ramps at x = -30 and 30 rise towards each
    /// other, with their high ends 44 apart at -23 and 21, and the third rises along +Z.
    /// </summary>
    private static void BuildRamps()
    {
        var mat = Mat("Ramp", "#B49A6A");
        (Vector3 pos, float yaw, float length, float height)[] ramps =
        {
            (new Vector3(-30, 0, 40), 90, 14, 2.2f),
            (new Vector3(30, 0, 40), -90, 18, 3.2f),
            (new Vector3(0, 0, -40), 0, 12, 1.5f),
        };
        int i = 0;
        foreach (var (pos, yaw, length, height) in ramps)
        {
            var go = new GameObject($"Ramp_{i++}") { layer = VehicleLayers.Road };
            go.transform.SetPositionAndRotation(pos, MathEx.Euler(0, yaw, 0));
            var mesh = Wedge(8, length, height);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = mat;
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
    }

    /// <summary>A ramp rising along +Z from the ground to <paramref name="height"/>, with a drop at the end.</summary>
    internal static Mesh Wedge(float width, float length, float height)
    {
        // Centred on the origin in x and z, with its foot at -length / 2. Four faces are built:
        // slope, rear drop and two sides; the underside, which lies on the ground, is left out.
        var b = new MeshBuilder();
        var c = Color.white;
        float hw = width / 2, hl = length / 2;
        var a0 = new Vector3(-hw, 0, -hl); var a1 = new Vector3(hw, 0, -hl);
        var t0 = new Vector3(-hw, height, hl); var t1 = new Vector3(hw, height, hl);
        var e0 = new Vector3(-hw, 0, hl); var e1 = new Vector3(hw, 0, hl);
        // At right angles to the slope (0, height, length): length × height - height × length = 0.
        var slope = Vector3.Normalize(new Vector3(0, length, -height));
        b.AddQuad(a0, t0, t1, a1, slope, c);
        b.AddQuad(e1, t1, t0, e0, Vector3.UnitZ, c);
        // Sides get their own corner vertices, since a vertex holds one normal and the slope's
        // would shade them wrongly.
        int i0 = b.AddVertex(a0, -Vector3.UnitX, Vector2.Zero, c), i1 = b.AddVertex(e0, -Vector3.UnitX, Vector2.Zero, c), i2 = b.AddVertex(t0, -Vector3.UnitX, Vector2.Zero, c);
        b.AddTriangle(i0, i1, i2, -Vector3.UnitX);
        int j0 = b.AddVertex(a1, Vector3.UnitX, Vector2.Zero, c), j1 = b.AddVertex(e1, Vector3.UnitX, Vector2.Zero, c), j2 = b.AddVertex(t1, Vector3.UnitX, Vector2.Zero, c);
        b.AddTriangle(j0, j1, j2, Vector3.UnitX);
        return b.Build("Ramp");
    }

    private static void BuildBuildings()
    {
        var mat = Mat("Building", "#C9C1B1");
        // A fixed seed repeats the same town on each run. Adding, removing or reordering a
        // NextDouble call shifts the values drawn after it.
        var rnd = new Random(7);
        var box = Primitives.BevelBox(Vector3.One, 0.02f, 1);
        int k = 0;
        foreach (var side in new[] { -1f, 1f })
            for (int i = 0; i < 6; i++)
            {
                // Centres are 40 apart with up to 8 of jitter, so neighbours are at least 32
                // apart; at most 24 wide, they cannot touch.
                float x = -100 + i * 40 + (float)rnd.NextDouble() * 8;
                float z = side * (HalfDepth + 30 + (float)rnd.NextDouble() * 20);
                var size = new Vector3(14 + (float)rnd.NextDouble() * 10, 8 + (float)rnd.NextDouble() * 22, 14 + (float)rnd.NextDouble() * 10);
                var go = new GameObject($"Building_{k++}") { layer = VehicleLayers.Props };
                // The unit box is scaled about its centre, so half the height stands it on the
                // ground.
                go.transform.position = new Vector3(x, size.Y / 2, z);
                go.transform.localScale = size;
                go.AddComponent<MeshFilter>().sharedMesh = box;
                var r = go.AddComponent<MeshRenderer>();
                r.sharedMaterial = mat;
                r.tint = new Color(0.8f + 0.2f * (float)rnd.NextDouble(), 0.8f + 0.15f * (float)rnd.NextDouble(), 0.8f + 0.1f * (float)rnd.NextDouble());
                go.AddComponent<BoxCollider>();
            }
    }

    /// <summary>
    /// Only the help text is final here; the speed and traffic texts are handed to the director,
    /// which fills them each frame.
    /// </summary>
    private static void BuildHud(TestTrackDirector d)
    {
        var canvasGo = new GameObject("Hud");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var speed = new GameObject("Speed", canvasGo.transform);
        speed.AddComponent<RectTransform>().At(0, 1, 320, 70, 190, -60);
        var st = speed.AddComponent<Text>();
        st.fontSize = 44;
        st.alignment = TextAnchor.MiddleLeft;
        st.shadow = new Color(0, 0, 0, 0.6f);
        d.speedText = st;
        var help = new GameObject("Help", canvasGo.transform);
        help.AddComponent<RectTransform>().At(0, 0, 820, 40, 430, 30);
        var ht = help.AddComponent<Text>();
        ht.fontSize = 20;
        ht.alignment = TextAnchor.MiddleLeft;
        ht.text = "W/S or arrows: drive   A/D: steer   Space: handbrake   Tab: switch car   M: mini-map";
        ht.shadow = new Color(0, 0, 0, 0.6f);
        d.trafficText = AddSmall(canvasGo.transform, "TrafficCount", 0, 1, 190, -110);
    }

    private static Text AddSmall(Transform parent, string name, float ax, float ay, float ox, float oy)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().At(ax, ay, 320, 30, ox, oy);
        var t = go.AddComponent<Text>();
        t.fontSize = 20;
        t.alignment = TextAnchor.MiddleLeft;
        t.shadow = new Color(0, 0, 0, 0.6f);
        return t;
    }
}

/// <summary>Keeps the track's traffic topped up, switches cars with Tab and shows the speed.</summary>
internal sealed class TestTrackDirector : Component
{
    public VehicleSwitcher? switcher;
    public TrafficSystem? traffic;
    public MiniMap? miniMap;
    public int trafficTarget = 30;
    public Text? speedText, trafficText;

    protected override void Update()
    {
        // Capping the tries bounds the work in a frame when no spot is free and AliveCount does
        // not rise.
        if (traffic is not null)
        {
            // A few tries a frame: spots out of sight come and go as the player drives.
            for (int i = 0; i < 4 && traffic.AliveCount < trafficTarget; i++) traffic.SpawnRandomVehicle();
        }
        if (switcher is not null && Input.GetKeyDown(KeyCode.Tab) && switcher.vehicles.Count > 1)
        {
            // Wraps to the first car after the last: with two cars, 1 becomes 0.
            int next = (switcher.currentIndex + 1) % switcher.vehicles.Count;
            switcher.SwitchTo(next);
            var v = switcher.CurrentVehicle;
            if (v is not null && traffic is not null) traffic.AddMonitoredTransform(v.transform);
            if (miniMap is not null) miniMap.target = v;
        }
        // The director sits on another object, so it can bring a hidden map back.
        if (miniMap is not null && Input.GetKeyDown(KeyCode.M)) miniMap.gameObject.SetActive(!miniMap.gameObject.activeSelf);
        // Looked up each frame, so the readout follows a switch; without a car the old text stays.
        var car = switcher?.CurrentVehicle?.GetComponent<VehicleController>();
        if (speedText is not null && car is not null) speedText.text = $"{car.speedKmh:0} km/h";
        if (trafficText is not null && traffic is not null) trafficText.text = $"traffic: {traffic.AliveCount}";
    }
}

/// <summary>Switches the test track's camera between the car and the helicopter.</summary>
internal sealed class ChaseViewToggle : Component
{
    public FollowCamera? carCamera;
    public CameraSmoothFollow? chase;

    protected override void Update()
    {
        if (chase is null || !Input.GetKeyDown(Pollentide.Game.Gameplay.ShortcutKeys.HelicopterView)) return;
        // The car camera is set to the opposite of the chase camera, so just one of them moves the
        // view.
        chase.enabled = !chase.enabled;
        if (carCamera is not null) carCamera.enabled = !chase.enabled;
    }
}
