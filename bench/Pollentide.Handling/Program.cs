/*
 * Prints Markdown tables of driving figures and, on request, of traffic behaviour. Each row pairs
 * a label with a function of the vehicle index that runs only when its cell is printed; R calls a
 * figure once per heading and With gives each call a HandlingProbe of its own, so no run affects
 * another. The traffic part instead loads the gameplay scene three times, collects a CensusResult
 * from each and lets M reduce them to ranges.
 */
using System.Globalization;
using Pollentide.Game.Content;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Scenes;
using Pollentide.Game.Tests.Handling;

// The handling table: every figure of every vehicle as min-max over three runs, which start on three
// headings (the physics is deterministic, so the same heading would repeat exactly).
// dotnet run -c Release --project bench/Pollentide.Handling [-- --only 0 --traffic --rows "lane change"]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// Set for this thread as well as for new ones, so every figure prints with a decimal point
// whatever the system's locale.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// A negative value stands for all vehicles.
int only = -1;
bool traffic = args.Contains("--traffic"), vehicles = !args.Contains("--no-vehicles");
for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--only") only = int.Parse(args[i + 1]);
float[] headings = { 0, 120, 240 };

// Compares the formatted text and not the floats, so spreads below the printed precision collapse:
// 3.01 and 3.04 give 3.0, while 3.01 and 3.12 give 3.0-3.1.
string R(Func<float, float> f, string fmt = "0.0")
{
    var v = headings.Select(f).ToArray();
    float lo = v.Min(), hi = v.Max();
    return lo.ToString(fmt) == hi.ToString(fmt) ? lo.ToString(fmt) : $"{lo.ToString(fmt)}-{hi.ToString(fmt)}";
}
// The probe is disposed on return, so f must hand back a finished value and nothing that still
// reads from the probe.
T With<T>(int veh, float h, Func<HandlingProbe, T> f, Action<Vector3, Quaternion>? props = null)
{
    using var p = new HandlingProbe(veh, h, props);
    return f(p);
}

if (vehicles)
{
    // A cell with several figures repeats the manoeuvre for each of them: the weave row takes 3
    // figures times 3 headings, so 9 probes per vehicle. The figures still belong together because
    // equal headings repeat exactly.
    var rows = new List<(string, Func<int, string>)>
    {
        ("lock 0 / 100 / 150 (or top-8) km/h (deg)", v => $"{R(h => With(v, h, p => p.LockAt(0)))} / {R(h => With(v, h, p => p.LockAt(100)))} / {R(h => With(v, h, p => p.LockAt(150)))}"),
        ("steer ramp / return (s)", v => $"{R(h => With(v, h, p => p.SteerRamp().RampS), "0.00")} / {R(h => With(v, h, p => p.SteerRamp().ReturnS), "0.00")}"),
        ("lane change 80: side m / slip / heading err", v => LC(v, 80)),
        ("lane change 120: side m / slip / heading err", v => LC(v, 120)),
        ("weave 100: max slip / max heading / spun", v => $"{R(h => With(v, h, p => p.Weave().MaxSlipDeg))} / {R(h => With(v, h, p => p.Weave().MaxHeadingDeg))} / {headings.Count(h => With(v, h, p => p.Weave().Spun))} of 3"),
        ("handbrake 1 s at 80: turn / settled turn (deg)", v => $"{R(h => With(v, h, p => p.HandbrakePull().TurnDeg))} / {R(h => With(v, h, p => p.HandbrakePull().SettledTurnDeg))}"),
        ("handbrake: speed lost % / max km/h / recovered", v => $"{R(h => With(v, h, p => p.HandbrakePull().SpeedLostPct))} / {R(h => With(v, h, p => p.HandbrakePull().MaxSpeedKmh))} / {headings.Count(h => With(v, h, p => p.HandbrakePull().Recovered))} of 3"),
        ("handbrake: max slip in the pull (deg)", v => R(h => With(v, h, p => p.HandbrakePull().MaxSlipDeg))),
        ("held drift: s of 5 sliding > 15deg", v => R(h => With(v, h, p => p.HeldDrift()))),
        ("handbrake: camera swing deg/s / min dist m", v => $"{R(h => With(v, h, p => p.HandbrakePull().CameraSwingDegS), "0")} / {R(h => With(v, h, p => p.HandbrakePull().CameraMinDistM))}"),
        ("coasting from 100 (g)", v => R(h => With(v, h, p => p.CoastG()), "0.000")),
        ("0-100 km/h (s)", v => R(h => With(v, h, p => p.TimeTo(100)), "0.00")),
        ("braking 100-0 (m)", v => R(h => With(v, h, p => p.BrakingDistance()))),
        ("top speed (km/h)", v => R(h => With(v, h, p => p.TopSpeed()))),
        ("wall at 80: restitution", v => R(h => With(v, h, p => p.WallRestitution(), HandlingProbe.Wall(120)), "0.00")),
        ("ramp 15deg at 80: land pitch / roll / bounces", v => Land(v, 80)),
        ("ramp 15deg at 120: land pitch / roll / bounces", v => Land(v, 120)),
    };
    // The mark appears as soon as one heading spins; Any stops there, so a cell costs 10 to 12
    // probes.
    string LC(int v, float k) => $"{R(h => With(v, h, p => p.LaneChange(k).SidestepM))} / {R(h => With(v, h, p => p.LaneChange(k).MaxSlipDeg))} / {R(h => With(v, h, p => p.LaneChange(k).HeadingErrorDeg))}{(headings.Any(h => With(v, h, p => p.LaneChange(k).Spun)) ? " SPUN" : "")}";
    // Every call passes the same ramp, since each probe starts without the props of the one
    // before. One heading that does not end upright is enough for the mark.
    string Land(int v, float k) => $"{R(h => With(v, h, p => p.Landing(k).LandingPitchDeg, HandlingProbe.Ramp(450)))} / {R(h => With(v, h, p => p.Landing(k).LandingRollDeg, HandlingProbe.Ramp(450)))} / {R(h => With(v, h, p => (float)p.Landing(k).Bounces, HandlingProbe.Ramp(450)), "0")}{(headings.Any(h => !With(v, h, p => p.Landing(k).Upright, HandlingProbe.Ramp(450))) ? " TUMBLED" : "")}";

    var names = new List<string>();
    // This host lives only while the names are read and is gone before the first probe. The
    // position in the list is the vehicle index that With receives.
    using (var h0 = new HeadlessHost()) foreach (var s in VehicleCatalogue.Shared.Vehicles) names.Add($"{s.Name} (bars {s.Speed}/{s.Braking}/{s.Nitro})");
    // An index outside the catalogue selects nothing and leaves a table with only the label
    // column.
    var idx = Enumerable.Range(0, names.Count).Where(i => only < 0 || i == only).ToArray();
    Console.WriteLine("| figure | " + string.Join(" | ", idx.Select(i => names[i])) + " |");
    Console.WriteLine("|---|" + string.Concat(idx.Select(_ => "---|")));
    string? rowFilter = null;
    // The filter is a case-sensitive substring of the label, so "lane change" keeps both speeds.
    // Rows that do not match are never simulated.
    for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--rows") rowFilter = args[i + 1];
    foreach (var (label, f) in rows)
        if (rowFilter is null || label.Contains(rowFilter))
            Console.WriteLine($"| {label} | " + string.Join(" | ", idx.Select(f)) + " |");
}

if (traffic)
{
    var runs = new List<CensusResult>();
    // The run number doubles as the vehicle number, so the ranges span three different vehicles.
    for (int run = 0; run < 3; run++)
    {
        // These statics outlive the host of the previous run, so they are cleared before a new
        // scene is built.
        GameManager.Instance = null; GameUI.manage = null; Pollentide.Game.Packages.TrafficSystem.Instance = null;
        using var host = new HeadlessHost();
        // Has to be stored before the scene is loaded below for the choice to apply to this run.
        host.Runtime.Prefs.SetInt("CurrentVehicle", run);
        GameScenes.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(GameScenes.Gameplay);
        // --off-road parks the player on the lawn of Central Park instead of in the lane at the start.
        if (args.Contains("--off-road"))
        {
            var p = TrafficCensus.Player(host);
            p.transform.position = new Vector3(15, 0.6f, -130);
            // Moving the transform leaves the body's speed as it was, so it is zeroed to keep the
            // car parked.
            if (p.body is not null) p.body.velocity = Vector3.Zero;
        }
        // Gives the scene ten seconds to get going before anything is counted.
        host.RunSeconds(10);
        if (args.Contains("--verbose"))
        {
            var pp = TrafficCensus.Player(host).transform.position;
            var map = Pollentide.Game.Packages.TrafficSystem.Instance!.ActiveMap!;
            int li = map.NearestLane(pp, out float al, out float dd);
            var ln = map.lanes[li];
            Console.WriteLine($"player at {pp.X:0.0},{pp.Z:0.0}: lane {li} at {al:0.0} of {ln.length:0.0} m, {dd:0.0} m off; previous {string.Join(",", ln.previous)} next {string.Join(",", ln.next)}; junction {ln.junction}");
            // Fixed indices into this map's lanes; a map with fewer than 112 lanes would throw
            // here.
            foreach (int q in new[] { 58, 59, 108, 111 }) { var l2 = map.lanes[q]; Console.WriteLine($"  lane {q}: {l2.length:0} m next {string.Join(",", l2.next)} -> {string.Join(" ", l2.next.Select(n => $"{n}(j{map.lanes[n].junction} next {string.Join(",", map.lanes[n].next)} gw {map.lanes[n].giveWay})"))}"); }
        }
        // The table heading below says 3 min, so it must change together with these 180 seconds.
        runs.Add(TrafficCensus.Run(host, 180));
        if (args.Contains("--verbose")) Console.WriteLine($"taken away standing out of sight: {Pollentide.Game.Packages.TrafficSystem.Instance!.TakenAwayStanding}");
    }
    // Unlike R this prints both ends even when they are equal, as in 0-0.
    string M(Func<CensusResult, float> f, string fmt = "0") { var v = runs.Select(f).ToArray(); return $"{v.Min().ToString(fmt)}-{v.Max().ToString(fmt)}"; }
    Console.WriteLine();
    Console.WriteLine("| traffic, 3 min in town, player parked (3 runs: vehicles 0-2) | |");
    Console.WriteLine("|---|---|");
    Console.WriteLine($"| overlapping pairs | {M(r => r.OverlappingPairs)} |");
    Console.WriteLine($"| longest stop (s) | {M(r => r.LongestStopS)} |");
    Console.WriteLine($"| cars stopped over 20 s | {M(r => r.StoppedOver20S)} |");
    Console.WriteLine($"| cars appearing | {M(r => r.Appeared)} |");
    Console.WriteLine($"| appearing in view within 250 m | {M(r => r.AppearedCloseInView)} |");
    Console.WriteLine($"| nearest appearance in view (m) | {M(r => r.NearestAppearedInViewM)} |");
    if (args.Contains("--verbose")) foreach (var r in runs) Console.WriteLine($"first overlap: {r.FirstOverlap}; longest stop: {r.LongestStopBy}");
}
