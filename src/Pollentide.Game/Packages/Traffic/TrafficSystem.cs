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
    /// <summary>Seconds behind a car that stands still in the lane before driving round it.</summary>
    public float goRoundAfter = 3.5f;
    /// <summary>Seconds a car may stand still out of sight before it is taken away (queues knotted round a block).</summary>
    public float gridlockAfter = 15;
    /// <summary>New cars appear only out of the camera's view, or in it beyond this distance.</summary>
    public float inViewSpawnDistance = 250;
    public float acceleration = 3, braking = 7;
    public int seed = 1234;
    /// <summary>Layers of the vehicles that traffic brakes for besides its own cars.</summary>
    public int vehicleMask = 1 << 8;
    /// <summary>Layers of loose bodies (knocked props) that stop traffic when they lie in its lane.</summary>
    public int obstacleMask = 1 << 11;

    private readonly List<Transform> monitored = new();
    private readonly List<TrafficCar> alive = new();
    private readonly Stack<TrafficCar> pool = new(64);
    private readonly List<TrafficCar> toRemove = new(64);
    private int activeMap = -1;
    private int spawnCounter;
    private Random rng = new(1234);
    private float[] junctionBusy = Array.Empty<float>();
    private bool stillKnockedAhead;

    public int AliveCount => alive.Count;
    /// <summary>Cars taken away for standing too long out of sight, since the start.</summary>
    public int TakenAwayStanding { get; private set; }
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
        SizeJunctions(maps[found]);
    }

    private const int MaxHolders = 8;
    // Per junction: the lanes across it in use now (cars on them, let onto them, or leaving them tail last).
    private int[] holders = Array.Empty<int>();
    private int[] holderCount = Array.Empty<int>();
    // Per lane across a junction: the other lanes of that junction whose paths come within a car's width.
    private int[][] crossing = Array.Empty<int[]>();
    private RoadGraph? sizedFor;
    private int sizedLanes;

    private void SizeJunctions(RoadGraph map)
    {
        if (ReferenceEquals(sizedFor, map) && sizedLanes == map.LaneCount) return;
        sizedFor = map;
        sizedLanes = map.LaneCount;
        int n = 0;
        foreach (var l in map.lanes) n = Math.Max(n, l.junction + 1);
        // Junctions whose paths meet (two close together) are taken as one.
        var root = new int[n];
        for (int i = 0; i < n; i++) root[i] = i;
        int Find(int i) { while (root[i] != i) i = root[i] = root[root[i]]; return i; }
        var lists = new List<int>[map.LaneCount];
        var boxes = new (Vector3 Min, Vector3 Max)[map.LaneCount];
        var across = new List<Lane>();
        foreach (var l in map.lanes)
        {
            boxes[l.index] = Bounds(l);
            if (l.junction >= 0) across.Add(l);
        }
        foreach (var a in map.lanes)
        {
            lists[a.index] = new List<int>();
            if (a.junction < 0) continue;
            foreach (var b in across)
            {
                if (b == a || Vector3.DistanceSquared(a.points[0], b.points[0]) > 45 * 45) continue;
                if (!Crosses(a, b, boxes[b.index])) continue;
                lists[a.index].Add(b.index);
                root[Find(a.junction)] = Find(b.junction);
            }
        }
        junctionGroup = new int[map.LaneCount];
        crossing = new int[map.LaneCount][];
        foreach (var l in map.lanes)
        {
            junctionGroup[l.index] = l.junction < 0 ? -1 : Find(l.junction);
            crossing[l.index] = lists[l.index].ToArray();
        }
        holders = new int[n * MaxHolders];
        holderCount = new int[n];
    }

    private int[] junctionGroup = Array.Empty<int>();

    /// <summary>Two paths across a junction meet: they share the lane they lead to, or pass closer than two cars' half-widths and a margin.</summary>
    private static bool Crosses(Lane a, Lane b, (Vector3 Min, Vector3 Max) bBox)
    {
        foreach (int n in a.next) if (b.next.Contains(n)) return true;
        const float Clear = 2.6f;
        // A point outside b's box grown by the margin is farther than that from b's path: the exact test
        // is left for the points that can pass it (every lane against every lane near it was a quarter of
        // the town's build time). The box grows a little more, so rounding never rejects a near point.
        var lo = bBox.Min - new Vector3(Clear + 0.05f);
        var hi = bBox.Max + new Vector3(Clear + 0.05f);
        for (float s = 0; s <= a.length; s += 0.5f)
        {
            a.Sample(s, out var p, out _);
            if (p.X < lo.X || p.Y < lo.Y || p.Z < lo.Z || p.X > hi.X || p.Y > hi.Y || p.Z > hi.Z) continue;
            b.Project(p, out float d);
            if (d < Clear) return true;
        }
        return false;
    }

    private static (Vector3 Min, Vector3 Max) Bounds(Lane l)
    {
        var min = l.points[0];
        var max = min;
        foreach (var p in l.points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>Who is in each junction now.</summary>
    private void CountJunctions(RoadGraph map)
    {
        Array.Clear(holderCount);
        foreach (var c in alive)
        {
            if (c == null || c.knocked || c.lane < 0) continue;
            var l = map.lanes[c.lane];
            if (l.junction >= 0) Hold(junctionGroup[c.lane], c.lane);
            if (c.clearedInto >= 0) Hold(junctionGroup[c.clearedInto], c.clearedInto);
            if (c.leftJunctionBy >= 0)
            {
                if (c.along < c.length * 0.6f + 0.5f) Hold(junctionGroup[c.leftJunctionBy], c.leftJunctionBy);
                else c.leftJunctionBy = -1;
            }
        }
    }

    private void Hold(int junction, int by)
    {
        if ((uint)junction >= (uint)holderCount.Length) return;
        int n = holderCount[junction], at = junction * MaxHolders;
        for (int i = 0; i < n; i++) if (holders[at + i] == by) return;
        if (n < MaxHolders) { holders[at + n] = by; holderCount[junction] = n + 1; }
    }

    /// <summary>A car may go onto <paramref name="into"/> when nothing in its junction uses a path that meets it.</summary>
    private bool JunctionFree(Lane into)
    {
        int j = junctionGroup[into.index];
        if ((uint)j >= (uint)holderCount.Length) return true;
        int n = holderCount[j], at = j * MaxHolders;
        // A full list may hide a holder: treat it as taken.
        if (n >= MaxHolders) return false;
        var cross = crossing[into.index];
        for (int i = 0; i < n; i++)
            if (Array.IndexOf(cross, holders[at + i]) >= 0) return false;
        return true;
    }

    /// <summary>
    /// Someone has stood at a line of this junction longer and wants a path that meets ours: it goes first,
    /// so a busy road cannot keep a side road (or a turn across it) waiting without end.
    /// </summary>
    private bool LongerWaiterCrosses(TrafficCar car, Lane into)
    {
        int j = junctionGroup[into.index];
        var cross = crossing[into.index];
        float mine = car.waitingAtJunction ? car.waitTime : 0;
        foreach (var o in alive)
        {
            if (o == car || !o.readyAtJunction || !o.waitingAtJunction || o.knocked || o.nextLane < 0) continue;
            if (o.waitTime <= mine + 1 || junctionGroup[o.nextLane] != j) continue;
            if (o.nextLane == into.index || Array.IndexOf(cross, o.nextLane) >= 0) return true;
        }
        return false;
    }

    /// <summary>Only the car at the head of its lane's queue takes a junction: one behind it holding a path would lock the head out.</summary>
    private bool FirstInLane(TrafficCar car)
    {
        if ((uint)car.lane >= (uint)byLane.Length) return true;
        foreach (var o in byLane[car.lane])
            if (o != car && o.lane == car.lane && o.along > car.along && !o.knocked) return false;
        return true;
    }

    /// <summary>
    /// Room for the car on the lane after the junction, so it never stops inside it: a queue reaching back
    /// into one junction would otherwise hold it and lock the streets round a block.
    /// </summary>
    private bool RoomBeyond(RoadGraph map, Lane into, TrafficCar car)
    {
        float need = car.length + minGap;
        foreach (int n in into.next)
        {
            var exit = map.lanes[n];
            if (exit.length < need + car.length) return true; // too short to queue on; the gap rule handles it
            foreach (var o in alive)
                if (o != car && !o.knocked && (o.lane == n && o.along < need || o.lane == into.index || o.clearedInto == into.index)) need += o.length + minGap * 0.5f;
            if (need > exit.length * 0.9f) return false;
            foreach (var o in alive)
                if (o != car && !o.knocked && o.lane == n && o.along < need) return false;
        }
        return true;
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
            // Never inside a junction or in the last metres before one: a car put there holds no path.
            if (l.junction >= 0) continue;
            float s = (float)rng.NextDouble() * l.length;
            if (l.length - s < 12 && JunctionNext(map, l)) continue;
            l.Sample(s, out var p, out var dir);
            if (!SpotFits(p)) continue;
            if (!SpotFree(li, s, p)) continue;
            Place(l, s, p, dir);
            return true;
        }
        return false;
    }

    private static bool JunctionNext(RoadGraph map, Lane l)
    {
        foreach (int n in l.next) if (map.lanes[n].junction >= 0) return true;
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
        if (cam is not null && InCameraView(cam, p) && Vector3.Distance(p, cam.transform.position) < inViewSpawnDistance) return false;
        return nearest <= maxSpawnDistance;
    }

    /// <summary>Inside the camera's picture, with a margin of a car's width round its edges.</summary>
    private static bool InCameraView(Camera cam, Vector3 p)
    {
        var t = cam.transform;
        var d = p - t.position;
        float z = Vector3.Dot(d, t.forward);
        if (z < -4) return false;
        float tan = MathF.Tan(cam.fieldOfView * 0.5f * MathEx.Deg2Rad);
        float halfW = MathF.Max(0, z) * tan * 16f / 9f + 4, halfH = MathF.Max(0, z) * tan + 4;
        return MathF.Abs(Vector3.Dot(d, t.right)) < halfW && MathF.Abs(Vector3.Dot(d, t.up)) < halfH;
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
        car.readyAtJunction = false;
        car.nextLane = -1;
        car.clearedInto = -1;
        car.leftJunctionBy = -1;
        car.passing = false;
        car.sideOffset = 0;
        car.blockedTime = 0;
        car.standingTime = 0;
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
        SizeJunctions(map);
        CountJunctions(map);
        SortByLane(map);

        toRemove.Clear();
        for (int i = 0; i < alive.Count; i++)
        {
            var car = alive[i];
            if (car == null) { toRemove.Add(car!); continue; }
            if (FarFromAll(car.transform.position)) { toRemove.Add(car); continue; }
            if (car.knocked)
            {
                car.knockedTime += dt;
                int from = car.lane;
                if (car.knockedTime > 4 && TryRecover(map, car)) { Moved(car, from); continue; }
                if (car.knockedTime > 20) toRemove.Add(car);
                continue;
            }
            int was = car.lane;
            Drive(map, car, dt);
            Moved(car, was);
            // Pulled out to pass: from now on in the way of the cars it passes.
            if (car.sideOffset != 0 && !outOfLane.Contains(car)) outOfLane.Add(car);
            car.standingTime = car.speed < 0.3f ? car.standingTime + dt : 0;
            // A knot of queues round a block can hold a car for good: one nobody watches goes away instead.
            if (car.standingTime > gridlockAfter && !car.knocked && OutOfSight(car.transform.position)) { toRemove.Add(car); TakenAwayStanding++; }
        }
        foreach (var c in toRemove) { alive.Remove(c); Recycle(c); }
    }

    /// <summary>Out of the camera's picture and not right beside a monitored transform.</summary>
    private bool OutOfSight(Vector3 p)
    {
        foreach (var m in monitored) if (Vector3.DistanceSquared(m.position, p) < 30 * 30) return false;
        var cam = Camera.main;
        return cam is null || !InCameraView(cam, p);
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
        car.shoveTime = MathF.Max(0, car.shoveTime - dt * 0.5f);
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

        // Gap to the nearest car ahead on this lane or the start of the next: only cars on those two lanes
        // and cars out of their lane or knocked loose can be in the way, so only those are looked at.
        float gap = float.PositiveInfinity;
        stillKnockedAhead = false;
        if ((uint)car.lane < (uint)byLane.Length) GapTo(car, lane, byLane[car.lane], ref gap);
        if (car.nextLane != car.lane && (uint)car.nextLane < (uint)byLane.Length) GapTo(car, lane, byLane[car.nextLane], ref gap);
        GapTo(car, lane, outOfLane, ref gap);

        // Vehicles that are not traffic (the player, AI cars) are seen by a ray from the bumper.
        var fwd = car.transform.forward;
        var eye = car.transform.position + fwd * (car.length * 0.5f + 0.3f) + Vector3.UnitY * 0.8f;
        bool stillAhead = stillKnockedAhead;
        if (Pollentide.Engine.Physics.Raycast(eye, fwd, out var seen, 4 + car.speed * 1.5f, vehicleMask | obstacleMask) && InLane(lane, car, seen))
        {
            gap = MathF.Min(gap, seen.distance);
            if (seen.rigidbody is not { } sb || sb.velocity.Length() < 0.5f) stillAhead = true;
        }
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

        // Junction: a lane across a numbered junction is entered only once the whole junction is ours
        // (cars stop with their nose at the line); other junction entries stop at the end, wait and take turns.
        float toEnd = lane.length - car.along;
        var into = car.nextLane >= 0 ? map.lanes[car.nextLane] : null;
        // Leaving a numbered junction needs no turn: its lanes that merge were never in use together.
        bool junctionAhead = into is not null && (into.junction >= 0 || into.isJunctionEntry && lane.junction < 0);
        float stopAt = float.PositiveInfinity;
        if (junctionAhead && into!.junction >= 0)
        {
            float line = car.length * 0.5f + 0.3f;
            if (car.clearedInto != into.index)
            {
                bool atLine = toEnd < line + 1.5f && car.speed < 0.5f;
                if (atLine) { if (!car.waitingAtJunction) { car.waitingAtJunction = true; car.waitTime = 0; } car.waitTime += dt; }
                // Side roads stop at their line and wait; the main road only slows for a held junction.
                bool ready = into.giveWay ? atLine && car.waitTime >= junctionWait : toEnd < line + 6 + car.speed;
                // Something standing just beyond the junction would leave the car stuck inside it: go another way.
                if (toEnd < line + 12 + car.speed && ExitBlocked(map, into, car) && TryOtherWay(map, lane, car))
                    into = map.lanes[car.nextLane];
                // Something standing in the way at the line: do not take the junction from the others.
                bool stuck = stillAhead && gap < 6;
                bool canGo = ready && !stuck && FirstInLane(car) && RoomBeyond(map, into, car);
                car.readyAtJunction = canGo && atLine;
                if (canGo && JunctionFree(into) && !LongerWaiterCrosses(car, into))
                {
                    car.clearedInto = into.index;
                    car.waitTime = 0;
                    car.waitingAtJunction = false;
                    car.readyAtJunction = false;
                    Hold(junctionGroup[into.index], into.index);
                }
            }
            else if (stillAhead && gap < 6 && car.speed < 1f && (car.waitTime += dt) > 2)
            {
                // Let in but held at the line by something in the way: give the junction back meanwhile.
                car.clearedInto = -1;
                car.waitTime = 0;
            }
            if (car.clearedInto != into.index) stopAt = MathF.Max(0, toEnd - line);
        }
        else if (junctionAhead)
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

        GoRound(car, lane, toEnd, stillAhead && gap < 8 && !car.waitingAtJunction && car.clearedInto < 0, dt, ref gap, ref limit);

        float safe = MathF.Max(0, gap - minGap * 0.5f);
        float target = MathF.Min(limit, MathF.Sqrt(2 * braking * 0.8f * safe));
        if (stopAt < float.PositiveInfinity) target = MathF.Min(target, MathF.Sqrt(2 * braking * 0.8f * MathF.Max(0, stopAt - 0.5f)));
        if (stopAt <= 0.05f) target = 0;
        car.speed = target > car.speed ? MathF.Min(target, car.speed + acceleration * dt) : MathF.Max(target, car.speed - braking * dt * 1.5f);
        if (gap < 0.2f) car.speed = 0;
        car.along += car.speed * dt;

        if (car.along >= lane.length && !car.waitingAtJunction)
        {
            if (car.nextLane < 0) { toRemove.Add(car); return; }
            car.along -= lane.length;
            if (lane.junction >= 0) car.leftJunctionBy = lane.index;
            if (car.clearedInto == car.nextLane) car.clearedInto = -1;
            car.lane = car.nextLane;
            car.nextLane = -1;
            car.readyAtJunction = false;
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

    private void GapTo(TrafficCar car, Lane lane, List<TrafficCar> others, ref float gap)
    {
        for (int j = 0; j < others.Count; j++)
        {
            var o = others[j];
            if (o == car) continue;
            float g;
            if (o.lane == car.lane && o.along > car.along) g = o.along - car.along;
            else if (o.lane == car.nextLane && car.nextLane >= 0) g = lane.length - car.along + o.along;
            else if (o.sideOffset != 0)
            {
                // Out of its lane to pass something: whoever has it ahead in their way keeps clear.
                var d = o.transform.position - car.transform.position;
                float ahead = Vector3.Dot(d, car.transform.forward);
                if (ahead <= 0 || ahead > 30) continue;
                if (MathF.Abs(Vector3.Dot(d, Vector3.Cross(Vector3.UnitY, car.transform.forward)) - car.sideOffset) > 2.4f) continue;
                g = ahead;
            }
            else if (o.knocked)
            {
                var d = o.transform.position - car.transform.position;
                if (Vector3.Dot(d, car.transform.forward) <= 0 || d.Length() > 25) continue;
                var side = Vector3.Cross(Vector3.UnitY, car.transform.forward);
                if (MathF.Abs(Vector3.Dot(d, side) - car.sideOffset) > 2.5f) continue;
                g = d.Length();
                if (o.body is null || o.body.velocity.Length() < 0.5f) stillKnockedAhead = stillKnockedAhead || g - (o.length + car.length) * 0.5f < 6;
            }
            else continue;
            gap = MathF.Min(gap, g - (o.length + car.length) * 0.5f);
        }
    }

    // The cars on each lane, and those out of their lane (passing) or knocked loose, as this step goes.
    // Room for a long queue on every lane up front: a list growing mid-drive is garbage in steady play.
    private List<TrafficCar>[] byLane = Array.Empty<List<TrafficCar>>();
    private readonly List<int> lanesInUse = new(64);
    private readonly List<TrafficCar> outOfLane = new(16);

    private void SortByLane(RoadGraph map)
    {
        if (byLane.Length != map.LaneCount)
        {
            int old = byLane.Length;
            Array.Resize(ref byLane, map.LaneCount);
            for (int i = old; i < byLane.Length; i++) byLane[i] = new List<TrafficCar>(16);
        }
        foreach (int l in lanesInUse) if (l < byLane.Length) byLane[l].Clear();
        lanesInUse.Clear();
        outOfLane.Clear();
        foreach (var c in alive)
        {
            if (c is null) continue;
            OnLane(c, c.lane);
            if (c.sideOffset != 0 || c.knocked) outOfLane.Add(c);
        }
    }

    private void OnLane(TrafficCar c, int lane)
    {
        if ((uint)lane >= (uint)byLane.Length) return;
        var list = byLane[lane];
        if (list.Count == 0) lanesInUse.Add(lane);
        list.Add(c);
    }

    /// <summary>The car went on to another lane during the step.</summary>
    private void Moved(TrafficCar c, int from)
    {
        if (from == c.lane) return;
        if ((uint)from < (uint)byLane.Length) byLane[from].Remove(c);
        OnLane(c, c.lane);
    }

    /// <summary>A vehicle is always in the way; a loose prop only when it lies on the lane, not beside it round a bend.</summary>
    private bool InLane(Lane lane, TrafficCar car, in RaycastHit hit)
    {
        if (hit.collider is not { } c || (obstacleMask & (1 << c.gameObject.layer)) == 0) return true;
        if (hit.rigidbody is not { isKinematic: false }) return false;
        lane.Project(hit.point, out float off);
        return MathF.Abs(off - MathF.Abs(car.sideOffset)) < 1.6f;
    }

    /// <summary>A vehicle or loose body stands still in the first metres of a lane the junction path leads to.</summary>
    private bool ExitBlocked(RoadGraph map, Lane into, TrafficCar car)
    {
        float reach = car.length * 2 + minGap + 2;
        foreach (int n in into.next)
        {
            var exit = map.lanes[n];
            exit.Sample(0, out var a, out _);
            exit.Sample(MathF.Min(reach, exit.length), out var b, out _);
            var d = b - a;
            float len = d.Length();
            if (len < 0.5f) continue;
            var from = a + Vector3.UnitY * 0.8f;
            if (Pollentide.Engine.Physics.Raycast(from, d / len, out var hit, len, vehicleMask | obstacleMask) && InLane(exit, car, hit)
                && (hit.rigidbody is not { } rb || rb.velocity.Length() < 0.5f)) return true;
        }
        return false;
    }

    /// <summary>Picks another path across the junction whose way out is clear; false when there is none.</summary>
    private bool TryOtherWay(RoadGraph map, Lane lane, TrafficCar car)
    {
        int count = lane.next.Count, start = rng.Next(Math.Max(1, count));
        for (int k = 0; k < count; k++)
        {
            int n = lane.next[(start + k) % count];
            if (n == car.nextLane) continue;
            if (ExitBlocked(map, map.lanes[n], car)) continue;
            car.nextLane = n;
            return true;
        }
        return false;
    }

    private static (Vector3, Quaternion) LanePose(Lane lane, TrafficCar car)
    {
        lane.Sample(car.along, out var pos, out _);
        // Heading from a point a little ahead so cars round corners smoothly.
        lane.Sample(car.along + 2.5f, out var ahead, out _);
        var dir = ahead - pos;
        dir.Y = 0;
        var rot = dir.LengthSquared() > 1e-4f ? MathEx.LookRotation(dir) : car.transform.rotation;
        if (car.sideOffset != 0 && dir.LengthSquared() > 1e-4f)
            pos += Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) * car.sideOffset;
        return (pos, rot);
    }

    private const float PassOffset = -3.2f, PassSpeed = 5, PassLength = 16;

    /// <summary>
    /// A car held for a few seconds behind something standing still in its lane (a parked player, a wreck)
    /// pulls out to the left, drives slowly past it and pulls back in, once nothing comes the other way.
    /// </summary>
    private void GoRound(TrafficCar car, Lane lane, float toEnd, bool blocked, float dt, ref float gap, ref float limit)
    {
        if (!car.passing)
        {
            car.blockedTime = blocked ? car.blockedTime + dt : 0;
            if (car.blockedTime >= goRoundAfter && toEnd > PassLength + 6 && ClearToPass(car))
            {
                car.passing = true;
                car.passDistance = 0;
                car.blockedTime = 0;
            }
        }
        if (car.passing)
        {
            car.passDistance += car.speed * dt;
            bool back = car.passDistance > PassLength || toEnd < 6;
            float want = back ? 0 : PassOffset;
            car.sideOffset = MathEx.MoveTowards(car.sideOffset, want, 1.6f * dt);
            // Out in the other lane the way ahead is what the side ray sees, not the lane's own queue.
            if (MathF.Abs(car.sideOffset) > 2.4f)
            {
                gap = float.PositiveInfinity;
                var t = car.transform;
                var eye = t.position + t.forward * (car.length * 0.5f + 0.3f) + Vector3.UnitY * 0.8f;
                if (Pollentide.Engine.Physics.Raycast(eye, t.forward, out var seen, 10, vehicleMask | (1 << t.gameObject.layer))) gap = seen.distance;
            }
            limit = MathF.Min(limit, PassSpeed);
            if (back && car.sideOffset == 0) car.passing = false;
        }
    }

    /// <summary>Nothing of the traffic on the other side of the road within 40 m ahead.</summary>
    private bool ClearToPass(TrafficCar car)
    {
        var t = car.transform;
        var side = Vector3.Cross(Vector3.UnitY, t.forward);
        foreach (var o in alive)
        {
            if (o == car) continue;
            var d = o.transform.position - t.position;
            float ahead = Vector3.Dot(d, t.forward), across = Vector3.Dot(d, side);
            if (ahead > -8 && ahead < 40 && across < -1.2f && across > -6) return false;
        }
        return true;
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
        car.readyAtJunction = false;
        car.rejoining = true;
        car.rejoinTime = 0;
        car.rejoinHold = 0;
        car.touched = false;
        car.lane = li;
        car.along = s;
        car.speed = 0;
        car.nextLane = -1;
        car.clearedInto = -1;
        car.leftJunctionBy = -1;
        car.passing = false;
        car.sideOffset = 0;
        car.blockedTime = 0;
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
        // Down to the tyres' contact, so a knocked car rests on the road rather than sinking its wheels into it.
        col.center = new Vector3(0, 0.68f, 0);
        col.size = new Vector3(1.8f, 1.3f, 4.3f);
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
        return b.BuildShared("Traffic car far");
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
        return b.BuildShared("Traffic car");
    }
}
