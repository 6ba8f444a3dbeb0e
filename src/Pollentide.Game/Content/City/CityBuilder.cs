/*
 * Turns a map description into the scene of a town, in one pass that starts at Build. The Build
 * steps feed two outputs side by side: visible faces pile up in a shared ChunkedGeometry, sorted
 * by material and place, while collision is made at once as separate box objects. The faces become
 * scene objects only when Build calls Emit, so whatever adds to that geometry has to run before
 * it. The map plan is flat: a Vector2's X and Y become world x and z, land lies at height 0 and
 * water beds lie below it. CityObjects then hands the caller the root, the named places, the water
 * triggers and the routes.
 */
namespace Pollentide.Game.Content.City;

/// <summary>What the scene needs from a built city: named places and the lane network.</summary>
public sealed class CityObjects
{
    public required GameObject Root { get; init; }
    public required RoadNetwork Network { get; init; }
    public required Transform StartPoint { get; init; }
    public required Transform RespawnPoint { get; init; }
    /// <summary>
    /// One transform per entry of the map's MissionSpots, in the map's order.
    /// </summary>
    public required List<Transform> MissionSpots { get; init; }
    /// <summary>
    /// The trigger boxes only; the solid beds and banks are separate objects under Root.
    /// </summary>
    public required List<GameObject> WaterVolumes { get; init; }
    /// <summary>
    /// Keyed by route name; when two routes share a name, the later one in the map replaces the
    /// earlier.
    /// </summary>
    public required Dictionary<string, List<Vector3>> Routes { get; init; }
    public required GameObject MiniMapLayer { get; init; }
    public required CityMaterials Materials { get; init; }
}

/// <summary>
/// Builds a <see cref="CityMap"/> into scene objects: ground, water, roads, markings, bridges, fences,
/// buildings, trees, lamps and the zones' furniture, with cheap static colliders (boxes) and the flat
/// mini-map picture on its own layer. Deterministic: the same map always builds the same town.
/// </summary>
public static partial class CityBuilder
{
    /// <summary>
    /// RoadLayer holds the colliders that are driven on: ground, kerbs, bridge decks and water
    /// beds. Bridge rails, railings, banks and the world's edge stay on layer 0.
    /// </summary>
    public const int RoadLayer = 10, PropsLayer = 11, WaterLayer = 4;
    /// <summary>Road markings and the fuel station's lit signs: small enough to leave out in the haze far away.</summary>
    public const int DetailLayer = 13;
    /// <summary>Only the mini-map camera draws this layer.</summary>
    public const int MiniMapLayer = 15;

    /// <summary>
    /// Heights above the ground at 0. They must keep this order: asphalt a little over the ground
    /// and paint a little over the asphalt, or the flat faces would flicker through each other.
    /// WalkY is also the height of the kerb that wheels climb.
    /// </summary>
    private const float RoadY = 0.02f, MarkY = 0.045f, WalkY = 0.12f, WalkWidth = 3.5f;

    private static readonly Color AsphaltColor = Color.Hex("#3B3F46");
    private static readonly Color JunctionColor = Color.Hex("#383C43");
    private static readonly Color WalkColor = Color.Hex("#B9B4AA");
    private static readonly Color KerbColor = Color.Hex("#D6D2C8");
    private static readonly Color White = Color.Hex("#EDEDE6");
    private static readonly Color Yellow = Color.Hex("#F2C230");
    private static readonly Color Stone = Color.Hex("#8C857A");
    private static readonly Color Bed = Color.Hex("#3E4A45");

    /// <summary>
    /// The order matters in two places: Emit comes after the steps that add to geo, and
    /// BuildingBoxes comes after the steps that add colliders, as it reads them back from the
    /// finished list.
    /// </summary>
    public static CityObjects Build(CityMap map, Transform? parent = null)
    {
        var net = RoadNetwork.Take(map);
        var mats = new CityMaterials();
        var root = new GameObject("City_" + map.Name, parent);
        var geo = new ChunkedGeometry(mats.Lit, mats.Unlit);
        geo.SetLayer(mats.Unlit, DetailLayer);
        // A building face is four vertices, so all the town's faces cost less than the draws of their tiles.
        geo.KeepWhole(mats.Facade);
        var roadGeo = geo;
        var colliders = new GameObject("Colliders", root.transform);
        // One generator, seeded from the map, is handed to the dressing, so the same seed gives
        // the same sequence. An extra draw early in that sequence shifts the values that later
        // draws get. BuildGround has a generator of its own and leaves this one untouched.
        var rng = new Random(map.Seed);

        BuildGround(map, mats, geo, colliders.transform);
        var water = BuildWater(map, mats, geo, root.transform);
        BuildRoads(map, net, mats, roadGeo, colliders.transform);
        BuildKerbs(map, net, colliders.transform);
        BuildBridges(map, mats, geo, colliders.transform);
        BuildFences(map, net, mats, geo, colliders.transform);
        var props = new GameObject("Props", root.transform);
        var dressing = new Dressing(map, net, mats, geo, colliders.transform, props.transform, rng);
        dressing.Zones();
        dressing.Buildings();
        dressing.Trees();
        dressing.Lamps();

        BuildJumps(map, colliders.transform);
        var statics = new GameObject("Static", root.transform);
        geo.Emit(statics.transform, 0, mats.Lit);
        // The boxes are found by walking the children of the colliders object, so a building
        // placed after this line would never hide anything.
        statics.AddComponent<OccluderBoxes>().boxes = BuildingBoxes(colliders.transform);

        // Makes an empty marker object that only carries a place and a heading. It sits 0.6 above
        // the ground, so what is put there starts clear of the surface.
        Transform Spot(SpotDef s, Transform under)
        {
            var go = new GameObject(s.Name, under);
            go.transform.position = new Vector3(s.Point.X, 0.6f, s.Point.Y);
            go.transform.rotation = MathEx.Euler(0, s.Heading, 0);
            return go.transform;
        }
        var spots = new GameObject("MissionSpots", root.transform);
        var routes = new Dictionary<string, List<Vector3>>();
        foreach (var r in map.Routes) routes[r.Name] = net.Route(r);

        // Filling in these properties still builds things: each Spot call adds an object to the
        // scene, and ToList makes the lazy Select run once, here, rather than again on each
        // reading.
        return new CityObjects
        {
            Root = root,
            Network = net,
            StartPoint = Spot(map.Start, root.transform),
            RespawnPoint = Spot(map.Respawn, root.transform),
            MissionSpots = map.MissionSpots.Select(s => Spot(s, spots.transform)).ToList(),
            WaterVolumes = water,
            Routes = routes,
            MiniMapLayer = CityMiniMap.Build(map, net, mats, root.transform),
            Materials = mats,
        };
    }

    // ---- helpers ----

    internal static Vector3 G(Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>Splits long segments so each piece of geometry lands in the tile it lies in.</summary>
    internal static Vector2[] Densify(Vector2[] pts, float step)
    {
        // Needs at least one point. The input points are all kept and new ones go only between
        // them, so the shape of the line doesn't change.
        var list = new List<Vector2> { pts[0] };
        for (int i = 1; i < pts.Length; i++)
        {
            float len = Vector2.Distance(pts[i - 1], pts[i]);
            // Rounds up so that no piece is longer than step: a length of 70 with step 30 gives 3
            // pieces of about 23.3. The minimum of 1 keeps the end point of a segment shorter than
            // step, and also avoids dividing by zero for a segment of no length.
            int n = Math.Max(1, (int)MathF.Ceiling(len / step));
            for (int k = 1; k <= n; k++) list.Add(Vector2.Lerp(pts[i - 1], pts[i], k / (float)n));
        }
        return list.ToArray();
    }

    /// <summary>A flat strip between two sideways offsets of a centre line.</summary>
    internal static void Ribbon(ChunkedGeometry geo, Material m, Vector2[] centre, float from, float to, float y, Color c)
    {
        // Both edges are read with the index of the centre line, so Offset has to return one point
        // per centre point. Neighbouring quads then share their corners and leave no gap at a
        // bend.
        var a = RoadNetwork.Offset(centre, from);
        var b = RoadNetwork.Offset(centre, to);
        for (int i = 0; i + 1 < centre.Length; i++)
        {
            // The segment's middle picks the tile for the whole quad, so callers split long lines
            // with Densify first.
            var mb = geo.For(m, (centre[i] + centre[i + 1]) * 0.5f);
            mb.AddQuad(G(a[i], y), G(a[i + 1], y), G(b[i + 1], y), G(b[i], y), Vector3.UnitY, c);
        }
    }

    /// <summary>A vertical strip along an offset of a centre line (kerb faces, embankments).</summary>
    internal static void Wall(ChunkedGeometry geo, Material m, Vector2[] centre, float offset, float y0, float y1, Color c, bool faceRight)
    {
        var a = RoadNetwork.Offset(centre, offset);
        for (int i = 0; i + 1 < centre.Length; i++)
        {
            // Consecutive points must differ, as a direction can't be taken from a segment of no
            // length.
            var d = Vector2.Normalize(centre[i + 1] - centre[i]);
            var r = RoadNetwork.Right(d);
            // The normal is level and points to the right of the direction of travel, or to the
            // left when faceRight is false.
            var n = new Vector3(r.X, 0, r.Y) * (faceRight ? 1 : -1);
            geo.For(m, a[i]).AddQuad(G(a[i], y0), G(a[i + 1], y0), G(a[i + 1], y1), G(a[i], y1), n, c);
        }
    }

    /// <summary>Dashes (or a solid line with gap 0) along an offset of a centre line.</summary>
    internal static void Dashes(ChunkedGeometry geo, Material m, Vector2[] centre, float offset, float width, float dash, float gap, Color c)
    {
        var line = RoadNetwork.Offset(centre, offset);
        // A solid line is one thin ribbon; the dash length plays no part in it.
        if (gap <= 0) { Ribbon(geo, m, line, -width / 2, width / 2, MarkY, c); return; }
        // s is the distance covered before the current segment. It carries the dash pattern across
        // the points of the line, so the rhythm doesn't restart at each of them.
        float period = dash + gap, s = 0;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var b = line[i + 1];
            float len = Vector2.Distance(a, b);
            // Too short to give a reliable direction, and the division below would fail on zero.
            if (len < 1e-3f) continue;
            var d = (b - a) / len;
            var r = RoadNetwork.Right(d) * (width / 2);
            // Distance from this segment's start to the next dash that begins in it. The loop
            // starts one period earlier to finish a dash cut by the previous segment. With dash 3,
            // gap 6 and s = 20, start is 7 and the loop begins at -2: that dash spans -2 to 1, so
            // its last 1 is drawn here, and the next begins at 7.
            float start = (period - s % period) % period;
            for (float t = start - period; t < len; t += period)
            {
                float t0 = MathF.Max(0, t), t1 = MathF.Min(len, t + dash);
                // Drops slivers, and also the dash that ended before the segment began, whose
                // clipped length is zero or negative.
                if (t1 - t0 < 0.2f) continue;
                var p0 = a + d * t0;
                var p1 = a + d * t1;
                geo.For(m, p0).AddQuad(G(p0 - r, MarkY), G(p1 - r, MarkY), G(p1 + r, MarkY), G(p0 + r, MarkY), Vector3.UnitY, c);
            }
            s += len;
        }
    }

    internal static void Box(ChunkedGeometry geo, Material m, Vector3 center, Vector3 size, Color c) =>
        Primitives.AddBox(geo.For(m, center), center, size, c);

    /// <summary>A box standing on the ground or on a roof: its bottom is never seen, so it has none.</summary>
    internal static void StandingBox(ChunkedGeometry geo, Material m, Vector3 center, Vector3 size, Color c) =>
        Primitives.AddBox(geo.For(m, center), center, size, c, BoxFaces.All & ~BoxFaces.Bottom);

    /// <summary>
    /// The box is built around its own centre and then turned about the vertical axis. Callers put
    /// the length in size.Z and get the heading from Atan2(d.X, d.Y), so 0 degrees runs along +z
    /// and 90 along +x.
    /// </summary>
    internal static void RotatedBox(ChunkedGeometry geo, Material m, Vector3 center, Vector3 size, float headingDeg, Color c) =>
        geo.For(m, center).Add(Primitives.Box(size), center, MathEx.Euler(0, headingDeg, 0), Vector3.One, c);

    /// <summary>A static box collider on its own object (buildings, walls, decks).</summary>
    internal static GameObject Solid(Transform parent, string name, Vector3 center, Vector3 size, float headingDeg = 0, int layer = 0)
    {
        // Position is the centre of the box, not its foot, so a box standing on the ground needs
        // half its height as y.
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.position = center;
        go.transform.rotation = MathEx.Euler(0, headingDeg, 0);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// The buildings' bodies, for the renderer to leave out what stands wholly behind them: each is drawn as a
    /// closed box on the static layer exactly where its collider is, so the colliders are the list.
    /// </summary>
    private static Bounds[] BuildingBoxes(Transform colliders)
    {
        // Looks at direct children only and knows a building by its object name, so both the name
        // and the flat hierarchy are part of the contract.
        var boxes = new List<Bounds>();
        for (int i = 0; i < colliders.childCount; i++)
        {
            var t = colliders.GetChild(i);
            // Bounds can't be turned, so only unturned buildings qualify. W is the cosine of half
            // the turn, and this limit lets through about 0.16 degrees. Abs is there because a
            // full turn gives -1. A building at 90 degrees is left out, which costs some hiding
            // but never hides too much.
            if (t.gameObject.name != "Building" || MathF.Abs(t.rotation.W) < 0.999999f) continue;
            var box = t.gameObject.GetComponent<BoxCollider>();
            if (box is null) continue;
            boxes.Add(new Bounds(t.position + box.center, box.size));
        }
        return boxes.ToArray();
    }

    // ---- ground and water ----

    private static void BuildGround(CityMap map, CityMaterials mats, ChunkedGeometry geo, Transform colliders)
    {
        float h = map.HalfSize;
        var land = LandRects(map);
        // Used only for the shade of the tiles, and drawn in the order of the loops below.
        var rng = new Random(map.Seed * 31);
        const float tile = 40f;
        foreach (var (min, max) in land)
        {
            // The 0.01 margin keeps a rounding error from adding a hair-thin last tile. A
            // rectangle 100 wide gives tiles of 40, 40 and 20.
            for (float x = min.X; x < max.X - 0.01f; x += tile)
            for (float z = min.Y; z < max.Y - 0.01f; z += tile)
            {
                float x1 = MathF.Min(max.X, x + tile), z1 = MathF.Min(max.Y, z + tile);
                // Brightness between 0.9 and 1.06, applied alike to the three channels so that the
                // hue stays the same.
                float k = 0.9f + (float)rng.NextDouble() * 0.16f;
                var c = new Color(0.36f * k, 0.55f * k, 0.27f * k);
                // The tile is looked up one unit inside the corner, because the corner itself may
                // lie right on a border between tiles.
                geo.For(mats.Ground, new Vector2(x + 1, z + 1)).AddQuad(new(x, 0, z), new(x1, 0, z), new(x1, 0, z1), new(x, 0, z1), Vector3.UnitY, c);
            }
            // One box per land rectangle, 2 thick and centred at -1, so its top is exactly at
            // height 0. Nothing is laid over the water, which leaves the opening down to the bed.
            var size = new Vector3(max.X - min.X, 2, max.Y - min.Y);
            Solid(colliders, "Ground", new Vector3((min.X + max.X) / 2, -1, (min.Y + max.Y) / 2), size, 0, RoadLayer);
        }
        // The edge of the world: a wall nobody sees past the tree line.
        Solid(colliders, "WorldEdge", new Vector3(0, 10, h + 1), new Vector3(2 * h + 4, 40, 2));
        // Each wall is 2 thick with its centre 1 beyond the limit, so the inner face stands
        // exactly on HalfSize. The extra 4 in length closes the corners, and the height runs from
        // -10 to 30.
        Solid(colliders, "WorldEdge", new Vector3(0, 10, -h - 1), new Vector3(2 * h + 4, 40, 2));
        Solid(colliders, "WorldEdge", new Vector3(h + 1, 10, 0), new Vector3(2, 40, 2 * h + 4));
        Solid(colliders, "WorldEdge", new Vector3(-h - 1, 10, 0), new Vector3(2, 40, 2 * h + 4));
    }

    /// <summary>The dry ground: the world's square minus the water rectangles (split into rectangles).</summary>
    internal static List<(Vector2 Min, Vector2 Max)> LandRects(CityMap map)
    {
        float h = map.HalfSize;
        // Starts from the whole square and lets each water rectangle cut the pieces left by the
        // ones before, so overlapping waters are handled too. A map without water gives back the
        // one square.
        var rects = new List<(Vector2, Vector2)> { (new Vector2(-h, -h), new Vector2(h, h)) };
        foreach (var w in map.Water)
        {
            var next = new List<(Vector2, Vector2)>();
            foreach (var (mn, mx) in rects)
            {
                var wmn = Vector2.Max(w.Min, mn);
                var wmx = Vector2.Min(w.Max, mx);
                // No overlap, or only a shared edge: the piece stays whole.
                if (wmn.X >= wmx.X || wmn.Y >= wmx.Y) { next.Add((mn, mx)); continue; }
                // Up to four pieces remain: full-width strips below and above the water, then left
                // and right pieces only as tall as the water, so none overlap. For a square from
                // -100 to 100 and a river from x = -20 to 20 over its full height, the first two
                // are empty and the sides run from -100 to -20 and from 20 to 100. A piece wholly
                // under water vanishes.
                if (wmn.Y > mn.Y) next.Add((mn, new Vector2(mx.X, wmn.Y)));
                if (wmx.Y < mx.Y) next.Add((new Vector2(mn.X, wmx.Y), mx));
                if (wmn.X > mn.X) next.Add((new Vector2(mn.X, wmn.Y), new Vector2(wmn.X, wmx.Y)));
                if (wmx.X < mx.X) next.Add((new Vector2(wmx.X, wmn.Y), new Vector2(mx.X, wmx.Y)));
            }
            rects = next;
        }
        return rects;
    }

    private static List<GameObject> BuildWater(CityMap map, CityMaterials mats, ChunkedGeometry geo, Transform parent)
    {
        var volumes = new List<GameObject>();
        var waterRoot = new GameObject("Water", parent);
        float h = map.HalfSize;
        foreach (var w in map.Water)
        {
            // Water may be drawn past the world's limit on the map; only the part inside is built.
            var mn = Vector2.Max(w.Min, new Vector2(-h, -h));
            var mx = Vector2.Min(w.Max, new Vector2(h, h));
            // Depth counts down from the ground at 0, not from the water's surface: the bed is at
            // -Depth whatever WaterLevel is.
            float bed = -w.Depth, top = map.WaterLevel;
            // Surface, bed and the embankment walls where the water meets land.
            for (float x = mn.X; x < mx.X - 0.01f; x += 100)
            for (float z = mn.Y; z < mx.Y - 0.01f; z += 100)
            {
                float x1 = MathF.Min(mx.X, x + 100), z1 = MathF.Min(mx.Y, z + 100);
                geo.For(mats.Water, new Vector2(x + 1, z + 1)).AddQuad(new(x, top, z), new(x1, top, z), new(x1, top, z1), new(x, top, z1), Vector3.UnitY, Color.white);
                geo.For(mats.Ground, new Vector2(x + 1, z + 1)).AddQuad(new(x, bed, z), new(x1, bed, z), new(x1, bed, z1), new(x, bed, z1), Vector3.UnitY, Bed);
            }
            var bedBox = new Vector3(mx.X - mn.X, 2, mx.Y - mn.Y);
            // The top of this box is level with the visible bed, so what sinks comes to rest
            // there.
            Solid(parent, w.Name + " bed", new Vector3((mn.X + mx.X) / 2, bed - 1, (mn.Y + mx.Y) / 2), bedBox, 0, RoadLayer);
            // Every volume is named "Water", as the hazard's scenes expect; the map's name stays on its bed.
            var vol = new GameObject("Water", waterRoot.transform) { tag = "Water", layer = WaterLayer };
            // The volume fills exactly the space from bed to surface: with a bed at -4 and the
            // surface at -1, it is centred at -2.5 and is 3 high.
            vol.transform.position = new Vector3((mn.X + mx.X) / 2, (bed + top) / 2, (mn.Y + mx.Y) / 2);
            var trig = vol.AddComponent<BoxCollider>();
            trig.size = new Vector3(mx.X - mn.X, top - bed, mx.Y - mn.Y);
            // A trigger reports contact without blocking, so a car falls through the surface to
            // the bed.
            trig.isTrigger = true;
            volumes.Add(vol);
        }
        // Embankments: every water edge that has land beyond it.
        foreach (var w in map.Water)
        {
            float bed = -w.Depth;
            void Edge(Vector2 a, Vector2 b, Vector2 outward)
            {
                // Short pieces let each be tested for land by itself, so an edge that is only
                // partly shared with other water still gets its wall along the rest.
                var pts = Densify(new[] { a, b }, 40);
                for (int i = 0; i + 1 < pts.Length; i++)
                {
                    var mid = (pts[i] + pts[i + 1]) * 0.5f;
                    // Two units past the edge there is more water, or the piece lies outside the
                    // world, so no bank would be seen.
                    if (map.IsWater(mid + outward * 2) || MathF.Abs(mid.X) > h || MathF.Abs(mid.Y) > h) continue;
                    // The normal is turned inwards, as the bank is seen from the water's side.
                    geo.For(mats.Ground, mid).AddQuad(G(pts[i], bed), G(pts[i + 1], bed), G(pts[i + 1], 0), G(pts[i], 0), new Vector3(-outward.X, 0, -outward.Y), Stone);
                }
                // The bank is 1 thick and lies wholly on the land side of the edge. bed is
                // negative, so -bed is the height: for a depth of 4 the centre is at -2 and the
                // top at 0, level with the ground.
                Solid(parent, w.Name + " bank", G((a + b) * 0.5f + outward * 0.5f, bed / 2), new Vector3(MathF.Abs(b.X - a.X) + 1, -bed, MathF.Abs(b.Y - a.Y) + 1));
            }
            var mn = Vector2.Max(w.Min, new Vector2(-h, -h));
            var mx = Vector2.Min(w.Max, new Vector2(h, h));
            Edge(new(mn.X, mn.Y), new(mx.X, mn.Y), new(0, -1));
            Edge(new(mn.X, mx.Y), new(mx.X, mx.Y), new(0, 1));
            Edge(new(mn.X, mn.Y), new(mn.X, mx.Y), new(-1, 0));
            Edge(new(mx.X, mn.Y), new(mx.X, mx.Y), new(1, 0));
        }
        return volumes;
    }

    // ---- roads ----

    private static void BuildRoads(CityMap map, RoadNetwork net, CityMaterials mats, ChunkedGeometry geo, Transform colliders)
    {
        foreach (var piece in net.Pieces)
        {
            var kind = map.Roads[piece.Road].Kind;
            float hw = kind.Width / 2;
            // Cut into pieces of at most 30 so that the strips below spread over the tiles.
            // Crossings and kerbs use the uncut points.
            var c = Densify(piece.Points, 30);
            Ribbon(geo, mats.Asphalt, c, -hw, hw, RoadY, AsphaltColor);
            // Pavements with a kerb on both sides.
            Ribbon(geo, mats.Pavement, c, hw, hw + WalkWidth, WalkY, WalkColor);
            // A negative offset is the other side of the road; from stays the smaller of the two
            // offsets, as on the first side.
            Ribbon(geo, mats.Pavement, c, -hw - WalkWidth, -hw, WalkY, WalkColor);
            // The kerb faces look towards the carriageway, hence left on the right side and right
            // on the left side.
            Wall(geo, mats.Pavement, c, hw, RoadY, WalkY, KerbColor, false);
            Wall(geo, mats.Pavement, c, -hw, RoadY, WalkY, KerbColor, true);
            // Markings.
            Dashes(geo, mats.Marking, c, hw - 0.35f, 0.15f, 1, 0, White);
            // A gap of 0 makes these edge lines solid.
            Dashes(geo, mats.Marking, c, -hw + 0.35f, 0.15f, 1, 0, White);
            if (kind.Median)
            {
                Dashes(geo, mats.Marking, c, 0.2f, 0.14f, 1, 0, Yellow);
                Dashes(geo, mats.Marking, c, -0.2f, 0.14f, 1, 0, Yellow);
                // Starts at 1 because offset 0 is the median. Two lanes of 3.5 per direction give
                // one dashed line at 3.5 on each side; a single lane gives none.
                for (int i = 1; i < kind.LanesPerDirection; i++)
                {
                    Dashes(geo, mats.Marking, c, i * kind.LaneWidth, 0.14f, 3, 6, White);
                    Dashes(geo, mats.Marking, c, -i * kind.LaneWidth, 0.14f, 3, 6, White);
                }
            }
            else Dashes(geo, mats.Marking, c, 0, 0.15f, 3, 5, kind == RoadKind.Ring ? Yellow : White);
            if (kind != RoadKind.Ring)
            {
                // Only an end that meets a junction gets a crossing; an open end has nothing to
                // stop for.
                if (piece.StartJunction is not null) Crossing(geo, mats, piece.Points, hw, atStart: true);
                if (piece.EndJunction is not null) Crossing(geo, mats, piece.Points, hw, atStart: false);
            }
        }
        foreach (var j in net.Junctions) JunctionPatch(map, net, j, mats, geo, colliders);
    }

    /// <summary>The pavements as low static boxes, so a wheel that leaves the road climbs a kerb.</summary>
    private static void BuildKerbs(CityMap map, RoadNetwork net, Transform colliders)
    {
        foreach (var piece in net.Pieces)
        {
            float hw = map.Roads[piece.Road].Kind.Width / 2;
            var pts = piece.Points;
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[i + 1];
                float len = Vector2.Distance(a, b);
                // Pieces this short are left to the overlap of their neighbours' boxes.
                if (len < 0.5f) continue;
                var d = (b - a) / len;
                var r = RoadNetwork.Right(d);
                float heading = MathF.Atan2(d.X, d.Y) * MathEx.Rad2Deg;
                foreach (var side in new[] { -1f, 1f })
                {
                    var c = (a + b) * 0.5f + r * side * (hw + WalkWidth / 2);
                    // No kerb over water; there the bridge's deck carries the wheels.
                    if (map.IsWater(c)) continue;
                    // The box rises from 0 to WalkY, matching the visible pavement. The extra 0.2
                    // in length makes neighbouring boxes overlap, so a wheel finds no slit at a
                    // joint.
                    Solid(colliders, "Kerb", G(c, WalkY / 2), new Vector3(WalkWidth, WalkY, len + 0.2f), heading, RoadLayer);
                }
            }
        }
    }

    /// <summary>
    /// Paints the zebra stripes and the stop line at one end of a piece. The direction d points
    /// from the junction into the piece, so the same distances serve both ends. Needs at least two
    /// points.
    /// </summary>
    private static void Crossing(ChunkedGeometry geo, CityMaterials mats, Vector2[] pts, float hw, bool atStart)
    {
        var p = atStart ? pts[0] : pts[^1];
        var d = atStart ? Vector2.Normalize(pts[1] - pts[0]) : Vector2.Normalize(pts[^2] - pts[^1]);
        var r = RoadNetwork.Right(d);
        var mb = geo.For(mats.Marking, p);
        // Stripes are 0.6 wide and 1.2 apart, from 0.8 to 3.8 along the road. For a half width of
        // 7 they run from -6.1 to 5.9, which makes 11.
        for (float x = -hw + 0.9f; x < hw - 0.5f; x += 1.2f)
        {
            var a = p + d * 0.8f + r * x;
            var b = a + d * 3f;
            var w = r * 0.3f;
            mb.AddQuad(G(a - w, MarkY), G(b - w, MarkY), G(b + w, MarkY), G(a + w, MarkY), Vector3.UnitY, White);
        }
        // Stop line across the lanes coming in.
        var s0 = p + d * 4.6f;
        var s1 = s0 + d * 0.5f;
        // Seen from the junction, incoming cars are on the left, as traffic keeps right. The line
        // therefore runs from near the centre to the -r side only, beyond the stripes at 4.6 to
        // 5.1.
        mb.AddQuad(G(s0 + r * 0.2f, MarkY), G(s1 + r * 0.2f, MarkY), G(s1 - r * (hw - 0.3f), MarkY), G(s0 - r * (hw - 0.3f), MarkY), Vector3.UnitY, White);
    }

    /// <summary>The asphalt square where roads meet, and pavement (with its kerb to climb) on the corners between the arms.</summary>
    private static void JunctionPatch(CityMap map, RoadNetwork net, Junction j, CityMaterials mats, ChunkedGeometry geo, Transform colliders)
    {
        // Directions point away from the junction. A piece that starts and ends at the same
        // junction counts as two arms.
        var arms = new List<(Vector2 Dir, float HalfWidth)>();
        foreach (var p in net.Pieces)
        {
            float hw = map.Roads[p.Road].Kind.Width / 2;
            if (p.StartJunction == j) arms.Add((Vector2.Normalize(p.Points[1] - p.Points[0]), hw));
            if (p.EndJunction == j) arms.Add((Vector2.Normalize(p.Points[^2] - p.Points[^1]), hw));
        }
        if (arms.Count == 0) return;
        // The first arm sets the local axes: u along it and v to its right. The patch is a
        // rectangle on these axes, so it fits arms that meet at roughly right angles.
        var u = arms[0].Dir;
        var v = RoadNetwork.Right(u);
        float c = j.Clearance;
        float HalfAlong(Vector2 axis)
        {
            // Half width of the arms that run across this axis.
            float best = 0;
            // A dot product under 0.5 means more than 60 degrees off the axis; the widest such arm
            // wins.
            foreach (var a in arms) if (MathF.Abs(Vector2.Dot(a.Dir, axis)) < 0.5f) best = MathF.Max(best, a.HalfWidth);
            return best;
        }
        // Accepts an arm within about 37 degrees of the asked direction, so slightly skewed roads
        // still count.
        bool Arm(Vector2 dir) => arms.Any(a => Vector2.Dot(a.Dir, dir) > 0.8f);
        // hu is the half width of the road along u, and hv that of the road along v. The arguments
        // look swapped because HalfAlong measures the arms that cross its axis.
        float hu = HalfAlong(v), hv = HalfAlong(u);
        if (hu == 0) hu = arms[0].HalfWidth;
        // With no road along v, as where a road simply goes on, the first arm's width stands in.
        if (hv == 0) hv = arms[0].HalfWidth;
        Vector3 P(float a, float b, float y) => G(j.Point + u * a + v * b, y);
        float heading = MathF.Atan2(u.X, u.Y) * MathEx.Rad2Deg;
        void Rect(Material m, float a0, float b0, float a1, float b1, float y, Color col) =>
            geo.For(m, j.Point).AddQuad(P(a0, b0, y), P(a1, b0, y), P(a1, b1, y), P(a0, b1, y), Vector3.UnitY, col);
        void Asphalt(float a0, float b0, float a1, float b1) => Rect(mats.Asphalt, a0, b0, a1, b1, RoadY, JunctionColor);
        // Pavement with the kerb box a wheel climbs, like the pavements along the roads.
        void Pavement(float a0, float b0, float a1, float b1)
        {
            Rect(mats.Pavement, a0, b0, a1, b1, WalkY, WalkColor);
            var mid = j.Point + u * ((a0 + a1) / 2) + v * ((b0 + b1) / 2);
            if (map.IsWater(mid)) return;
            // Heading follows u, so the box's z is the extent along u and its x the extent along
            // v. Abs is needed because the corner calls pass mirrored, and so descending, ranges.
            Solid(colliders, "Kerb", G(mid, WalkY / 2), new Vector3(MathF.Abs(b1 - b0), WalkY, MathF.Abs(a1 - a0)), heading, RoadLayer);
        }
        // Carriageway: the arm along u and the arm along v, each as wide as its road.
        float eu = Arm(u) ? c : hu, eu2 = Arm(-u) ? c : hu;
        // The strip along u goes out to the clearance where there is an arm. With hu 5, clearance
        // 10 and arms at u, -u and v, it covers -10 to 10 by -5 to 5, and the stub along v starts
        // at 5, where the strip ends, so the two don't overlap.
        Asphalt(-eu2, -hu, eu, hu);
        if (Arm(v)) Asphalt(-hv, hu, hv, c);
        if (Arm(-v)) Asphalt(-hv, -c, hv, -hu);
        if (!Arm(u) && !Arm(-u)) Asphalt(-hv, -hu, hv, hu);
        // Corner pavements reach one pavement's width past the clearance.
        float o = c + WalkWidth;
        // Corner pavements, and a pavement across the mouth of a missing arm.
        foreach (var su in new[] { -1f, 1f })
        foreach (var sv in new[] { -1f, 1f })
            Pavement(su * hv, sv * hu, su * o, sv * o);
        if (!Arm(v)) Pavement(-hv, hu, hv, hu + WalkWidth);
        if (!Arm(-v)) Pavement(-hv, -hu - WalkWidth, hv, -hu);
        if (!Arm(u)) Pavement(hv, -hu, hv + WalkWidth, hu);
        if (!Arm(-u)) Pavement(-hv - WalkWidth, -hu, -hv, hu);
    }

    // ---- bridges and fences ----

    /// <summary>Where a road crosses water: (road, start and end distance along it).</summary>
    internal static List<(RoadDef Road, Vector2 A, Vector2 B)> Crossings(CityMap map)
    {
        var list = new List<(RoadDef, Vector2, Vector2)>();
        foreach (var r in map.Roads)
        {
            // A loop gets its first point again at the end, so water under the closing segment is
            // found too. Samples are at most 1 apart, which makes an index roughly a distance.
            var pts = Densify(r.Loop ? r.Points.Append(r.Points[0]).ToArray() : r.Points, 1f);
            int start = -1;
            // Runs one step past the last point, where wet is false, so a stretch that is still
            // wet at the end is closed as well.
            for (int i = 0; i <= pts.Length; i++)
            {
                bool wet = i < pts.Length && map.IsWater(pts[i]);
                if (wet && start < 0) start = i;
                if (!wet && start >= 0)
                {
                    // Adds four samples of dry road at either end so that the deck rests on land.
                    // Wet samples 50 to 79 end the stretch at i = 80 and give 46 and 83. The
                    // limits keep both inside the road.
                    int a = Math.Max(0, start - 4), b = Math.Min(pts.Length - 1, i + 3);
                    // Stores the two end points on the plan, not distances. The bridge is later
                    // built straight between them.
                    list.Add((r, pts[a], pts[b]));
                    start = -1;
                }
            }
        }
        return list;
    }

    /// <summary>
    /// Builds each crossing as one straight deck with rails and piers. The road surface itself is
    /// not made here: BuildRoads lays its strips across the water as it does on land.
    /// </summary>
    private static void BuildBridges(CityMap map, CityMaterials mats, ChunkedGeometry geo, Transform colliders)
    {
        var deckColor = Color.Hex("#9A958C");
        var rail = Color.Hex("#5E6A78");
        foreach (var (road, a, b) in Crossings(map))
        {
            var d = Vector2.Normalize(b - a);
            float len = Vector2.Distance(a, b);
            float heading = MathF.Atan2(d.X, d.Y) * MathEx.Rad2Deg;
            // The deck carries both pavements as well as the carriageway.
            float w = road.Kind.Width + 2 * WalkWidth;
            var mid = (a + b) * 0.5f;
            // The deck's top is at 0, just under the asphalt at RoadY, so the road's strips stay
            // visible on it.
            RotatedBox(geo, mats.Building, G(mid, -0.45f), new Vector3(w, 0.9f, len), heading, deckColor);
            // The collider's top is at 0 like the ground's, so there is no step where the bridge
            // begins.
            Solid(colliders, road.Name + " bridge", G(mid, -0.5f), new Vector3(w, 1f, len), heading, RoadLayer);
            var r = RoadNetwork.Right(d);
            foreach (var side in new[] { -1f, 1f })
            {
                var c = mid + r * side * (w / 2 - 0.2f);
                RotatedBox(geo, mats.Metal, G(c, 0.55f), new Vector3(0.25f, 1.1f, len), heading, rail);
                RotatedBox(geo, mats.Building, G(c, 0.15f), new Vector3(0.5f, 0.3f, len), heading, deckColor);
                // One box along the whole rail, from the deck to 1.2, so a car slides along it
                // without catching on the posts.
                Solid(colliders, road.Name + " bridge rail", G(c, 0.6f), new Vector3(0.4f, 1.2f, len), heading);
                for (float t = 0; t <= len; t += 3f)
                    RotatedBox(geo, mats.Metal, G(a + d * t + r * side * (w / 2 - 0.2f), 0.6f), new Vector3(0.3f, 1.2f, 0.3f), heading, rail);
            }
            // Piers.
            foreach (var t in new[] { 0.33f, 0.66f })
                RotatedBox(geo, mats.Building, G(Vector2.Lerp(a, b, t), -3f), new Vector3(w * 0.6f, 5f, 2.2f), heading, Stone);
        }
    }

    /// <summary>Railings along every bank and the sea wall, left open where roads cross and along the quay.</summary>
    private static void BuildFences(CityMap map, RoadNetwork net, CityMaterials mats, ChunkedGeometry geo, Transform colliders)
    {
        var col = Color.Hex("#4E5866");
        float h = map.HalfSize;
        foreach (var w in map.Water)
        {
            var mn = Vector2.Max(w.Min, new Vector2(-h, -h));
            var mx = Vector2.Min(w.Max, new Vector2(h, h));
            var edges = new (Vector2 A, Vector2 B, Vector2 Out)[]
            {
                (new(mn.X, mn.Y), new(mx.X, mn.Y), new(0, -1)), (new(mn.X, mx.Y), new(mx.X, mx.Y), new(0, 1)),
                (new(mn.X, mn.Y), new(mn.X, mx.Y), new(-1, 0)), (new(mx.X, mn.Y), new(mx.X, mx.Y), new(1, 0)),
            };
            foreach (var (a, b, o) in edges)
            {
                // Samples at most 2.5 apart; each is tested by FenceHere, and unbroken stretches
                // become one railing.
                var pts = Densify(new[] { a, b }, 2.5f);
                // Index of the first sample in the current stretch, or -1 when there is none.
                int run = -1;
                // The extra step past the end closes a stretch that reaches the last sample.
                for (int i = 0; i <= pts.Length; i++)
                {
                    bool ok = i < pts.Length && FenceHere(map, net, pts[i], o);
                    if (ok && run < 0) run = i;
                    if ((!ok || i == pts.Length) && run >= 0)
                    {
                        int end = i - 1;
                        // A single sample has no length and so no direction; it gets no railing.
                        if (end > run)
                        {
                            // Moved 0.4 onto the land, so the railing stands on the ground and not
                            // over the edge.
                            var p0 = pts[run] + o * 0.4f;
                            var p1 = pts[end] + o * 0.4f;
                            var dir = Vector2.Normalize(p1 - p0);
                            float heading = MathF.Atan2(dir.X, dir.Y) * MathEx.Rad2Deg;
                            float len = Vector2.Distance(p0, p1);
                            var mid = (p0 + p1) * 0.5f;
                            RotatedBox(geo, mats.Metal, G(mid, 1.0f), new Vector3(0.08f, 0.08f, len), heading, col);
                            RotatedBox(geo, mats.Metal, G(mid, 0.55f), new Vector3(0.06f, 0.06f, len), heading, col);
                            // A post on every second sample, so posts are at most 5 apart.
                            for (int k = run; k <= end; k += 2)
                                StandingBox(geo, mats.Metal, G(pts[k] + o * 0.4f, 0.55f), new Vector3(0.1f, 1.1f, 0.1f), col);
                            Solid(colliders, "Railing", G(mid, 0.6f), new Vector3(0.3f, 1.2f, len), heading);
                        }
                        run = -1;
                    }
                }
            }
        }
    }

    private static void BuildJumps(CityMap map, Transform parent)
    {
        if (map.Jumps.Length == 0) return;
        var mat = new Material("Jump", Color.Hex("#C8A25A"));
        foreach (var j in map.Jumps)
        {
            // The ramp is an object of its own with its own mesh, not part of the chunked
            // geometry, and it counts as road for the vehicles through its layer and tag.
            var go = new GameObject(j.Name, parent) { layer = VehicleLayers.Road, tag = "Ground" };
            float h = j.Heading * MathEx.Deg2Rad;
            var fwd = new Vector3(MathF.Sin(h), 0, MathF.Cos(h));
            // The object sits half the ramp's length ahead of the map's point. With heading 90 and
            // length 8, fwd is +x and the centre lies 4 further along x.
            go.transform.SetPositionAndRotation(new Vector3(j.Point.X, 0, j.Point.Y) + fwd * (j.Length / 2), MathEx.Euler(0, j.Heading, 0));
            var mesh = Scenes.TestTrackScene.Wedge(j.Width, j.Length, j.Height);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = mat;
            // The collider uses the very mesh that is drawn, as a box can't follow a slope.
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
            // Where a run-up starts (scripts warp there): in the right-hand lane, as on the centre line the
            // car counts as driving against the oncoming lane.
            var from = new GameObject(j.Name + "_RunUp", parent);
            var right = Vector3.Cross(Vector3.UnitY, fwd);
            // Seventy units before the map's point and 2 to the right, facing the ramp.
            from.transform.SetPositionAndRotation(new Vector3(j.Point.X, 0.6f, j.Point.Y) - fwd * 70 + right * 2, MathEx.Euler(0, j.Heading, 0));
        }
    }

    /// <summary>
    /// Decides for one sample on a water's edge whether a railing may stand there; a refusal splits
    /// the railing in BuildFences. The land is judged 1.5 outwards, while jumps are tested on the
    /// edge itself.
    /// </summary>
    private static bool FenceHere(CityMap map, RoadNetwork net, Vector2 p, Vector2 outward)
    {
        // None within 1 of the world's limit, where the edge walls already stop the car.
        if (MathF.Abs(p.X) > map.HalfSize - 1 || MathF.Abs(p.Y) > map.HalfSize - 1) return false;
        var land = p + outward * 1.5f;
        // Water on the far side means that two waters meet here, and there is no bank to guard.
        if (map.IsWater(land)) return false;
        foreach (var j in map.Jumps) if (j.Covers(p)) return false;
        var zone = map.ZoneAt(land, 2);
        if (zone is { Kind: ZoneKind.Quay }) return false;
        // Must be clear of the pavement by half a unit, 4 from the road's edge in all, which
        // leaves the gap where a road crosses.
        return net.DistanceToRoadEdge(land) > WalkWidth + 0.5f;
    }
}
