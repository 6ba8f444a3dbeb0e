using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Pollentide.Engine.Automation;

namespace Pollentide.Engine;

/// <summary>
/// The executable's run without a window: the real frame loop, each frame a fixed step, as fast as the
/// machine goes. Scripts of whole missions run in seconds; at exit it logs game time over wall time.
/// </summary>
public sealed class HeadlessLoop
{
    private readonly Runtime rt;

    public float Step { get; init; } = 1f / 60f;
    public int? Frames { get; init; }
    public ScriptRunner? Script { get; init; }
    public int FramesRun { get; private set; }
    public string? Failure { get; private set; }
    public double WallSeconds { get; private set; }
    public double GameSeconds => FramesRun * (double)Step;

    public HeadlessLoop(Runtime rt) => this.rt = rt;

    /// <summary>One frame as the desktop runs it, with a layout pass in place of drawing.</summary>
    public static void Frame(Runtime rt, float dt) => Frame(rt, dt, layout: true);

    // Without the layout pass the interface is laid out once a frame, by the pointer at the frame's start;
    // a script's look at the screen between frames lays it out first when the frame changed it.
    private static void Frame(Runtime rt, float dt, bool layout)
    {
        rt.MakeCurrent();
        rt.Frame(dt);
        if (layout) rt.Ui.Layout();
        rt.Audio.DiscardOneShots();
        rt.EndFrame();
    }

    /// <summary>Runs until the game quits, the frame count is reached or the script ends. Returns the exit code.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The headless host's wall clock, for the game-time-over-wall-time line at exit; frames advance by the fixed step.")]
    public int Run()
    {
        var meter = new RunMeter();
        var clock = Stopwatch.StartNew();
        while (!rt.QuitRequested)
        {
            if (Frames is int max && FramesRun >= max)
            {
                if (Script is not null && !Script.Finished) Failure ??= $"{Script.Position}: not finished after {max} frames";
                break;
            }
            if (Script is not null && !Script.BeforeFrame())
            {
                Failure ??= Script.Failure;
                break;
            }
            Frame(rt, Step, layout: false);
            meter.EndFrame();
            FramesRun++;
        }
        WallSeconds = clock.Elapsed.TotalSeconds;
        rt.Prefs.Flush();
        rt.Log.Info(string.Format(CultureInfo.InvariantCulture,
            "Ran {0} frames headless: {1:F1} s of game time in {2:F2} s ({3:F0}x real time); {4}",
            FramesRun, GameSeconds, WallSeconds, GameSeconds / Math.Max(WallSeconds, 1e-9), meter.Describe()));
        return Failure is null ? 0 : 1;
    }
}
