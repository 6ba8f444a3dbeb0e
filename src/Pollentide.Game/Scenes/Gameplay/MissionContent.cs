/*
 * Builds the missions' props from distances along lane paths and hands them to the mission manager
 * and the mission panel. Build is the way in: it fits the vehicles, turns the corner routes into
 * Path objects, then adds a beacon, a switched-off root and a restart pose for each mission, in
 * mission order. The ten mission builders must run after that loop, since they fetch their root by
 * index and hang their gates, cars and keys under it. Some props, such as the drums, the ship and
 * the route objects, are made without a mission root as parent, so switching a root does not show
 * or hide them. One Looks instance supplies the materials for a whole Build.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Content.City;
using Pollentide.Game.Effects;
using Pollentide.Game.Missions;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>A mission's road: the centre-line corners it drives through, from its marker to its goal.</summary>
internal sealed record MissionRoute(int Number, Vector2[] Corners);

/// <summary>
/// The ten missions in the town: start beacons at the mission spots, routes along the lanes, checkpoints,
/// keys, finish flags, the helicopter, the suspect car, the taxi, the ship, drums and tow ropes. Built
/// only for a map that has ten mission spots.
/// </summary>
internal static class MissionContent
{
    /// <summary>Distance along each route where the mission starts: past the beacon, so a restart there does not reopen it.</summary>
    public const float StartAlong = 22;

    /// <summary>How far along its spot's heading a beacon stands from the spot.</summary>
    public const float BeaconPastSpot = 8;

    /// <summary>The routes of the town, in mission order; each begins on the road beside its mission spot.</summary>
    public static MissionRoute[] Routes(CityMap map)
    {
        // The corners below are coordinates of this one town, so the gate is the map's name. For
        // another map the empty array makes Build stop after the vehicle parts and the two empty
        // parent objects.
        if (map.Name != "Pollentide") return Array.Empty<MissionRoute>();
        // Mission9 builds the taxi's lap from the same rectangle and bend radius. Change both
        // together, or the taxi leaves the road that routes 9 and 10 follow.
        var ring = CityMaps.RoundedRect(-340, -340, 240, 330, 70);
        return new MissionRoute[]
        {
            new(1, P((-150, -60), (90, -60), (90, -150))),
            new(2, P((20, -200), (90, -200), (90, -60), (-60, -60), (-60, 226))),
            new(3, P((-140, 230), (-60, 230), (-60, 165), (90, 165), (90, 230), (200, 230))),
            new(4, P((272, -60), (272, -100), (240, -100), (240, 230))),
            new(5, P((-220, -130), (-220, 90), (-60, 90), (-60, 30))),
            new(6, P((90, 40), (90, 90), (-60, 90), (-60, 165), (60, 165))),
            new(7, P((0, 90), (90, 90), (90, -60), (240, -60), (240, -230))),
            new(8, P((160, 165), (240, 165), (240, -100), (272, -100), (272, -10))),
            new(9, RingArc(ring, new Vector2(-300, -350), new Vector2(40, -340))),
            new(10, RingArc(ring, new Vector2(30, 330), new Vector2(-340, 60))),
        };
    }

    /// <summary>
    /// Pairs are ground coordinates: the second number lands in Vector2.Y but means world Z, as it
    /// does in the rest of the route code.
    /// </summary>
    private static Vector2[] P(params (float X, float Z)[] pts) => Array.ConvertAll(pts, p => new Vector2(p.X, p.Z));

    /// <summary>The ring road's centre line from the point nearest a to the point nearest b, in its driving order.</summary>
    internal static Vector2[] RingArc(Vector2[] ring, Vector2 a, Vector2 b)
    {
        // The walk starts after a's nearest corner and stops before b's, so neither of those
        // corners is added; the projected end points stand in for them. With 8 corners, ia = 6 and
        // ib = 1, it adds corners 7 and 0. The two ends need different nearest corners: if they
        // share one, the walk runs round the whole ring before it stops.
        int ia = Nearest(ring, a), ib = Nearest(ring, b);
        var list = new List<Vector2> { OnRing(ring, a) };
        for (int i = (ia + 1) % ring.Length; i != ib; i = (i + 1) % ring.Length) list.Add(ring[i]);
        list.Add(OnRing(ring, b));
        return list.ToArray();
    }

    /// <summary>The point of the ring's centre line nearest p (a spot beside a bend is not on the road).</summary>
    private static Vector2 OnRing(Vector2[] ring, Vector2 p)
    {
        // Projects p onto each edge in turn, the closing edge included through the modulo, and
        // keeps the closest result. The ring must have at least one corner.
        var best = ring[0];
        for (int i = 0; i < ring.Length; i++)
        {
            var a = ring[i];
            var d = ring[(i + 1) % ring.Length] - a;
            // t is how far along the edge the foot of the perpendicular falls, clamped so it stays
            // between the two corners. For an edge from (0, 0) to (10, 0) and p = (3, 4), t is 30
            // / 100 = 0.3 and q is (3, 0). An edge shorter than a thousandth of a unit counts as
            // its first corner, which avoids dividing by zero.
            float t = d.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0, 1);
            var q = a + d * t;
            if (Vector2.DistanceSquared(q, p) < Vector2.DistanceSquared(best, p)) best = q;
        }
        return best;
    }

    private static int Nearest(Vector2[] pts, Vector2 p)
    {
        // On a tie the lower index wins, because only a strictly smaller distance replaces it. An
        // empty array also gives 0, so callers must pass at least one point.
        int best = 0;
        for (int i = 1; i < pts.Length; i++)
            if (Vector2.DistanceSquared(pts[i], p) < Vector2.DistanceSquared(pts[best], p)) best = i;
        return best;
    }

    /// <summary>Points along a lane path by distance, with the heading there.</summary>
    internal sealed class Path
    {
        /// <summary>
        /// The list is held by reference and the distances are measured once in the constructor.
        /// Adding, removing or moving points afterwards would put the two out of step.
        /// </summary>
        public readonly List<Vector3> Points;
        /// <summary>
        /// Running distance from the start to the point of the same index: the first entry is 0 and
        /// the values never fall.
        /// </summary>
        private readonly float[] at;

        public Path(List<Vector3> points)
        {
            Points = points;
            at = new float[points.Count];
            // For points (0, 0, 0), (3, 0, 4) and (3, 0, 10) the entries come out as 0, 5 and 11.
            for (int i = 1; i < points.Count; i++) at[i] = at[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        }

        /// <summary>
        /// Needs a path of at least one point; a single point gives length 0.
        /// </summary>
        public float Length => at[^1];

        public Vector3 Point(float d)
        {
            // Distances outside the path give its end points instead of failing, so a prop placed
            // too far along lands on the last point.
            d = MathEx.Clamp(d, 0, Length);
            for (int i = 1; i < Points.Count; i++)
                if (at[i] >= d)
                {
                    // Blends between the two points around d. With entries 0, 5 and 11, d = 8
                    // falls in the second segment: (8 - 5) / 6 = 0.5, halfway along it. Two points
                    // in the same place make a segment of no length, and the earlier point is
                    // taken rather than dividing by zero.
                    float seg = at[i] - at[i - 1];
                    return Vector3.Lerp(Points[i - 1], Points[i], seg < 1e-4f ? 0 : (d - at[i - 1]) / seg);
                }
            // Serves a path of a single point, where the loop has nothing to visit. With two or
            // more points the clamp keeps d within the last entry, so the loop returns first.
            return Points[^1];
        }

        public float Heading(float d)
        {
            // The direction is taken from 2 m behind to 2 m ahead, which softens the turn at a
            // corner; near either end the window shrinks to the part that lies on the path.
            var a = Point(MathF.Max(0, d - 2));
            var b = Point(MathF.Min(Length, d + 2));
            // X comes first in Atan2, so 0 degrees faces +Z and 90 faces +X, matching a turn about
            // the Y axis.
            return MathF.Atan2(b.X - a.X, b.Z - a.Z) * MathEx.Rad2Deg;
        }

        public List<Vector3> From(float d0, float d1, float step = 6)
        {
            var list = new List<Vector3>();
            // Steps stop short of d1, which is then added on its own, so the end is exact and the
            // last gap may be shorter. From 0 to 20 with step 6 gives 0, 6, 12, 18 and 20. When d0
            // is not below d1 the result is the single point at d1.
            for (float d = d0; d < d1; d += step) list.Add(Point(d));
            list.Add(Point(d1));
            return list;
        }
    }

    /// <summary>
    /// The route's name is built from the number, so a second route for the same mission needs a
    /// number of its own; Mission6 uses 61 for its drum run.
    /// </summary>
    public static Path Lane(RoadNetwork net, MissionRoute r) => new(net.Route(new RouteDef("Mission" + r.Number, r.Corners, Loop: false)));

    public static void Build(CityMap map, CityObjects city, Mission_Manager mm, Mission_Panel_system mp, IReadOnlyList<GameObject> vehicles, GameObject trafficRoot, RenderTexture preview)
    {
        var routes = Routes(map);
        // One set of materials serves the whole build, so altering one of them changes the props
        // that share it. Cars are different: Paint gives them a copy.
        var look = new Looks();
        // Runs before the route check below, so vehicles get their tow ropes and drum spots on a
        // map without missions too.
        BuildVehicleParts(mm, vehicles, look);
        var points = new GameObject("MissionPoints");
        var objects = new GameObject("MissionObjects");
        mm.MainParent_MissionPoints = points;
        mm.Main_Parent_MissionObjects = objects;
        mp.AI_TRAFFICE = trafficRoot;
        // The manager already holds both parent objects here, but its beacon, root and restart
        // lists get nothing. The loop and calls below index ten paths by fixed position, hence the
        // exact count.
        if (routes.Length != 10) return;

        var net = city.Network;
        var paths = Array.ConvertAll(routes, r => Lane(net, r));
        for (int i = 0; i < 10; i++)
        {
            var path = paths[i];
            // The beacon stands beside the road just past its spot: driving by on the lane starts nothing, and a
            // car stopped on the spot itself is clear of it.
            var spot = map.MissionSpots[i];
            // Turns the heading into a forward step of (sin h, cos h) on X and Z. A spot at (10,
            // 20) with heading 90 puts the beacon at (18, 0, 20). The spot's Point.Y is world Z.
            float h = spot.Heading * MathEx.Deg2Rad;
            var at = new Vector3(spot.Point.X + MathF.Sin(h) * BeaconPastSpot, 0, spot.Point.Y + MathF.Cos(h) * BeaconPastSpot);
            var beacon = Beacon(points.transform, "MissionTrigger_" + (i + 1), at, spot.Heading, i + 1, look);
            mm.MissionPoints.Add(beacon);
            // Roots are added in mission order because the builders below look them up as mission
            // number minus one. They start switched off, which hides whatever is later put beneath
            // them until the root is switched on.
            var root = new GameObject("Mission_" + (i + 1), objects.transform);
            root.SetActive(false);
            mm.MissionObjects.Add(root);
            // Given no parent, so the restart pose does not depend on the mission's root being
            // switched on.
            mm.RestartPoints.Add(Pose(null, "RestartPoint_" + (i + 1), path, StartAlong));
        }

        Mission1(mm, mp, paths[0], look);
        Mission2(mm, mp, paths[1], look);
        Mission3(mm, mp, paths[2], look);
        Mission4(mm, mp, paths[3], look);
        Mission5(mm, mp, paths[4], look);
        Mission6(mm, mp, paths[5], net, look);
        Mission7(mm, mp, paths[6], look);
        Mission8(mm, mp, paths[7], city, look);
        Mission9(mm, mp, net, paths[8], look);
        Mission10(mm, mp, paths[9], look);
        CustomRecords(mp, paths, preview, look);
        CashPickups(net, map, objects.transform.parent, look);
    }

    private static GameObject Pose(Transform? parent, string name, Path path, float d)
    {
        var go = new GameObject(name, parent);
        // Lifted 0.6 above the path point, so what is set down here starts a little above the lane
        // and not in it.
        go.transform.position = path.Point(d) + new Vector3(0, 0.6f, 0);
        go.transform.eulerAngles = new Vector3(0, path.Heading(d), 0);
        return go;
    }

    /// <summary>
    /// Valid only once the loop in Build has added the roots; before that the index is out of
    /// range.
    /// </summary>
    private static GameObject Mroot(Mission_Manager mm, int i) => mm.MissionObjects[i];

    private static void Mission1(Mission_Manager mm, Mission_Panel_system mp, Path p, Looks look)
    {
        // 4 m short of the end leaves Heading its full 2 m on either side, so the arch is squared
        // to the road by points that both lie on the path.
        var finish = Finish(Mroot(mm, 0).transform, "Finish_point_Mission_1", p, p.Length - 4, look);
        mp.Directional_Object.Add(finish);
    }

    private static void Mission2(Mission_Manager mm, Mission_Panel_system mp, Path p, Looks look)
    {
        var root = Mroot(mm, 1).transform;
        var part1 = new GameObject("MissionPoint2Part1", root);
        // The start arch stands at 22 + 26 = 48 m, with the helicopter waiting at 72 m, 24 m
        // further on. Hiding the arch is what raises HumanMethod, so it must be switched off, not
        // merely passed, for that step to run.
        var start = Gate(part1.transform, "Start_heli", p, StartAlong + 26, look.Heli, 12);
        start.AddComponent<OnHiddenEvent>().action = mm.HumanMethod;
        var final = new GameObject("Mission2FinalPoint", root);
        var reached = Finish(final.transform, "Mission_2_Reached", p, p.Length - 4, look);
        // Mission2Com is tied to the root being shown, so switching this root on has an effect
        // beyond making its children visible.
        root.gameObject.AddComponent<OnShownEvent>().action = mm.Mission2Com;
        mm.Mission2FinalPoint = final;
        mm.MissionPoint2Part1 = part1;
        mp.Directional_Object.Add(start);

        // The helicopter hovers over the street ahead and flies the roads to the heliport.
        var air = new List<Vector3>();
        // One air point for each 40 m of road, 32 m up, starting above the same spot where the
        // helicopter is created.
        foreach (var q in p.From(StartAlong + 50, p.Length, 40)) air.Add(q + new Vector3(0, 32, 0));
        // The last two points share X and Z, so the flight ends in a straight drop from 32 to 6.
        // They are fixed town coordinates and must move with the heliport.
        air.Add(new Vector3(-140, 32, 280));
        air.Add(new Vector3(-140, 6, 280));
        var routeGo = new GameObject("HeliRoute_Mission2");
        var route = routeGo.AddComponent<WaypointRoute>();
        route.points = air;
        route.loop = false;
        var heli = HelicopterModel.Create(p.Point(StartAlong + 50) + new Vector3(0, 30, 0), route, null, autoStart: false);
        heli.name = "heliCopter";
        heli.GetComponent<WaypointPathFollower>()!.speed = 12;
        heli.AddComponent<HeliPath>().hover = true;
        heli.SetActive(true);
        mm.heliCopter = heli;
    }

    private static void Mission3(Mission_Manager mm, Mission_Panel_system mp, Path p, Looks look)
    {
        var root = Mroot(mm, 2).transform;
        // Eight gates leave seven gaps, hence the division by 7: the first falls exactly on the
        // start distance and the last exactly on the end. On a 406 m path they run from 50 to 400,
        // 50 m apart.
        float first = StartAlong + 28, last = p.Length - 6;
        for (int k = 0; k < 8; k++)
        {
            float d = first + (last - first) * k / 7f;
            var cp = Gate(root, k < 7 ? "CheckPoint_" + (k + 1) : "FinalCheckPoint", p, d, k < 7 ? look.Check : look.Finish, 12);
            // Only the first gate starts switched on. The list keeps driving order, so the later
            // ones can be shown one after another as they are reached.
            cp.SetActive(k == 0);
            mm.Misson1PickUpObj.Add(cp);
        }
        mp.Directional_Object.Add(mm.Misson1PickUpObj[0]);
    }

    private static void Mission4(Mission_Manager mm, Mission_Panel_system mp, Path p, Looks look)
    {
        var root = Mroot(mm, 3).transform;
        var finish = Finish(root, "Mission_4_FinalPoint", p, p.Length - 4, look);
        Gate(root, "mission 4 check point 1", p, 150, look.Check, 12);
        Gate(root, "mission 4 check point 2", p, 280, look.Check, 12);
        // Positions in this list matter: 0 is 2 m past the first check point and 2 is 2 m past the
        // second. The pose at 215 holds place 1; taking it out would shift the last one down.
        mm.Mission4PointsToResetBiker.Add(Pose(root, "Mission4Reset_1", p, 152));
        mm.Mission4PointsToResetBiker.Add(Pose(root, "Mission4Reset_Unused", p, 215));
        mm.Mission4PointsToResetBiker.Add(Pose(root, "Mission4Reset_2", p, 282));
        // A gang hangs about the ring road: driving through their block raises the heat.
        var zone = new GameObject("Mission4Gangstercollider", root) { tag = "Mission4Gangstercollider" };
        // Centred 2 m up with a box 4 m tall, so the trigger starts at road level. It is 30 m long
        // and covers about 200 to 230 m, clear of the gates at 150 and 280. The tinted slab hangs
        // 1.9 lower, just above the road.
        zone.transform.position = p.Point(215) + new Vector3(0, 2, 0);
        zone.transform.eulerAngles = new Vector3(0, p.Heading(215), 0);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(14, 4, 30);
        Visual(zone, Primitives.Box(14, 0.05f, 30), look.Gang, new Vector3(0, -1.9f, 0));
        mp.Directional_Object.Add(finish);
    }

    private static void Mission5(Mission_Manager mm, Mission_Panel_system mp, Path p, Looks look)
    {
        var root = Mroot(mm, 4).transform;
        var cp1 = Gate(root, "mission 5 check point 1", p, 150, look.Check, 12);
        Gate(root, "mission 5 check point 2", p, 300, look.Check, 12);
        var finish = Finish(root, "Mission 5 Finish point", p, p.Length - 4, look);
        // Each reset pose is 2 m beyond its check point, past the 0.75 m that the gate's trigger
        // reaches along the road.
        mm.Mission5PointsToResetBiker.Add(Pose(root, "Mission5Reset_1", p, 152));
        mm.Mission5PointsToResetBiker.Add(Pose(root, "Mission5Reset_2", p, 302));
        mm.Mission5EndPoint = finish;
        // The pointer starts on the first check point here, not on the finish; the finish reaches
        // the manager through Mission5EndPoint.
        mp.Directional_Object.Add(cp1);
    }

    private static void Mission6(Mission_Manager mm, Mission_Panel_system mp, Path p, RoadNetwork net, Looks look)
    {
        var root = Mroot(mm, 5).transform;
        var finish = Finish(root, "Mission6", p, p.Length - 4, look);
        // The drum run goes the other way, down Station Street to the yard on Central Avenue.
        var drumPath = Lane(net, new MissionRoute(61, P((90, 40), (90, -60), (20, -60))));
        // Both finishes hang under the same root, so switching the root on does not choose between
        // them; the panel is handed this one separately.
        var drumFinish = Finish(root, "Finish_point_mission_6", drumPath, drumPath.Length - 4, look);
        mp.Mission6DrumFinish = drumFinish;
        mp.Directional_Object.Add(finish);
        var drums = new GameObject("Mission6_drums");
        // Four drums match the four spots that BuildVehicleParts makes on a roof, and the number
        // named in the mission text. Change all three together.
        for (int j = 0; j < 4; j++)
        {
            var d = new GameObject("Drum_" + (j + 1), drums.transform) { tag = "Drum" };
            // The visible cylinder and the collider below repeat the same radius and height; keep
            // them equal, or drums will seem to float or sink into each other.
            Visual(d, Primitives.Cylinder(0.32f, 0.9f, 14), look.Drum, Vector3.Zero);
            var body = d.AddComponent<Rigidbody>();
            body.mass = 25;
            var col = d.AddComponent<CylinderCollider>();
            col.radius = 0.32f;
            col.height = 0.9f;
            col.friction = 0.9f;
            d.SetActive(false);
            mm.Mission6_drums.Add(d);
        }
    }

    private static void Mission7(Mission_Manager mm, Mission_Panel_system mp, Path p, Looks look)
    {
        var root = Mroot(mm, 6).transform;
        // The suspect leaves 60 m ahead and stops 90 m beyond the flag, so reaching the flag at a fair
        // distance never means running into it.
        float finishAt = p.Length - 90;
        var finish = Finish(root, "Finish_point_Mission7", p, finishAt, look);
        mp.Directional_Object.Add(finish);
        // The car's route runs on to the end of the path, past the flag at finishAt. Its first
        // point is at 22 + 62 = 84 m, and the pose returned is that starting place.
        var car = AiCar(root, "Suspect_car_Mission7", p.From(StartAlong + 62, p.Length), false, 1, 60, out var pose);
        // The 1 must be the same catalogue number as in the AiCar call, because Paint uses it to
        // find which vertex colour to replace.
        Paint(car, 1, "Suspect paint", new Color(0.55f, 0.57f, 0.6f, 1));
        mm.Suspect_car_Mission7 = car;
        mm.Mission_7Car_Pos = pose;
    }

    private static void Mission8(Mission_Manager mm, Mission_Panel_system mp, Path p, CityObjects city, Looks look)
    {
        var root = Mroot(mm, 7).transform;
        var finish = Finish(root, "Finish_point_Mission8", p, p.Length - 4, look);
        mp.Directional_Object.Add(finish);
        var berth = Runtime.Current.FindAny("ShipBerth");
        // Without a berth in the scene the ship is placed 40 units along +X from the end of the
        // road, so the panel still receives an object.
        var at = berth is not null ? berth.transform.position : p.Point(p.Length) + new Vector3(40, 0, 0);
        mp.Mission8_Ship_Obj = Ship(at, look);
    }

    private static void Mission9(Mission_Manager mm, Mission_Panel_system mp, RoadNetwork net, Path p, Looks look)
    {
        var root = Mroot(mm, 8).transform;
        var finish = Finish(root, "Finish_point_Mission9", p, p.Length - 4, look);
        // The taxi laps the ring, starting just ahead of the player.
        var ring = new Path(net.Route(new RouteDef("TaxiRing", CityMaps.RoundedRect(-340, -340, 240, 330, 70), Loop: true)));
        var start = p.Point(StartAlong + 45);
        // Finds where on the ring the taxi should start by testing a point every 2 m and keeping
        // the one nearest to 67 m along the player's route. Squared distances rank the same as
        // real ones and save the root.
        float best = 0, bestD = float.MaxValue;
        for (float d = 0; d < ring.Length; d += 2)
        {
            float dist = Vector3.DistanceSquared(ring.Point(d), start);
            if (dist < bestD) { bestD = dist; best = d; }
        }
        var lap = new List<Vector3>();
        // Goes once round from the starting place, with the modulo carrying it over the ring's
        // seam. It stops more than 6 m early so that the closing leg of the loop has real length:
        // on a 100 m ring starting at 0 the last point is at 90, leaving 10 m to close.
        for (float d = best; d < best + ring.Length - 6; d += 6) lap.Add(ring.Point(d % ring.Length));
        var taxi = AiCar(root, "Taxi_car_Mission9", lap, true, 3, 52, out var pose);
        // A tagged trigger of its own, parented to the taxi so that it travels with it. Contact is
        // recognised by this child's tag, not by the car object's.
        var bumper = new GameObject("TaxiBumper", taxi.transform) { tag = "Taxi_mission9" };
        var box = bumper.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 0.9f, 0);
        box.size = new Vector3(2.6f, 1.8f, 5.6f);
        Visual(taxi, Primitives.Box(1.2f, 0.35f, 0.5f), look.TaxiSign, new Vector3(0, 1.75f, -0.2f));
        Paint(taxi, 3, "Taxi paint", new Color(1f, 0.83f, 0.1f, 1));
        mm.Taxi_car_Mission9 = taxi;
        // Despite the name, this field holds the starting place of mission 9's taxi.
        mm.Mission_8Car_Pos = pose;
        mp.Directional_Object.Add(taxi);
        _ = finish;
    }

    private static void Mission10(Mission_Manager mm, Mission_Panel_system mp, Path p, Looks look)
    {
        var root = Mroot(mm, 9).transform;
        for (int k = 0; k < 8; k++)
        {
            // Keys stand at 52, 104 and so on up to 416 m. Their order in the list is the order
            // along the road, and only the first starts switched on.
            float d = StartAlong + 30 + k * 52;
            var key = new GameObject("KEY", root);
            key.transform.position = p.Point(d) + new Vector3(0, 1.4f, 0);
            key.transform.eulerAngles = new Vector3(0, p.Heading(d), 0);
            var box = key.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(7, 4, 1.5f);
            // The key turns inside its fixed trigger, which stays thin along the road.
            Visual(Spinner(key, 1.5f), KeyMesh(), look.Key, Vector3.Zero, MathEx.Euler(0, 90, 0));
            Visual(key, Primitives.Cylinder(3.2f, 0.04f, 24), look.KeyGlow, new Vector3(0, -1.3f, 0));
            key.SetActive(k == 0);
            mm.Mission10Keys.Add(key);
        }
        // Repeats the key spacing: 22 + 30 + 364 is the last key at 416 m, and 45 more puts the
        // finish at 461. Changing the spacing or number of keys in the loop means changing this
        // sum too.
        Finish(root, "Finish_point_Mission10", p, StartAlong + 30 + 7 * 52 + 45, look);
        mp.Directional_Object.Add(mm.Mission10Keys[0]);
    }

    /// <summary>
    /// In order from mission 6 to mission 10, read by position in CustomRecords. The times and
    /// distances are only words here; altering a rule elsewhere leaves them as they are.
    /// </summary>
    private static readonly (string Title, string Text)[] CustomTexts =
    {
        ("RUSH HOUR", "A client is waiting by the river gardens. Get there in 60 seconds, or carry the four drums on your roof down to the yard without losing them."),
        ("TAIL THE SUSPECT", "Follow the grey car to its hideout. Stay between 40 and 150 metres behind it: too close and it spots you, too far and it is gone."),
        ("SHIP'S CARGO", "The ship at the harbour sails soon. Drive the ring road down to the quay before the 130 second clock runs out."),
        ("STOP THAT TAXI", "A fare dodger is racing round the ring road. Ram the taxi until the arrest bar is empty."),
        ("LOST KEYS", "Eight keys lie along the ring road. Pick them up in order before the 75 seconds run out."),
    };

    private static void CustomRecords(Mission_Panel_system mp, Path[] paths, RenderTexture preview, Looks look)
    {
        for (int k = 0; k < 5; k++)
        {
            // k = 0 is mission 6, whose path sits at index 5, so the path index is 5 + k and the
            // number shown is 6 + k.
            var path = paths[5 + k];
            // At most 160 m along, so on a long route the marker shows a place early on the way
            // and not the real finish.
            var goal = path.Point(MathF.Min(path.Length, 160));
            var cam = new GameObject("MissionPreviewCamera_" + (6 + k));
            var c = cam.AddComponent<Camera>();
            // The five cameras draw into the same texture, so they are made switched off and only
            // one should be on at a time.
            c.targetTexture = preview;
            c.fieldOfView = 55;
            c.farClipPlane = 380;
            c.depth = -5;
            var from = path.Point(0) + new Vector3(-40, 55, -40);
            cam.transform.position = from;
            cam.transform.LookAt(goal);
            cam.SetActive(false);
            var marker = new GameObject("MissionPreviewMarker_" + (6 + k));
            marker.transform.position = goal;
            // Raised by half its height so that the 40 m column stands on the road.
            Visual(marker, Primitives.Cylinder(4, 40, 20), look.Beacon, new Vector3(0, 20, 0));
            marker.SetActive(false);
            mp.Mission_panel_Custom.Add(new Mission_PanelCustomDes
            {
                Mission_Title = CustomTexts[k].Title,
                Mission_descp = CustomTexts[k].Text,
                Mission_number = 6 + k,
                Mission_PreviewCamera = cam,
                Mission_PreviewObj = marker,
            });
        }
    }

    private static void CashPickups(RoadNetwork net, CityMap map, Transform? parent, Looks look)
    {
        var root = new GameObject("CashPickups", parent);
        // Fixed X and Z places in this town, not derived from the road network; if the streets
        // move, these must be moved by hand.
        var spots = new (float X, float Z)[]
        {
            (-100, -58), (40, -62), (-58, -130), (-62, 20), (150, 88), (-150, 92), (-222, 200), (92, -150),
            (0, 228), (160, -198), (-300, -338), (238, 60),
        };
        int n = 0;
        foreach (var (x, z) in spots)
        {
            var go = new GameObject("CashPickup_" + (++n), root.transform) { tag = "cash" };
            go.transform.position = new Vector3(x, 1.2f, z);
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(3, 3, 3);
            var bundle = Spinner(go, 1.5f);
            Visual(bundle, Primitives.Box(1.4f, 0.5f, 0.8f), look.Cash, Vector3.Zero);
            // Slightly larger than the bundle in height and depth, so its faces stand clear of the
            // bundle's and do not flicker against them.
            Visual(bundle, Primitives.Box(0.3f, 0.52f, 0.82f), look.CashBand, Vector3.Zero);
        }
        _ = net;
        _ = map;
    }

    /// <summary>An AI car of a mission, kept under the mission's root so it is on the road only while its mission runs.</summary>
    private static GameObject AiCar(Transform root, string name, List<Vector3> pts, bool loop, int spec, float kmh, out Transform pose)
    {
        // The route stands outside the mission's root and takes the caller's list itself as its
        // points. The list needs at least two, because the starting direction is read from the
        // first pair.
        var routeGo = new GameObject(name + "_Route");
        var route = routeGo.AddComponent<WaypointRoute>();
        route.points = pts;
        route.loop = loop;
        var cat = VehicleCatalogue.Shared.Vehicles;
        // The remainder keeps the number inside the catalogue, so a short catalogue repeats its
        // cars instead of failing.
        var car = VehicleModels.CreateAICar(cat[spec % cat.Count], route, root);
        car.name = name;
        var ai = car.GetComponent<AICarController>()!;
        ai.maxSpeedKmh = kmh;
        // The car is left waiting; something else must set this to true when the chase begins.
        ai.driving = false;
        var d = pts[1] - pts[0];
        var poseGo = new GameObject(name + "_Pos");
        poseGo.transform.position = pts[0] + new Vector3(0, 0.3f, 0);
        // Height is dropped from the direction so the car starts level even when the first leg
        // climbs.
        poseGo.transform.rotation = MathEx.LookRotation(new Vector3(d.X, 0, d.Z));
        // The pose is a separate object and not a child of the car, so it stays at the start when
        // the car drives off and can be used to put it back.
        pose = poseGo.transform;
        car.transform.SetPositionAndRotation(pose.position, pose.rotation);
        // This sets only the car's own switch; under a root that is off it remains hidden until
        // the root is shown.
        car.SetActive(true);
        return car;
    }

    // ---- the tow ropes and drum places on every vehicle ----

    private static void BuildVehicleParts(Mission_Manager mm, IReadOnlyList<GameObject> vehicles, Looks look)
    {
        // One list for each of the first five vehicles, matched by position, so the vehicles must
        // come in the order of these layouts.
        var layouts = new[] { mm.Drum_positions, mm.Drum_positon_Jeep02, mm.Drum_positon_Jeep03, mm.Drum_positon_Jeep04, mm.Drum_positon_Jeep05 };
        var cat = VehicleCatalogue.Shared.Vehicles;
        for (int v = 0; v < vehicles.Count; v++)
        {
            var car = vehicles[v];
            // Vehicles are paired with the catalogue by position. Any beyond its end are measured
            // as its last entry.
            var g = VehicleGeometry.For(cat[Math.Min(v, cat.Count - 1)]);
            // The rope and its load are the vehicle's first child: the tow's finish takes that child off.
            var rope = new GameObject("TowRope", car.transform);
            rope.transform.SetAsFirstSibling();
            float back = -g.Length * 0.5f;
            // The rope is 3.2 long and centred 1.6 behind the tail, so it begins at the bumper.
            // For a car 4 m long it spans -2 to -5.2, and the crate spans -5.3 to -7.5.
            Visual(rope, Primitives.Box(0.08f, 0.08f, 3.2f), look.Rope, new Vector3(0, g.RideHeight + 0.3f, back - 1.6f));
            Visual(rope, Primitives.BevelBox(new Vector3(1.6f, 1.1f, 2.2f), 0.12f), look.Crate, new Vector3(0, g.RideHeight + 0.6f, back - 4.4f));
            rope.SetActive(false);
            mm.Rope_Cars.Add(rope);
            // Skips only the drum spots: a sixth or later vehicle already has its rope, so
            // Rope_Cars keeps one entry per vehicle in the same order.
            if (v >= layouts.Length) continue;
            // A drum is 0.9 tall, so a spot 0.48 above the summed heights holds its centre with
            // 0.03 to spare beneath it.
            float roof = g.RideHeight + g.BodyHeight + g.CabinHeight + 0.48f;
            float z0 = g.CabinZ - g.CabinLength * 0.22f, z1 = g.CabinZ + g.CabinLength * 0.22f;
            // Half the sideways gap between drums. A body 1.8 wide gives 0.396, while 2.0 would
            // give 0.44 and is held at 0.42. Drums have a radius of 0.32, so x must stay above
            // that or neighbours overlap.
            float x = MathF.Min(0.42f, g.Width * 0.22f);
            int j = 0;
            foreach (var (dx, dz) in new[] { (-x, z0), (x, z0), (-x, z1), (x, z1) })
            {
                var spot = new GameObject("DrumSpot_" + (++j), car.transform);
                spot.transform.localPosition = new Vector3(dx, roof, dz);
                layouts[v].Add(spot);
            }
        }
    }

    // ---- objects ----

    private static GameObject Beacon(Transform parent, string name, Vector3 at, float heading, int number, Looks look)
    {
        var go = new GameObject(name, parent);
        // The object's origin is 2 m up, at the middle of a 4 m trigger, so the offsets below are
        // relative to that height: the ring at -1.9 lies 0.1 above the ground.
        go.transform.position = at + new Vector3(0, 2, 0);
        go.transform.eulerAngles = new Vector3(0, heading, 0);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(8, 4, 5);
        Visual(go, Primitives.Cylinder(4, 7, 28), look.Beacon, new Vector3(0, 1.5f, 0));
        Visual(go, Primitives.Cylinder(4.4f, 0.08f, 28), look.BeaconRing, new Vector3(0, -1.9f, 0));
        // The number on a board above the column, readable from both ways along the road.
        var board = new GameObject("Number", go.transform);
        board.transform.localPosition = new Vector3(0, 8.2f, 0);
        // The board turns slowly so its number faces every approach in turn.
        var spin = board.AddComponent<Spining>();
        spin.spiningObject = board;
        spin.speed = 0.6f;
        // Two digits need the wider board: at scale 1.1 they span about 3.2, which would overrun
        // the 3.0 of the narrow one.
        Visual(board, Primitives.BevelBox(new Vector3(number >= 10 ? 4.8f : 3.0f, 3.6f, 0.25f), 0.1f), look.Board, Vector3.Zero);
        // One mesh serves both faces. The copy on the far side is turned half round so it is not
        // mirrored when seen from there.
        var front = Digits(number, 1.1f);
        Visual(board, front, look.Digit, new Vector3(0, 0, -0.2f), MathEx.Euler(0, 180, 0));
        Visual(board, front, look.Digit, new Vector3(0, 0, 0.2f), Quaternion.Identity);
        // On the mini-map: a gold disc with the number, big enough to read at its scale.
        var map = new GameObject("MiniMapMarker", go.transform) { layer = CityBuilder.MiniMapLayer };
        map.transform.localPosition = new Vector3(0, 30, 0);
        Visual(map, Primitives.Cylinder(10, 0.2f, 24), look.MapDisc, Vector3.Zero);
        // Tipped flat by 90 degrees about X so the number is read from above, and raised a little
        // over the disc.
        Visual(map, Digits(number, 3.2f), look.MapDigit, new Vector3(0, 0.3f, 0), MathEx.Euler(90, 0, 0));
        return go;
    }

    /// <summary>A drive-through arch across the road with a trigger between its posts.</summary>
    private static GameObject Gate(Transform parent, string name, Path p, float d, Material m, float width)
    {
        var go = new GameObject(name, parent);
        // Raised by half the trigger's 4.4 m, so the trigger starts at road level. The posts,
        // centred 1.2 higher and 6.8 tall, also reach down to the road.
        go.transform.position = p.Point(d) + new Vector3(0, 2.2f, 0);
        go.transform.eulerAngles = new Vector3(0, p.Heading(d), 0);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Thin along the road: the car's nose touches it within a step of its middle passing.
        box.size = new Vector3(width, 4.4f, 1.5f);
        var b = new MeshBuilder();
        float h = width * 0.5f;
        Primitives.AddBox(b, new Vector3(-h, 1.2f, 0), new Vector3(0.5f, 6.8f, 0.5f), Color.white);
        Primitives.AddBox(b, new Vector3(h, 1.2f, 0), new Vector3(0.5f, 6.8f, 0.5f), Color.white);
        // The extra 0.5 is one post's thickness, which brings the beam's ends flush with the outer
        // sides of the posts. White vertices let the material's colour show unchanged.
        Primitives.AddBox(b, new Vector3(0, 4.4f, 0), new Vector3(width + 0.5f, 0.9f, 0.5f), Color.white);
        Visual(go, b.Build(name + " arch"), m, Vector3.Zero);
        return go;
    }

    private static GameObject Finish(Transform parent, string name, Path p, float d, Looks look)
    {
        // The width must stay 12, since the chequer below is twelve tiles of 1 m from -5.5 to 5.5.
        var go = Gate(parent, name, p, d, look.Finish, 12);
        var b = new MeshBuilder();
        for (int i = 0; i < 12; i++)
            Primitives.AddBox(b, new Vector3(-5.5f + i, 4.4f + (i % 2 == 0 ? 0.22f : -0.22f), 0), new Vector3(1, 0.44f, 0.55f), i % 2 == 0 ? Color.black : Color.white);
        Visual(go, b.Build(name + " chequer"), look.Plain, Vector3.Zero);
        return go;
    }

    private static GameObject Ship(Vector3 at, Looks look)
    {
        var ship = new GameObject("Mission8_Ship_Obj");
        ship.transform.position = at;
        var b = new MeshBuilder();
        Primitives.AddBevelBox(b, new Vector3(0, 2.5f, 0), new Vector3(14, 7, 72), 1.2f, Color.Hex("#22344F"));
        Primitives.AddBox(b, new Vector3(0, 0.2f, 0), new Vector3(14.2f, 1.2f, 72.2f), Color.Hex("#A6342E"));
        Primitives.AddBox(b, new Vector3(0, 6.2f, 0), new Vector3(13, 0.4f, 70), Color.Hex("#6D6F73"));
        Primitives.AddBevelBox(b, new Vector3(0, 10.5f, -24), new Vector3(11, 8, 12), 0.4f, Color.Hex("#EDEDE6"));
        Primitives.AddBox(b, new Vector3(0, 12.5f, -18.1f), new Vector3(10, 1.2f, 0.2f), Color.Hex("#2B3B4C"));
        Primitives.AddCylinder(b, new Vector3(0, 17, -27), Quaternion.Identity, 1.4f, 5, Color.Hex("#C0392B"), 14);
        var colours = new[] { Color.Hex("#C0392B"), Color.Hex("#2471A3"), Color.Hex("#1E8449"), Color.Hex("#D68910") };
        for (int i = 0; i < 6; i++)
            for (int s = 0; s < 2; s++)
                Primitives.AddBox(b, new Vector3(s == 0 ? -3 : 3, 7.7f, -8 + i * 7), new Vector3(5.2f, 2.6f, 6.1f), colours[(i + s) % colours.Length]);
        Visual(ship, b.Build("Ship"), look.Lit, Vector3.Zero);
        // One box covers the hull from 1 below the origin to 7 above it; the bridge, funnel and
        // most of the containers' height have no collider.
        var hull = ship.AddComponent<BoxCollider>();
        hull.center = new Vector3(0, 3, 0);
        hull.size = new Vector3(14, 8, 72);
        return ship;
    }

    private static Mesh KeyMesh()
    {
        var b = new MeshBuilder();
        var gold = Color.white;
        b.Add(Primitives.Torus(0.5f, 0.14f, 20, 8), Vector3.Zero, MathEx.Euler(90, 0, 0), Vector3.One, gold);
        // The shaft starts at 0.45, inside the ring's radius of 0.5, so the parts join without a
        // gap. The origin is the centre of the ring, and the key therefore swings round its ring
        // end when spun.
        Primitives.AddBox(b, new Vector3(1.15f, 0, 0), new Vector3(1.4f, 0.22f, 0.16f), gold);
        Primitives.AddBox(b, new Vector3(1.55f, -0.22f, 0), new Vector3(0.18f, 0.3f, 0.16f), gold);
        Primitives.AddBox(b, new Vector3(1.8f, -0.2f, 0), new Vector3(0.18f, 0.26f, 0.16f), gold);
        return b.Build("Key");
    }

    /// <summary>Seven-segment digits in the XY plane, centred, cell height 2 x scale.</summary>
    internal static Mesh Digits(int number, float scale)
    {
        // Segments a..g: top, upper right, lower right, bottom, lower left, upper left, middle.
        int[] masks = { 0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F };
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var b = new MeshBuilder();
        float cell = 1.6f * scale, w = 1.0f * scale, h = 1.0f * scale, t = 0.28f * scale;
        // Shifts the first digit left by half the row, which centres the text. At scale 1 two
        // digits sit at -0.8 and 0.8, and a single digit at 0.
        float x0 = -(text.Length - 1) * cell * 0.5f;
        for (int k = 0; k < text.Length; k++)
        {
            // Turns a character into an index from 0 to 9. The number must not be negative: a
            // minus sign would fall outside the table.
            int m = masks[text[k] - '0'];
            float cx = x0 + k * cell;
            // Reads the current digit's mask and centre from the loop, so it must be called within
            // the same pass. A segment whose bit is clear adds nothing.
            void Seg(int bit, float x, float y, float sx, float sy)
            {
                if ((m & (1 << bit)) != 0) Primitives.AddBox(b, new Vector3(cx + x, y, 0), new Vector3(sx, sy, t), Color.white);
            }
            Seg(0, 0, h, w, t);
            Seg(1, w / 2, h / 2, t, h);
            Seg(2, w / 2, -h / 2, t, h);
            Seg(3, 0, -h, w, t);
            Seg(4, -w / 2, -h / 2, t, h);
            Seg(5, -w / 2, h / 2, t, h);
            Seg(6, 0, 0, w, t);
        }
        return b.Build("Digits " + text);
    }

    /// <summary>A child that turns about the vertical, for a pickup's look (its trigger stays put).</summary>
    private static GameObject Spinner(GameObject owner, float degreesPerFrame)
    {
        // Takes the owner's layer, so a visual hung beneath it ends up on that layer as well.
        var go = new GameObject("Spin", owner.transform) { layer = owner.layer };
        var spin = go.AddComponent<Spining>();
        spin.spiningObject = go;
        // The amount is per frame, so how fast the pickup turns follows the frame rate.
        spin.speed = degreesPerFrame;
        return go;
    }

    /// <summary>Gives a mission car a paint of its own (the shared catalogue paint stays as it is).</summary>
    private static void Paint(GameObject car, int spec, string name, Color colour)
    {
        var body = car.transform.Find("Body")?.GetComponent<MeshRenderer>();
        // A car without a Body child, renderer or material keeps its look and gets no CarColor.
        if (body?.sharedMaterial is null) return;
        // The catalogue body carries its paint in vertex colours, which the tint would multiply (a yellow
        // tint on a green body came out olive): the mission car's copy is white where the catalogue painted.
        if (body.GetComponent<MeshFilter>() is { sharedMesh: { } shape } filter)
        {
            var cat = VehicleCatalogue.Shared.Vehicles;
            // spec is wrapped just as in AiCar, so both settle on the same catalogue entry. A
            // white vertex times the tint gives the tint itself.
            filter.sharedMesh = WhiteWhere(shape, cat[spec % cat.Count].BodyColor, name + " body");
        }
        // Painted from the start: the car's own colour keeper runs only once its mission shows it, and the
        // preview's stand-in shares this material.
        var paint = new Material(body.sharedMaterial) { name = name, color = colour };
        body.sharedMaterial = paint;
        var cc = body.gameObject.AddComponent<CarColor>();
        // The colour keeper gets the car's own material copy, never the shared one, so what it
        // recolours stays on this car.
        cc.car_main_color = paint;
        cc.car_color = colour;
    }

    /// <summary>A copy of <paramref name="mesh"/> whose vertices of colour <paramref name="paint"/> are white.</summary>
    internal static Mesh WhiteWhere(Mesh mesh, Color paint, string name)
    {
        // Works on a cloned array, so the shared mesh keeps its colours and other cars of the same
        // model are unaffected.
        var cols = (Color[])mesh.colors.Clone();
        for (int i = 0; i < cols.Length; i++)
        {
            var c = cols[i];
            // Channels are compared with a tolerance of 0.001, as stored colours may not match
            // exactly. Opacity is neither compared nor changed, and vertices of another colour,
            // such as trim, pass through as they are.
            if (MathF.Abs(c.r - paint.r) < 1e-3f && MathF.Abs(c.g - paint.g) < 1e-3f && MathF.Abs(c.b - paint.b) < 1e-3f)
                cols[i] = new Color(1, 1, 1, c.a);
        }
        var copy = new Mesh
        {
            name = name,
            vertices = mesh.vertices,
            normals = mesh.normals,
            tangents = mesh.tangents,
            colors = cols,
            uv = mesh.uv,
            triangles = mesh.triangles,
        };
        // The new mesh is not given the source's bounds, so they are worked out from its vertices.
        copy.RecalculateBounds();
        return copy;
    }

    private static void Visual(GameObject owner, Mesh mesh, Material m, Vector3 local, Quaternion? rot = null)
    {
        // The drawn part is a child, so it can be offset and turned without moving the owner's
        // trigger. The layer is read at this moment; changing the owner's later does not carry
        // over.
        var go = new GameObject("Visual", owner.transform) { layer = owner.layer };
        go.transform.localPosition = local;
        if (rot is { } r) go.transform.localRotation = r;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMaterial = m;
        mr.castShadows = false;
    }

    /// <summary>The mission props' materials, shared by every prop of a kind.</summary>
    private sealed class Looks
    {
        public readonly Material Beacon = new("Mission beacon", Color.Hex("#FFB52E66"), ShaderKind.UnlitTransparent);
        public readonly Material BeaconRing = new("Mission ring", Color.Hex("#FFC93C"), ShaderKind.Unlit);
        public readonly Material Board = new("Mission board", Color.Hex("#18202D"), ShaderKind.Lit);
        public readonly Material Digit = new("Mission digit", Color.Hex("#FFC93C"), ShaderKind.Unlit);
        public readonly Material MapDisc = new("Mini-map marker", Color.Hex("#FF8A1F"), ShaderKind.Unlit);
        public readonly Material MapDigit = new("Mini-map digit", Color.Hex("#10151D"), ShaderKind.Unlit);
        public readonly Material Check = new("Checkpoint", Color.Hex("#1FB5A8"), ShaderKind.Unlit);
        public readonly Material Heli = new("Helicopter start", Color.Hex("#5B8DEF"), ShaderKind.Unlit);
        public readonly Material Finish = new("Finish", Color.Hex("#4CD07D"), ShaderKind.Unlit);
        /// <summary>
        /// White, so that the black and white vertices of the chequer appear as they are. The
        /// ship's material at the end is white for the same reason.
        /// </summary>
        public readonly Material Plain = new("Chequer", Color.white, ShaderKind.Unlit);
        public readonly Material Gang = new("Gang block", Color.Hex("#E5484D55"), ShaderKind.UnlitTransparent);
        public readonly Material Key = new("Key", Color.Hex("#FFD34D"), ShaderKind.Unlit);
        public readonly Material KeyGlow = new("Key glow", Color.Hex("#FFD34D55"), ShaderKind.UnlitTransparent);
        public readonly Material Cash = new("Cash", Color.Hex("#3FAF5A"), ShaderKind.Lit);
        public readonly Material CashBand = new("Cash band", Color.Hex("#F2E6B8"), ShaderKind.Lit);
        public readonly Material Drum = new("Drum", Color.Hex("#2E6FB7"), ShaderKind.Lit);
        public readonly Material Rope = new("Tow rope", Color.Hex("#C9B27C"), ShaderKind.Lit);
        public readonly Material Crate = new("Towed crate", Color.Hex("#8A6A44"), ShaderKind.Lit);
        public readonly Material TaxiSign = new("Taxi sign", Color.Hex("#FFD400"), ShaderKind.Unlit);
        public readonly Material Lit = new("Mission prop", Color.white, ShaderKind.Lit);
    }
}
