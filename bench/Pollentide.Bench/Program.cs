using System.Diagnostics;
using Pollentide.Game.Packages;
using Pollentide.Game.Scenes;

// Physics and traffic cost per physics step on the test track: one player car driving circles, 50 traffic
// cars, 2 AI cars and the helicopter. Each frame runs exactly one 20 ms physics step. Reported per step:
// the fixed step (every component's FixedUpdate, the world step with wheels, triggers and collision
// callbacks) and the world step alone; median and worst over the measured steps, and managed bytes
// allocated inside the fixed steps. The first 1500 steps warm up (the JIT settles within about 1200).
// Run in Release: dotnet run -c Release --project bench/Pollentide.Bench [-- --steps N --warmup N --traffic N --verbose]
int steps = 3000, warmup = 1500, traffic = 50;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--steps") steps = int.Parse(args[i + 1]);
    if (args[i] == "--warmup") warmup = int.Parse(args[i + 1]);
    if (args[i] == "--traffic") traffic = int.Parse(args[i + 1]);
}

// As the game does at launch, long before a drive: the physics library's collision code and every method
// compiled on the warm-up thread. Without it the measured steps include first-use compilation.
JitWarmup.Start(typeof(Jitter2.World).Assembly, typeof(Runtime).Assembly, typeof(TestTrackScene).Assembly).Wait();

using var host = new HeadlessHost { FrameTime = 0.02f };
StepStart timer = null!;
host.Runtime.Batch(() =>
{
    timer = new GameObject("StepTimer").AddComponent<StepStart>();
    TestTrackScene.Build(new TestTrackOptions(TrafficCars: traffic, AiCars: 2, Helicopter: true, MiniMap: true));
});

var player = EngineObject.FindObjectOfType<VehicleSwitcher>()!.CurrentVehicle!.GetComponent<VehicleController>()!;

int slow = 0, reversing = 0;

void Drive(int frame)
{
    // Stuck against something: back off for a moment, as a player would.
    slow = player.speedKmh < 3 ? slow + 1 : 0;
    if (slow > 150) { reversing = 75; slow = 0; }
    if (reversing > 0)
    {
        reversing--;
        host.Release(KeyCode.W);
        host.Hold(KeyCode.S);
        host.Hold(KeyCode.D);
        return;
    }
    host.Release(KeyCode.S);
    // Full throttle, weaving; back towards the middle of the track when it strays, so the car stays
    // among the traffic.
    host.Hold(KeyCode.W);
    host.Release(KeyCode.A);
    host.Release(KeyCode.D);
    var p = player.transform.position;
    var fwd = player.transform.forward;
    if (new Vector2(p.X, p.Z).Length() > 110)
    {
        float turn = MathEx.SignedAngle(new Vector3(fwd.X, 0, fwd.Z), new Vector3(-p.X, 0, -p.Z), Vector3.UnitY);
        if (turn < -10) host.Hold(KeyCode.A);
        else if (turn > 10) host.Hold(KeyCode.D);
        return;
    }
    int phase = frame / 100 % 4;
    if (phase == 1) host.Hold(KeyCode.A);
    if (phase == 3) host.Hold(KeyCode.D);
}

for (int f = 0; f < warmup; f++) { Drive(f); host.RunFrames(1); }

var fixedMs = new double[steps];
var worldMs = new double[steps];
long bytes = 0, worstAlloc = 0;
int allocSteps = 0;
bool verbose = args.Contains("--verbose");
double speedSum = 0;
int minAlive = int.MaxValue, maxAlive = 0;
var stats = Pollentide.Engine.Physics.stats ?? throw new InvalidOperationException("no physics world");
long stepsBefore = stats.Steps;
int gen0 = GC.CollectionCount(0);
for (int f = 0; f < steps; f++)
{
    Drive(warmup + f);
    host.RunFrames(1);
    fixedMs[f] = (stats.LastEndTimestamp - timer.StartTimestamp) * 1000.0 / Stopwatch.Frequency;
    worldMs[f] = stats.LastStepTicks * 1000.0 / Stopwatch.Frequency;
    long b = stats.LastEndAllocatedBytes - timer.StartAllocated;
    bytes += b;
    if (b > 0) { allocSteps++; if (b > worstAlloc) worstAlloc = b; }
    speedSum += player.speedKmh;
    if (verbose && (f % 250 == 0 || b > 0)) Console.WriteLine($"  step {f}: {b} B ({stats.LastEndAllocatedBytes - stats.LastStartAllocatedBytes} B in the world step), player at {player.transform.position}, {player.speedKmh:0} km/h, traffic {TrafficSystem.Instance?.AliveCount}");
    int alive = TrafficSystem.Instance?.AliveCount ?? 0;
    minAlive = Math.Min(minAlive, alive);
    maxAlive = Math.Max(maxAlive, alive);
}
if (stats.Steps - stepsBefore != steps) throw new InvalidOperationException($"expected one physics step per frame, got {stats.Steps - stepsBefore} over {steps} frames");

static (double median, double p95, double worst) Summary(double[] v)
{
    var s = (double[])v.Clone();
    Array.Sort(s);
    return (s[s.Length / 2], s[(int)(s.Length * 0.95)], s[^1]);
}

if (verbose)
{
    var slowSteps = Enumerable.Range(0, steps).Where(i => worldMs[i] > 1).ToList();
    Console.WriteLine($"  world steps over 1 ms: {slowSteps.Count}, the last at {(slowSteps.Count > 0 ? slowSteps[^1] : -1)}: {string.Join(" ", slowSteps.Skip(Math.Max(0, slowSteps.Count - 30)))}");
}
var fx = Summary(fixedMs);
var wd = Summary(worldMs);
Console.WriteLine($"test track: {stats.Bodies} bodies, {stats.Wheels} wheels, {stats.StaticColliders} static colliders, {stats.Triggers} triggers; traffic alive {minAlive}..{maxAlive}; player's mean speed {speedSum / steps:0} km/h");
Console.WriteLine($"steps measured: {steps} (after {warmup} warm-up steps), {Environment.ProcessorCount} cores, .NET {Environment.Version}");
Console.WriteLine($"fixed step (FixedUpdate + physics): median {fx.median:F3} ms, p95 {fx.p95:F3} ms, worst {fx.worst:F3} ms");
Console.WriteLine($"world step alone:                   median {wd.median:F3} ms, p95 {wd.p95:F3} ms, worst {wd.worst:F3} ms");
Console.WriteLine($"managed allocation in fixed steps: {(double)bytes / steps:F1} B/step ({bytes} B total, in {allocSteps} steps, at most {worstAlloc} B); gen0 collections during the run: {GC.CollectionCount(0) - gen0}");

/// <summary>Created first, so its FixedUpdate opens every fixed step.</summary>
internal sealed class StepStart : Component
{
    public long StartTimestamp, StartAllocated;

    protected override void FixedUpdate()
    {
        StartAllocated = GC.GetAllocatedBytesForCurrentThread();
        StartTimestamp = Stopwatch.GetTimestamp();
    }
}
