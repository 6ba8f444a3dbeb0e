/*
 * Runs an InputScript against a Runtime as a coroutine. The host calls BeforeFrame before a frame,
 * which resumes Run until its next yield; a yield means that one frame should now pass. Commands
 * act by changing the shared rt.Input.Next or by calling a hook from AutomationHooks, and input
 * stays as set until something changes it. Commands that do not yield run together before the same
 * frame. A run ends when the commands are used up, at quit, or through Fail, and Finished and
 * Failure hold the outcome.
 */
using System.Globalization;
using System.Numerics;

namespace Pollentide.Engine.Automation;

/// <summary>
/// Plays an input script into a runtime, one frame at a time. The host calls <see cref="BeforeFrame"/>
/// before each frame; the runner then writes the frame's input and checks expectations against the state
/// the previous frame left. Waits count unscaled game time. A failed expectation or click ends the run
/// with a reason that names the script line.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Runtime rt;
    private readonly InputScript script;
    /// <summary>
    /// The suspended Run. Only MoveNext matters; the bool it yields is not read.
    /// </summary>
    private readonly IEnumerator<bool> steps;
    /// <summary>
    /// Set as a command starts, and back to null once the loop has run out of commands.
    /// </summary>
    private ScriptCommand? current;

    public bool Finished { get; private set; }
    public string? Failure { get; private set; }
    public bool Succeeded => Finished && Failure is null;

    /// <summary>The command running now (for a run that is cut short).</summary>
    public ScriptCommand? Current => current;

    /// <summary>Where the script is, as "name:line: command", or its name when it has not started or is done.</summary>
    public string Position => current is null ? script.Name : Where(current);

    public ScriptRunner(Runtime rt, InputScript script)
    {
        this.rt = rt;
        this.script = script;
        // An iterator does nothing until its first MoveNext, so no command runs in the
        // constructor.
        steps = Run().GetEnumerator();
        rt.Input.Next.MousePosition = new Vector2(-1, -1);
    }

    /// <summary>Runs commands up to the next frame boundary. False once the script has ended (success or failure).</summary>
    public bool BeforeFrame()
    {
        if (Finished) return false;
        // Hooks and engine code called from the steps may use Runtime.Current, so this runtime has
        // to be the current one before the script resumes.
        rt.MakeCurrent();
        // Running out of steps marks success unless Fail has already set a reason. A script whose
        // last command needs no frame ends within this call.
        if (!steps.MoveNext()) Finished = true;
        return !Finished;
    }

    /// <summary>Ends the run as failed (also used by the front end when a screenshot cannot be written).</summary>
    public void Fail(string reason)
    {
        // The first outcome stands: a run that has already finished, well or badly, is not changed
        // by a later failure.
        if (Finished) return;
        Failure = reason;
        Finished = true;
    }

    private string Where(ScriptCommand c) => $"{script.Name}:{c.Line}: {c.Source}";

    private IEnumerable<bool> Run()
    {
        // The same InputFrame is written to for the whole run, so "down W" and "down Space" in a
        // row both take effect in the next frame.
        var next = rt.Input.Next;
        foreach (var c in script.Commands)
        {
            // A failure inside DriveTo ends only that inner iterator, so this test keeps the next
            // command from running after it.
            if (Finished) yield break;
            current = c;
            switch (c.Op)
            {
                case ScriptOp.Wait:
                    foreach (var f in Wait(c.Numbers[0])) yield return f;
                    break;
                case ScriptOp.Key:
                    // Held for one frame and then released for one, so two "key" lines for the
                    // same key are seen as two presses.
                    next.HeldKeys.Add(c.Key);
                    yield return true;
                    next.HeldKeys.Remove(c.Key);
                    yield return true;
                    break;
                case ScriptOp.Down:
                    next.HeldKeys.Add(c.Key);
                    break;
                case ScriptOp.Up:
                    next.HeldKeys.Remove(c.Key);
                    break;
                case ScriptOp.Hold:
                    next.HeldKeys.Add(c.Key);
                    yield return true;
                    // The first frame has already passed, so its length is taken off the wait.
                    // "hold W 0.1" at 1/60 s steps is 1 frame here plus 5 in Wait, 6 in all. Even
                    // "hold W 0" lasts one frame.
                    foreach (var f in Wait(c.Numbers[0] - rt.Time.unscaledDeltaTime)) yield return f;
                    next.HeldKeys.Remove(c.Key);
                    yield return true;
                    break;
                case ScriptOp.Click:
                {
                    // The control is looked up once, in the state the last frame left, with no
                    // retry, so a script must wait for a control that appears late. A null point
                    // with a cover means the control exists but something lies over it.
                    var p = rt.Ui.FindClickPoint(c.Text, out var cover);
                    if (p is null)
                    {
                        Fail(cover is null ? $"{Where(c)}: no visible control named '{c.Text}'" : $"{Where(c)}: '{c.Text}' is covered by '{cover}'");
                        yield break;
                    }
                    foreach (var f in ClickAt(p.Value)) yield return f;
                    break;
                }
                case ScriptOp.ClickAt:
                    foreach (var f in ClickAt(new Vector2(c.Numbers[0], c.Numbers[1]))) yield return f;
                    break;
                case ScriptOp.Drag:
                    foreach (var f in Drag(new Vector2(c.Numbers[0], c.Numbers[1]), new Vector2(c.Numbers[2], c.Numbers[3]), c.Numbers[4])) yield return f;
                    break;
                case ScriptOp.Screenshot:
                {
                    var hook = AutomationHooks.Of(rt).Screenshot;
                    if (hook is null)
                    {
                        Fail($"{Where(c)}: no screen to capture (headless run)");
                        yield break;
                    }
                    hook(Path.GetFullPath(c.Text));
                    // The capture is taken at the end of this frame.
                    yield return true;
                    break;
                }
                case ScriptOp.Warp:
                {
                    var hook = AutomationHooks.Of(rt).Warp;
                    // A successful warp passes no frame of its own, so a script that needs the
                    // game to react should wait before it checks anything.
                    var error = hook is null ? "no player vehicle" : hook(c.Text);
                    if (error is not null)
                    {
                        Fail($"{Where(c)}: {error}");
                        yield break;
                    }
                    break;
                }
                case ScriptOp.DriveTo:
                    foreach (var f in DriveTo(c)) yield return f;
                    break;
                case ScriptOp.Quit:
                    // Failure stays null, so quitting counts as success and the remaining commands
                    // are skipped.
                    Finished = true;
                    yield break;
                case ScriptOp.Mouse or ScriptOp.MouseDown or ScriptOp.MouseUp or ScriptOp.Wheel or ScriptOp.Pad:
                    RecordedInput.Apply(c, next);
                    break;
                default:
                    // The expect commands land here. They pass no frame, so several in a row check
                    // the same state.
                    var why = Check(c);
                    if (why is not null)
                    {
                        Fail($"{Where(c)}: {why}");
                        yield break;
                    }
                    break;
            }
        }
        current = null;
    }

    /// <summary>
    /// Passes frames until their unscaled time adds up. For 0.05 s the threshold is 0.0495, and
    /// steps of 1/60 s reach it after 3 frames. Zero or a negative time, which Hold can pass in,
    /// takes no frame.
    /// </summary>
    private IEnumerable<bool> Wait(double seconds)
    {
        double elapsed = 0;
        // Half a millisecond of slack keeps 1/60 steps from needing one frame too many.
        while (elapsed < seconds - 5e-4)
        {
            yield return true;
            elapsed += rt.Time.unscaledDeltaTime;
        }
    }

    private IEnumerable<bool> DriveTo(ScriptCommand c)
    {
        var hook = AutomationHooks.Of(rt).DriveTo;
        IScriptDrive? drive = null;
        var error = hook is null ? "no player vehicle" : hook(c.Text, out drive);
        // Both a reason and a missing drive count as failure, so the loop below has a drive to
        // step.
        if (error is not null || drive is null)
        {
            Fail($"{Where(c)}: {error ?? "no drive"}");
            yield break;
        }
        var next = rt.Input.Next;
        double elapsed = 0, limit = c.Numbers[0];
        DriveState state;
        while (true)
        {
            // The drive is stepped before the time is tested, so one that arrives just as the
            // limit runs out still counts as reached.
            state = drive.Step(next);
            if (state != DriveState.Driving || elapsed >= limit - 5e-4) break;
            yield return true;
            elapsed += rt.Time.unscaledDeltaTime;
        }
        // Runs however the loop ended, so the drive's stick and triggers are not left held for
        // what follows.
        drive.Release(next);
        if (state == DriveState.Reached) yield break;
        Fail(state == DriveState.Lost
            ? $"{Where(c)}: no active object named '{c.Text}' any more"
            : $"{Where(c)}: '{c.Text}' not reached in {limit.ToString(CultureInfo.InvariantCulture)} s ({drive.Progress})");
    }

    private IEnumerable<bool> ClickAt(Vector2 p)
    {
        var next = rt.Input.Next;
        // Move first, so the control sees the pointer arrive before the press.
        next.MousePosition = p;
        next.MouseLeft = false;
        yield return true;
        next.MouseLeft = true;
        yield return true;
        next.MouseLeft = false;
        // The release gets a frame of its own, so the game sees it before the next command changes
        // the input. A click takes three frames.
        yield return true;
    }

    /// <summary>
    /// Presses at the start, moves in a straight line and releases at the end. A drag of 0.1 s at
    /// 1/60 s steps takes 10 frames: 2 to arrive and press, 6 on the way, and 2 to reach the end
    /// and let go.
    /// </summary>
    private IEnumerable<bool> Drag(Vector2 from, Vector2 to, float seconds)
    {
        var next = rt.Input.Next;
        next.MousePosition = from;
        next.MouseLeft = false;
        yield return true;
        next.MouseLeft = true;
        yield return true;
        double elapsed = 0;
        while (elapsed < seconds - 5e-4)
        {
            // The share of the time that has passed, so the first moving frame is still at the
            // start and the sixth of six is at 5/6 of the way.
            float t = seconds <= 0 ? 1 : (float)Math.Clamp(elapsed / seconds, 0, 1);
            next.MousePosition = Vector2.Lerp(from, to, t);
            yield return true;
            elapsed += rt.Time.unscaledDeltaTime;
        }
        // The loop stops short of the end point, so it is set here, with the button still down for
        // one frame so that the release happens there.
        next.MousePosition = to;
        yield return true;
        next.MouseLeft = false;
        yield return true;
    }

    /// <summary>Checks an expectation; null when it holds, else why not.</summary>
    private string? Check(ScriptCommand c)
    {
        switch (c.Op)
        {
            case ScriptOp.ExpectScene:
            {
                int want = (int)c.Numbers[0];
                int have = rt.Scenes.Active.buildIndex;
                return have == want ? null : $"active scene is {have} ({rt.Scenes.Active.name})";
            }
            case ScriptOp.ExpectActive:
            case ScriptOp.ExpectInactive:
            {
                var go = rt.FindAny(c.Text);
                // A missing object fails expect-inactive too, so a mistyped name cannot pass as an
                // inactive object.
                if (go is null) return $"no object named '{c.Text}'";
                bool want = c.Op == ScriptOp.ExpectActive;
                // Looks at the whole hierarchy: an object under an inactive parent counts as
                // inactive.
                return go.activeInHierarchy == want ? null : $"'{c.Text}' is {(go.activeInHierarchy ? "active" : "inactive")}";
            }
            case ScriptOp.ExpectText:
                foreach (var t in rt.Ui.VisibleTexts())
                    if (t.Contains(c.Text, StringComparison.Ordinal)) return null;
                return "no visible text contains it";
            case ScriptOp.ExpectLog:
                return rt.Log.Contains(c.Text) ? null : "no log line contains it";
            case ScriptOp.ExpectPref:
                return CheckPref(c.Args[0], c.Args[1], c.Args[2]);
            case ScriptOp.ExpectPose:
                return RecordedInput.CheckPose(rt, c);
        }
        return null;
    }

    /// <summary>
    /// Checks that the key is saved, with the given type and value. The value was parsed once by
    /// InputScript.Build, so the parses here do not fail for a script read by it.
    /// </summary>
    private string? CheckPref(string type, string key, string value)
    {
        var p = rt.Prefs;
        if (!p.HasKey(key)) return $"'{key}' is not saved";
        switch (type)
        {
            case "int":
            {
                // Reads the key with two different defaults. If the answers differ, the defaults
                // came back, so the key does not hold an int. The float and string cases use the
                // same test.
                int a = p.GetInt(key, int.MinValue), b = p.GetInt(key, int.MaxValue);
                if (a != b) return $"'{key}' is not saved as an int";
                int want = int.Parse(value, CultureInfo.InvariantCulture);
                return a == want ? null : $"'{key}' is {a}";
            }
            case "float":
            {
                float a = p.GetFloat(key, -1e30f), b = p.GetFloat(key, 1e30f);
                if (a != b) return $"'{key}' is not saved as a float";
                float want = float.Parse(value, CultureInfo.InvariantCulture);
                // The tolerance is 0.00001 for values up to 1 and grows with larger ones: about
                // 0.001 when 100 is wanted.
                return MathF.Abs(a - want) <= 1e-5f * MathF.Max(1, MathF.Abs(want)) ? null : $"'{key}' is {a.ToString(CultureInfo.InvariantCulture)}";
            }
            default:
            {
                string a = p.GetString(key, "\0a"), b = p.GetString(key, "\0b");
                if (a != b) return $"'{key}' is not saved as a string";
                return a == value ? null : $"'{key}' is \"{a}\"";
            }
        }
    }
}
