namespace Pollentide.Game.Packages;

/// <summary>
/// Lane traffic: kinematic cars that follow the active map's lanes, keep their distance to the car ahead,
/// stop and take turns at junctions and go away when far from every monitored transform. Spawning puts a
/// car on a free lane spot near the monitored transforms but out of their sight.
/// </summary>
public sealed class TrafficSystem : Component
{
    public static TrafficSystem? Instance { get => RunScoped.Get<TrafficSystem>(); set => RunScoped.Set(value); }

    public List<RoadGraph> maps = new();
    public int maxVehicles = 60;
    /// <summary>Spawns happen between these distances from the nearest monitored transform.</summary>
    public float minSpawnDistance = 45, maxSpawnDistance = 220;
    /// <summary>Within this distance and in front of a monitored transform a spot is in sight.</summary>
    public float sightDistance = 90;
    public float despawnDistance = 300;
    public float minGap = 7;
    public float junctionWait = 0.8f;
    public float acceleration = 3, braking = 7;
    public int seed = 1234;
    /// <summary>Layers of the vehicles that traffic brakes for besides its own cars.</summary>
    public int vehicleMask = 1 << 8;

    private readonly List<Transform> monitored = new();
    private readonly List<TrafficCar> alive = new();
    private readonly Stack<TrafficCar> pool = new();
    private readonly List<TrafficCar> toRemove = new();
    private int activeMap = -1;
    private int spawnCounter;
    private Random rng = new(1234);
    private float[] junctionBusy = Array.Empty<float>();

    public int AliveCount => alive.Count;
    public IReadOnlyList<TrafficCar> Cars => alive;
    public RoadGraph? ActiveMap => activeMap >= 0 && activeMap < maps.Count ? maps[activeMap] : null;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && Instance.isActiveAndEnabled) Debug.LogWarning("TrafficSystem: a second traffic system takes over");
        Instance = this;
        rng = new Random(seed);
        if (activeMap < 0 && maps.Count > 0) SetActiveMap(maps[0].id);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void AddMonitoredTransform(Transform t)
    {
        if (t is not null && !monitored.Contains(t)) monitored.Add(t);
    }

    /// <summary>Makes the map with this id the active one (or the map at that position when no id matches); its traffic starts empty.</summary>
    public void SetActiveMap(int mapId)
    {
        int found = maps.FindIndex(m => m.id == mapId);
        if (found < 0 && mapId >= 0 && mapId < maps.Count) found = mapId;
        if (found < 0) { Debug.LogWarning($"TrafficSystem: no map {mapId}"); return; }
        if (found != activeMap) RemoveAllTraffic();
        activeMap = found;
        junctionBusy = new float[maps[found].LaneCount];
    }

    public void RemoveAllTraffic()
    {
        for (int i = alive.Count - 1; i >= 0; i--) Recycle(alive[i]);
        alive.Clear();
    }

    /// <summary>Places one car on a free spot of the given road and lane (-1: any); false when it placed nothing.</summary>
    public bool SpawnRandomVehicle(int road = -1, int lane = -1)
    {
        var map = ActiveMap;
        if (map is null || map.LaneCount == 0 || alive.Count >= maxVehicles) return false;
        PruneMonitored();
        for (int attempt = 0; attempt < 24; attempt++)
        {
            int li = lane >= 0 ? lane : rng.Next(map.LaneCount);
            if ((uint)li >= (uint)map.LaneCount) return false;
            var l = map.lanes[li];
            if (road >= 0 && l.roadId != road)
            {
                if (lane >= 0) return false;
                continue;
            }
            float s = (float)rng.NextDouble() * l.length;
            l.Sample(s, out var p, out var dir);
            if (!SpotFits(p)) continue;
            if (!SpotFree(li, s, p)) continue;
            Place(l, s, p, dir);
            return true;
        }
        return false;
    }

    private bool SpotFits(Vector3 p)
    {
        if (monitored.Count == 0) return true;
        float nearest = float.PositiveInfinity;
        foreach (var m in monitored)
        {
            var d = p - m.position;
            float dist = d.Length();
            nearest = MathF.Min(nearest, dist);
            if (dist < minSpawnDistance) return false;
            // In sight: close and in front of the watcher (or of the main camera looking on).
            if (dist < sightDistance && Vector3.Dot(Vector3.Normalize(d), m.forward) > 0.2f) return false;
        }
        var cam = Camera.main;
        if (cam is not null)
        {
            var d = p - cam.transform.position;
            if (d.Length() < sightDistance * 1.5f && Vector3.Dot(MathEx.SafeNormalize(d), cam.transform.forward) > 0.5f) return false;
        }
        return nearest <= maxSpawnDistance;
    }

    private bool SpotFree(int li, float s, Vector3 p)
    {
        foreach (var c in alive)
        {
            if (Vector3.DistanceSquared(c.transform.position, p) < (minGap + c.length) * (minGap + c.length)) return false;
            if (c.lane == li && MathF.Abs(c.along - s) < minGap + c.length * 2) return false;
        }
        return true;
    }

    private void Place(Lane l, float s, Vector3 p, Vector3 dir)
    {
        TrafficCar car;
        if (pool.Count > 0) car = pool.Pop();
        else
        {
            car = TrafficCarFactory.Create(transform, spawnCounter++);
            car.system = this;
        }
        car.lane = l.index;
        car.along = s;
        car.speed = l.speedLimitKmh / 3.6f * 0.6f;
        car.knocked = false;
        car.rejoining = false;
        car.bumpedInto = null;
        car.waitingAtJunction = false;
        car.nextLane = -1;
        var rot = MathEx.LookRotation(new Vector3(dir.X, 0, dir.Z));
        car.transform.SetPositionAndRotation(p, rot);
        if (car.body is not null)
        {
            car.body.isKinematic = true;
            car.body.velocity = Vector3.Zero;
            car.body.angularVelocity = Vector3.Zero;
        }
        car.gameObject.SetActive(true);
        car.SetShown(true);
        alive.Add(car);
    }

    /// <summary>
    /// Pooled cars are parked out of the world (hidden, asleep, far below the map) rather than switched
    /// off, so coming and going costs no rebuild of their bodies and allocates nothing.
    /// </summary>
    private void Recycle(TrafficCar car)
    {
        if (car == null) return;
        car.lane = -1;
        car.knocked = false;
        car.rejoining = false;
        car.SetShown(false);
        if (car.body is not null)
        {
            car.body.isKinematic = true;
            car.body.velocity = Vector3.Zero;
        }
        car.transform.SetPositionAndRotation(new Vector3(pool.Count * 8, ParkingDepth, 0), Quaternion.Identity);
        pool.Push(car);
    }

    /// <summary>Height at which pooled cars wait, well under any map.</summary>
    public const float ParkingDepth = -500;

    private void PruneMonitored()
    {
        for (int i = monitored.Count - 1; i >= 0; i--)
            if (monitored[i] == null) monitored.RemoveAt(i);
    }

    protected override void FixedUpdate()
    {
        var map = ActiveMap;
        if (map is null) return;
        float dt = Time.fixedDeltaTime;
        PruneMonitored();
        // Lanes may be added to the active map after it was chosen.
        if (junctionBusy.Length != map.LaneCount) Array.Resize(ref junctionBusy, map.LaneCount);
        for (int i = 0; i < junctionBusy.Length; i++) if (junctionBusy[i] > 0) junctionBusy[i] -= dt;

        toRemove.Clear();
        for (int i = 0; i < alive.Count; i++)
        {
            var car = alive[i];
            if (car == null) { toRemove.Add(car!); continue; }
            if (FarFromAll(car.transform.position)) { toRemove.Add(car); continue; }
            if (car.knocked)
            {
                car.knockedTime += dt;
                if (car.knockedTime > 4 && TryRecover(map, car)) continue;
                if (car.knockedTime > 20) toRemove.Add(car);
                continue;
            }
            Drive(map, car, dt);
        }
        foreach (var c in toRemove) { alive.Remove(c); Recycle(c); }
    }

    private bool FarFromAll(Vector3 p)
    {
        if (monitored.Count == 0) return false;
        float d2 = despawnDistance * despawnDistance;
        foreach (var m in monitored) if (Vector3.DistanceSquared(m.position, p) < d2) return false;
        return true;
    }

    private void Drive(RoadGraph map, TrafficCar car, float dt)
    {
        var lane = map.lanes[car.lane];
        if (car.rejoining)
        {
            Rejoin(lane, car, dt);
            // Something has stood in the way too long: take the car away instead.
            if (car.rejoining && car.rejoinTime > RejoinPatience) toRemove.Add(car);
            return;
        }
        float limit = lane.speedLimitKmh / 3.6f;
        if (car.nextLane < 0 && lane.next.Count > 0) car.nextLane = lane.next[rng.Next(lane.next.Count)];

        // Gap to the nearest car ahead on this lane or the start of the next.
        float gap = float.PositiveInfinity;
        for (int j = 0; j < alive.Count; j++)
        {
            var o = alive[j];
            if (o == car) continue;
            float g;
            if (o.lane == car.lane && o.along > car.along) g = o.along - car.along;
            else if (o.lane == car.nextLane && car.nextLane >= 0) g = lane.length - car.along + o.along;
            else if (o.knocked)
            {
                var d = o.transform.position - car.transform.position;
                if (Vector3.Dot(d, car.transform.forward) <= 0 || d.Length() > 25) continue;
                var side = Vector3.Cross(Vector3.UnitY, car.transform.forward);
                if (MathF.Abs(Vector3.Dot(d, side)) > 2.5f) continue;
                g = d.Length();
            }
            else continue;
            gap = MathF.Min(gap, g - (o.length + car.length) * 0.5f);
        }

        // Vehicles that are not traffic (the player, AI cars) are seen by a ray from the bumper.
        var fwd = car.transform.forward;
        var eye = car.transform.position + fwd * (car.length * 0.5f + 0.3f) + Vector3.UnitY * 0.8f;
        if (Pollentide.Engine.Physics.Raycast(eye, fwd, out var seen, 4 + car.speed * 1.5f, vehicleMask))
            gap = MathF.Min(gap, seen.distance);
        // Something the ray passed by and the car then touched: kept in view while it stays in the way.
        if (car.bumpedInto is { } bumped)
        {
            if (bumped == null || !bumped.gameObject.activeInHierarchy) car.bumpedInto = null;
            else
            {
                var d = bumped.position - car.transform.position;
                float ahead = Vector3.Dot(d, fwd), side = MathF.Abs(Vector3.Dot(d, Vector3.Cross(Vector3.UnitY, fwd)));
                if (ahead <= 0 || ahead > 15 || side > 2.6f) car.bumpedInto = null;
                else
                {
                    gap = 0;
                    if (car.speed > 0) car.speed = 0;
                }
            }
        }

        // Junction: stop at the end, wait, then enter when the junction is clear.
        float toEnd = lane.length - car.along;
        bool junctionAhead = car.nextLane >= 0 && map.lanes[car.nextLane].isJunctionEntry;
        float stopAt = float.PositiveInfinity;
        if (junctionAhead)
        {
            if (toEnd < 1.5f && car.speed < 0.5f)
            {
                if (!car.waitingAtJunction) { car.waitingAtJunction = true; car.waitTime = 0; }
                car.waitTime += dt;
                if (car.waitTime >= junctionWait && junctionBusy[car.nextLane] <= 0)
                {
                    junctionBusy[car.nextLane] = 2.0f;
                    car.waitingAtJunction = false;
                    junctionAhead = false;
                    car.along = lane.length; // cleared to go
                }
            }
            if (junctionAhead) stopAt = toEnd;
        }

        float safe = MathF.Max(0, gap - minGap * 0.5f);
        float target = MathF.Min(limit, MathF.Sqrt(2 * braking * 0.8f * safe));
        if (stopAt < float.PositiveInfinity) target = MathF.Min(target, MathF.Sqrt(2 * braking * 0.8f * MathF.Max(0, stopAt - 0.5f)));
        car.speed = target > car.speed ? MathF.Min(target, car.speed + acceleration * dt) : MathF.Max(target, car.speed - braking * dt * 1.5f);
        if (gap < 0.2f) car.speed = 0;
        car.along += car.speed * dt;

        if (car.along >= lane.length && !car.waitingAtJunction)
        {
            if (car.nextLane < 0) { toRemove.Add(car); return; }
            car.along -= lane.length;
            car.lane = car.nextLane;
            car.nextLane = -1;
            lane = map.lanes[car.lane];
        }
        var (pos, rot) = LanePose(lane, car);
        if (car.body is not null && car.body.isKinematic)
        {
            car.body.MovePosition(pos);
            car.body.MoveRotation(rot);
        }
        else car.transform.SetPositionAndRotation(pos, rot);
    }

    private static (Vector3, Quaternion) LanePose(Lane lane, TrafficCar car)
    {
        lane.Sample(car.along, out var pos, out _);
        // Heading from a point a little ahead so cars round corners smoothly.
        lane.Sample(car.along + 2.5f, out var ahead, out _);
        var dir = ahead - pos;
        dir.Y = 0;
        return (pos, dir.LengthSquared() > 1e-4f ? MathEx.LookRotation(dir) : car.transform.rotation);
    }

    private const float RejoinPatience = 15;

    /// <summary>
    /// Eases a car back onto its lane at walking pace, waiting while a moving body touches it. A kinematic
    /// body put there in one step would sweep through whatever stands beside it at a hundred metres a second
    /// and throw it across the town.
    /// </summary>
    private static void Rejoin(Lane lane, TrafficCar car, float dt)
    {
        const float Speed = 1.5f, TurnDegrees = 45f;
        car.rejoinTime += dt;
        if (car.touched)
        {
            car.touched = false;
            car.rejoinHold = 1f;
        }
        if (car.rejoinHold > 0)
        {
            car.rejoinHold -= dt;
            return;
        }
        var (pos, rot) = LanePose(lane, car);
        var t = car.transform;
        var p = MathEx.MoveTowards(t.position, pos, Speed * dt);
        var q = MathEx.RotateTowards(t.rotation, rot, TurnDegrees * dt);
        if (car.body is not null && car.body.isKinematic)
        {
            car.body.MovePosition(p);
            car.body.MoveRotation(q);
        }
        else t.SetPositionAndRotation(p, q);
        if (Vector3.DistanceSquared(p, pos) < 1e-4f && MathEx.Angle(q, rot) < 0.5f) car.rejoining = false;
    }

    /// <summary>A knocked car that has come to rest upright near a lane goes back to driving.</summary>
    private bool TryRecover(RoadGraph map, TrafficCar car)
    {
        var b = car.body;
        if (b is null) return false;
        if (b.velocity.Length() > 0.6f || Vector3.Dot(car.transform.up, Vector3.UnitY) < 0.9f) return false;
        int li = map.NearestLane(car.transform.position, out float s, out float d);
        if (li < 0 || d > 3) return false;
        car.knocked = false;
        car.rejoining = true;
        car.rejoinTime = 0;
        car.rejoinHold = 0;
        car.touched = false;
        car.lane = li;
        car.along = s;
        car.speed = 0;
        car.nextLane = -1;
        b.isKinematic = true;
        return true;
    }
}

/// <summary>Builds a traffic car: a small painted body with its wheels in one mesh, kinematic body and box collider.</summary>
internal static class TrafficCarFactory
{
    private static readonly Color[] paints =
    {
        Color.Hex("#C9352B"), Color.Hex("#2D6CB5"), Color.Hex("#E8E4DA"), Color.Hex("#2E2E33"),
        Color.Hex("#E0A526"), Color.Hex("#3C8A53"), Color.Hex("#8A8F98"), Color.Hex("#6B3FA0"),
    };

    private sealed class Cache
    {
        public readonly Mesh?[] Meshes = new Mesh?[paints.Length];
        public readonly Mesh?[] FarMeshes = new Mesh?[paints.Length];
        public readonly Material Material = new("Traffic car", Color.white);
    }

    public static TrafficCar Create(Transform parent, int n)
    {
        var cache = Runtime.Current.Services.GetOrAdd(() => new Cache());
        int v = n % paints.Length;
        var go = new GameObject($"TrafficCar_{n}", parent) { tag = "Traffic", layer = Content.VehicleLayers.Traffic };
        go.SetActive(false);
        go.AddComponent<MeshFilter>().sharedMesh = cache.Meshes[v] ??= BuildMesh(paints[v]);
        var look = go.AddComponent<MeshRenderer>();
        look.sharedMaterial = cache.Material;
        look.farMesh = cache.FarMeshes[v] ??= BuildFarMesh(paints[v]);
        look.farDistance = FarDistance;
        var body = go.AddComponent<Rigidbody>();
        body.mass = 1200;
        body.isKinematic = true;
        body.centerOfMass = new Vector3(0, 0.6f, 0);
        var col = go.AddComponent<BoxCollider>();
        col.center = new Vector3(0, 0.85f, 0);
        col.size = new Vector3(1.8f, 1.1f, 4.3f);
        var car = go.AddComponent<TrafficCar>();
        car.body = body;
        car.length = 4.3f;
        return car;
    }

    /// <summary>Beyond this a traffic car is a few boxes: a sixth of the vertices, the same shape at that size.</summary>
    public const float FarDistance = 60;

    private static Mesh BuildFarMesh(Color paint)
    {
        var b = new MeshBuilder();
        var dark = new Color(0.1f, 0.1f, 0.11f);
        Primitives.AddBox(b, new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.7f, 4.3f), paint);
        Primitives.AddBox(b, new Vector3(0, 1.35f, -0.2f), new Vector3(1.6f, 0.6f, 2.3f), Color.Lerp(paint, new Color(0.25f, 0.35f, 0.45f), 0.45f));
        foreach (float sx in new[] { -1f, 1f })
            Primitives.AddBox(b, new Vector3(sx * 0.82f, 0.36f, 0), new Vector3(0.26f, 0.62f, 3.4f), dark);
        return b.Build("Traffic car far");
    }

    // Fifty of these are on screen at once and the software renderer pays per vertex, so traffic gets
    // single-step bevels and ten-sided wheels (about half the vertices of a garage model's detail).
    private static Mesh BuildMesh(Color paint)
    {
        var b = new MeshBuilder();
        var dark = new Color(0.1f, 0.1f, 0.11f);
        var glass = new Color(0.25f, 0.35f, 0.45f);
        Primitives.AddBevelBox(b, new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.7f, 4.3f), 0.15f, paint, 1);
        Primitives.AddBevelBox(b, new Vector3(0, 1.35f, -0.2f), new Vector3(1.6f, 0.6f, 2.3f), 0.15f, paint, 1);
        Primitives.AddBox(b, new Vector3(0, 1.38f, 0.96f), new Vector3(1.4f, 0.45f, 0.02f), glass);
        Primitives.AddBox(b, new Vector3(0, 1.38f, -1.36f), new Vector3(1.4f, 0.45f, 0.02f), glass);
        foreach (float sx in new[] { -1f, 1f })
        {
            Primitives.AddBox(b, new Vector3(sx * 0.81f, 1.38f, -0.2f), new Vector3(0.02f, 0.42f, 2.0f), glass);
            foreach (float sz in new[] { 1.35f, -1.35f })
                Primitives.AddCylinder(b, new Vector3(sx * 0.82f, 0.36f, sz), MathEx.Euler(0, 0, 90), 0.36f, 0.26f, dark, 10);
            Primitives.AddBox(b, new Vector3(sx * 0.6f, 0.8f, 2.16f), new Vector3(0.3f, 0.14f, 0.02f), new Color(1f, 0.95f, 0.75f));
            Primitives.AddBox(b, new Vector3(sx * 0.62f, 0.85f, -2.16f), new Vector3(0.26f, 0.14f, 0.02f), new Color(0.85f, 0.1f, 0.08f));
        }
        return b.Build("Traffic car");
    }
}
