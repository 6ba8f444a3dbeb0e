using System.Globalization;
using System.Numerics;
using System.Text;

namespace Pollentide.Engine.Automation;

/// <summary>
/// Writes a play session as an input script: before each frame the host hands it the frame's input, and
/// it writes what changed since the last frame (keys down / up, the pointer, mouse buttons, the wheel,
/// the pad's axes) and how many frames passed between changes as <c>wait</c>. The session runs in fixed
/// 1/60 s steps, as <c>--script</c> does, so the replay sees the same input on the same frames. At the end
/// it adds what the replay must reach: the scene, the coin balance and the player's car pose.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly Runtime rt;
    private readonly string path;
    private readonly StringBuilder text = new();
    private readonly StreamWriter file;
    private readonly HashSet<KeyCode> held = new(), now = new();
    private readonly List<KeyCode> changed = new();
    private Vector2 pointer = new(-1, -1);
    private bool left, right, pad;
    private float sx, sy, tl, tr;
    private int pendingFrames;
    private bool finished;

    public int Frames { get; private set; }

    public SessionRecorder(Runtime rt, string path, string about)
    {
        this.rt = rt;
        this.path = path;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Opened at the start, so a path that cannot be written fails the run before anything is played.
        file = new StreamWriter(path, append: false, new UTF8Encoding(false));
        text.Append("# Pollentide session recorded ").Append(about).Append('\n');
        text.Append("# replay: --script this-file, with the same options and a copy of the starting data folder\n");
    }

    /// <summary>Takes the input the coming frame will see (after the host filled it, before the frame runs).</summary>
    public void Capture(InputFrame next)
    {
        if (finished) return;
        now.Clear();
        foreach (var k in next.HeldKeys) now.Add(k);
        // A key pressed and released between two frames is held for this one frame, as the engine treats it.
        foreach (var k in next.Tapped) now.Add(k);

        bool any = false;
        changed.Clear();
        foreach (var k in held) if (!now.Contains(k)) changed.Add(k);
        if (changed.Count > 0) { Flush(); any = true; changed.Sort(); foreach (var k in changed) Line("up ", k.ToString()); }
        changed.Clear();
        foreach (var k in now) if (!held.Contains(k)) changed.Add(k);
        if (changed.Count > 0) { if (!any) Flush(); any = true; changed.Sort(); foreach (var k in changed) Line("down ", k.ToString()); }
        held.Clear();
        foreach (var k in now) held.Add(k);

        if (next.MousePosition != pointer)
        {
            if (!any) Flush();
            any = true;
            pointer = next.MousePosition;
            Line("mouse ", F(pointer.X) + " " + F(pointer.Y));
        }
        if (next.MouseLeft != left) { if (!any) Flush(); any = true; left = next.MouseLeft; Line(left ? "mouse-down" : "mouse-up", " left"); }
        if (next.MouseRight != right) { if (!any) Flush(); any = true; right = next.MouseRight; Line(right ? "mouse-down" : "mouse-up", " right"); }
        if (next.Wheel != 0) { if (!any) Flush(); any = true; Line("wheel ", F(next.Wheel)); }
        if (next.HasGamepad != pad || pad && (next.StickX != sx || next.StickY != sy || next.TriggerLeft != tl || next.TriggerRight != tr))
        {
            if (!any) Flush();
            pad = next.HasGamepad;
            sx = next.StickX; sy = next.StickY; tl = next.TriggerLeft; tr = next.TriggerRight;
            Line("pad ", pad ? $"{F(sx)} {F(sy)} {F(tl)} {F(tr)}" : "off");
        }
        pendingFrames++;
        Frames++;
    }

    /// <summary>Ends the script with the state the session reached, then writes the file.</summary>
    public void Finish(string? carName, Vector3 carPosition, Vector3 carEuler)
    {
        if (finished) return;
        finished = true;
        Flush();
        text.Append("# where the session ended\n");
        text.Append("expect-scene ").Append(rt.Scenes.Active.buildIndex.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (rt.Prefs.HasKey("GameScore")) text.Append("expect-pref int GameScore ").Append(rt.Prefs.GetInt("GameScore").ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (carName is not null)
            text.Append("expect-pose \"").Append(carName.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append("\" ")
                .Append(F(carPosition.X)).Append(' ').Append(F(carPosition.Y)).Append(' ').Append(F(carPosition.Z)).Append(' ')
                .Append(F(carEuler.X)).Append(' ').Append(F(carEuler.Y)).Append(' ').Append(F(carEuler.Z)).Append('\n');
        text.Append("quit\n");
        Write();
        file.Flush();
        rt.Log.Info($"Session of {Frames} frames recorded to {path}");
    }

    /// <summary>The frames since the last change, as one wait (exact in fixed steps: n frames of 1/60 s).</summary>
    private void Flush()
    {
        if (pendingFrames == 0) return;
        text.Append("wait ").Append((pendingFrames / 60.0).ToString("0.######", CultureInfo.InvariantCulture)).Append('\n');
        pendingFrames = 0;
        // Written out in pieces, so a session that ends in a crash keeps what was played.
        if (text.Length > 8192) Write();
    }

    private void Write()
    {
        foreach (var chunk in text.GetChunks()) file.Write(chunk.Span);
        text.Clear();
    }

    private void Line(string command, string args) => text.Append(command).Append(args).Append('\n');

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        try { Write(); } catch (ObjectDisposedException) { }
        file.Dispose();
    }
}
