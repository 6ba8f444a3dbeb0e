using System.Diagnostics;
using Pollentide.Engine;
using Pollentide.Engine.Automation;
using Raylib_cs;

namespace Pollentide.Desktop;

public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Pollentide";
    /// <summary>Each frame advances exactly <see cref="Step"/> seconds (script runs), drawn as fast as possible.</summary>
    public bool FixedStep { get; init; }
    public float Step { get; init; } = 1f / 60f;
    public int? Frames { get; init; }
    /// <summary>PNG of the last frame, absolute path.</summary>
    public string? Screenshot { get; init; }
    public ScriptRunner? Script { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Off draws every renderer on its own (for measuring what instancing saves).</summary>
    public bool Instancing { get; init; } = true;
    /// <summary>Recording: fixed steps (so a replay matches) paced at 60 frames a second, with the player's input.</summary>
    public bool RecordStep { get; init; }
    public SessionRecorder? Recorder { get; init; }
    /// <summary>Called after each frame with its seconds (benchmarks record the run through it).</summary>
    public Action<float>? FrameEnded { get; init; }
}

/// <summary>
/// The desktop window around a runtime. Each frame: input (keyboard, mouse and pad, or the script), the
/// engine's frame, offscreen cameras, the window's cameras, the UI, the overlay, the engine's end of frame
/// (end-of-frame routines ask for captures here), captures, present.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly Runtime rt;
    private readonly DesktopOptions options;
    private readonly GpuResources gpu = new();
    private readonly SceneRenderer renderer;
    private readonly FontSet fonts;
    private readonly UiRenderer ui;
    private readonly DebugOverlay overlay;
    private readonly AudioOutput audio;
    // Captures for the end of this frame; a failed one ends the run only when a script or --screenshot asked.
    private readonly List<(string Path, bool Required)> captures = new();
    private readonly List<(Task Write, (string Path, bool Required)[] Asked, string?[] Errors)> writing = new();
    private int targetFps = -1;
    // Frame times of the run (the last ten minutes at 60 fps), for the summary logged at exit.
    private readonly float[] frameTimes = new float[36000];
    private readonly ShadowBudget shadowBudget = new();
    private readonly FrameProfile? profile = FrameProfile.Enabled ? new FrameProfile() : null;
    private RunMeter? meter;
    private bool closed;
    private readonly WindowControl window;
    private int appliedWindow = -1;
    private bool vsyncOn;
    private bool focused = true;
    private bool rumbleLogged;
    private bool hadPad;
    private object? lastScene;
    // The driver's first-use compiles of a new scene's states, spread over its first frames.
    private readonly bool warmUp = Environment.GetEnvironmentVariable("POLLENTIDE_NO_WARMUP") != "1";
    private object? warmedScene;
    /// <summary>Seconds of a frame the warm-up may take: a loading or countdown frame stays well under 33 ms.</summary>
    private const double WarmUpBudget = 0.008;
    private int sceneStartFrame;

    /// <summary>Why the run failed, if it did (one line).</summary>
    public string? Failure { get; private set; }
    public int FramesRun { get; private set; }
    /// <summary>Allocation and collections of the run so far (null before <see cref="Run"/>).</summary>
    public RunMeter? Meter => meter;
    private const int AllocationWarmupFrames = 600;
    private long allocatedInFrames;
    private int allocationFrames;
    // The share of the window's drawing (scene, interface, overlay, present) in those frames.
    private long allocatedDrawing;
    private long drawingMark;

    public DesktopHost(Runtime rt, DesktopOptions options)
    {
        this.rt = rt;
        this.options = options;
        // raylib crashes rather than failing when there is no display to open a window on.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open the window on (DISPLAY is not set; run under xvfb-run -a)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var glyphs = FontSet.Prepare(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync && !options.FixedStep) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (is DISPLAY set?)");
        // Escape is the game's back key, not ours.
        Raylib.SetExitKey(KeyboardKey.Null);
        rt.App.screenWidth = Raylib.GetScreenWidth();
        rt.App.screenHeight = Raylib.GetScreenHeight();
        vsyncOn = options.VSync && !options.FixedStep;
        window = WindowControl.Of(rt);
        window.SetSizes(WindowSizes.Offered(Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()), Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor())));
        WindowIcon.Set(rt.Log);
        // The window's own keys, for runs without the game's table (its definitions win when present).
        InputBindings.Of(rt).Define(new BindingDef(InputBindings.Fullscreen, "Fullscreen", "Interface", KeyCode.F11));
        InputBindings.Of(rt).Define(new BindingDef(InputBindings.DebugOverlay, "Debug overlay", "Interface", KeyCode.F3));

        renderer = new SceneRenderer(gpu) { InstancingEnabled = options.Instancing };
        if (!renderer.Ready) throw new InvalidOperationException("the surface shader did not compile");
        fonts = new FontSet(glyphs);
        if (!fonts.Valid) rt.Log.Error("Fonts missing from assets/fonts: texts are not drawn");
        ui = new UiRenderer(fonts, gpu) { Scene = renderer };
        overlay = new DebugOverlay(fonts);
        audio = new AudioOutput(rt.Log);
        if (ShadowVerdict.TooSlow(rt.App.persistentDataPath, ShadowVerdict.MachineKey()))
        {
            renderer.ShadowMapsEnabled = false;
            rt.Log.Info("Blob shadows: this machine was too slow for the sun's shadow map before");
        }
        // The shadow map's programs compile while the window opens, not in the first frame of a drive.
        else _ = renderer.ShadowsAvailable;
        AutomationHooks.Of(rt).Screenshot = path => captures.Add((path, true));
        ScreenCaptureRequests.Of(rt).HasScreen = true;
    }

    /// <summary>Runs until the window closes, the game quits, the frame count is reached or the script ends. Returns the exit code.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The host's frame clock: real time enters the game here, once a frame.")]
    public int Run()
    {
        var clock = Stopwatch.StartNew();
        meter = new RunMeter();
        var script = options.Script;
        bool finalFrame = false;
        while (true)
        {
            if (Raylib.WindowShouldClose() || rt.App.QuitRequested || rt.QuitRequested) break;
            if (options.Frames is int max && FramesRun >= max && !finalFrame)
            {
                if (script is not null && !script.Finished)
                    Fail($"{script.Position}: not finished after {max} frames");
                break;
            }
            if (script is not null && !finalFrame)
            {
                if (!script.BeforeFrame())
                {
                    if (script.Failure is not null) Fail(script.Failure);
                    // One more frame so the final screenshot shows where the script ended (or failed).
                    if (options.Screenshot is null) break;
                    finalFrame = true;
                }
            }
            else if (script is null)
            {
                InputMapper.Poll(rt.Input.Next);
                options.Recorder?.Capture(rt.Input.Next);
            }

            bool last = finalFrame || options.Frames is int m && FramesRun + 1 >= m;
            double t0 = clock.Elapsed.TotalSeconds;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            Frame(last);
            float took = (float)(clock.Elapsed.TotalSeconds - t0);
            // Steady play only: the first seconds load, compile and fill caches; the last frame writes files.
            if (FramesRun >= AllocationWarmupFrames && !last)
            {
                allocatedInFrames += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                allocationFrames++;
            }
            overlay.Record(clock.Elapsed.TotalSeconds, took);
            frameTimes[FramesRun % frameTimes.Length] = took;
            var activeScene = SceneManager.GetActiveScene();
            if (!ReferenceEquals(activeScene, lastScene)) { lastScene = activeScene; sceneStartFrame = FramesRun; }
            meter.EndFrame();
            options.FrameEnded?.Invoke(took);
            if (renderer.ShadowMapsEnabled && renderer.ShadowsAvailable && rt.App.CurrentQuality.Shadows
                && shadowBudget.Observe(took, SceneManager.GetActiveScene()) is float slow)
            {
                renderer.ShadowMapsEnabled = false;
                ShadowVerdict.RememberTooSlow(rt.App.persistentDataPath, ShadowVerdict.MachineKey());
                rt.Log.Info(FormattableString.Invariant($"Sun shadows switched to blob shadows: frames took {slow * 1000:F1} ms with the shadow map"));
            }
            if (FramesRun == 0) rt.Log.Info($"First frame drawn at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
            FramesRun++;
            if (finalFrame || Failure is not null && options.Screenshot is null) break;
        }
        if (options.Recorder is { } rec)
        {
            rt.MakeCurrent();
            // The player's car is the active object tagged Player (the gameplay scene has one).
            var car = GameObject.FindWithTag("Player");
            rec.Finish(car?.name, car?.transform.position ?? default, car?.transform.eulerAngles ?? default);
        }
        FinishWrites(wait: true);
        rt.Prefs.Flush();
        LogSummary();
        if (profile is not null) rt.Log.Info(profile.Summary(sceneStartFrame + 240));
        return Failure is null ? 0 : 1;
    }

    /// <summary>One line about the run's frame times; the first half second is shader warm-up and left out.</summary>
    private void LogSummary()
    {
        int n = Math.Min(FramesRun, frameTimes.Length);
        int skip = FramesRun > 60 ? 30 : 0;
        if (n - skip <= 0) return;
        var t = new float[n - skip];
        for (int i = 0; i < t.Length; i++) t[i] = frameTimes[(FramesRun - t.Length + i) % frameTimes.Length];
        Array.Sort(t);
        float median = t[t.Length / 2], p95 = t[t.Length * 95 / 100], worst = t[^1];
        // After the last scene's first 4 s (the gameplay scene's countdown, shader and upload warm-up).
        float worstLater = 0;
        for (int i = Math.Max(sceneStartFrame + 240, FramesRun - n); i < FramesRun; i++) worstLater = Math.Max(worstLater, frameTimes[i % frameTimes.Length]);
        // Frames that missed a 60 Hz refresh (a little slack for the timer).
        int slow = t.Count(x => x > 1f / 60f + 0.0005f);
        // Frames longer than two refreshes: the stutters a player notices.
        int stutter = t.Count(x => x > 2f / 60f);
        rt.Log.Info(FormattableString.Invariant(
            $"Ran {FramesRun} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}: median frame {median * 1000:F2} ms ({1 / median:F0} fps), 95th percentile {p95 * 1000:F1} ms, worst {worst * 1000:F1} ms (after the scene's first 4 s {worstLater * 1000:F1} ms), {100f * slow / t.Length:F1}% over 16.7 ms, {100f * stutter / t.Length:F1}% over 33.3 ms; last frame {renderer.Stats.DrawCalls} draw calls, {renderer.Stats.Drawn} drawn, {renderer.Stats.Culled} culled, {renderer.Stats.Occluded} behind buildings; managed allocation {allocatedInFrames} B over {allocationFrames} frames after the first {AllocationWarmupFrames} (drawing {allocatedDrawing} B of it); {meter?.Describe()}"));
    }

    private void Fail(string reason) => Failure ??= reason;

    private void Frame(bool last)
    {
        if (window.Revision != appliedWindow) ApplyWindow();
        WatchFocusAndPad();
        if ((!options.FixedStep || options.RecordStep) && targetFps != rt.App.targetFrameRate)
        {
            targetFps = rt.App.targetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, targetFps));
        }
        rt.App.screenWidth = Math.Max(1, Raylib.GetScreenWidth());
        rt.App.screenHeight = Math.Max(1, Raylib.GetScreenHeight());
        float dt = options.FixedStep ? options.Step : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);

        profile?.Begin();
        rt.Frame(dt);

        // Window keys, seen through the engine so scripts can press them too.
        bool alt = rt.Input.GetKey(KeyCode.LeftAlt) || rt.Input.GetKey(KeyCode.RightAlt);
        var binds = InputBindings.Of(rt);
        if (binds.Pressed(InputBindings.Fullscreen) || alt && rt.Input.GetKeyDown(KeyCode.Return)) ToggleFullscreen();
        if (binds.Pressed(InputBindings.DebugOverlay)) overlay.Visible = !overlay.Visible;
        PlayRumble();

        audio.Update(rt);
        rt.Ui.Layout();
        profile?.End(FrameProfile.Phase.Logic);
        CollectBuildGarbage();
        drawingMark = GC.GetAllocatedBytesForCurrentThread();
        renderer.Collect(rt);
        profile?.End(FrameProfile.Phase.Collect);
        renderer.RenderOffscreen(rt);
        profile?.End(FrameProfile.Phase.Offscreen, gpu: true);

        Raylib.BeginDrawing();
        WarmUpScene();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!renderer.RenderMain(rt, w, h)) Raylib.ClearBackground(GpuResources.ToRl(Skin.Ink));
        // The 3D view is drawn by the driver's threads while the UI is laid out and queued.
        renderer.Flush();
        if (profile is not null) { Rlgl.DrawRenderBatchActive(); profile.End(FrameProfile.Phase.Main3D); profile.End(FrameProfile.Phase.Main3DRaster, gpu: true); }
        ui.Draw(rt);
        overlay.Draw(Raylib.GetTime(), renderer.Stats, ui.DrawCalls);
        if (profile is not null) { profile.End(FrameProfile.Phase.Ui); Rlgl.DrawRenderBatchActive(); profile.End(FrameProfile.Phase.UiRaster, gpu: true); }

        long drawn = GC.GetAllocatedBytesForCurrentThread() - drawingMark;
        rt.EndFrame();
        drawingMark = GC.GetAllocatedBytesForCurrentThread();
        if (rt.Time.frameCount % 600 == 0) gpu.Sweep();
        var asked = ScreenCaptureRequests.Of(rt).Pending;
        foreach (var p in asked) captures.Add((p, false));
        asked.Clear();
        if (last && options.Screenshot is not null) captures.Add((options.Screenshot, true));
        WriteCaptures(last);
        Raylib.EndDrawing();
        drawn += GC.GetAllocatedBytesForCurrentThread() - drawingMark;
        if (FramesRun >= AllocationWarmupFrames && !last) allocatedDrawing += drawn;
        if (profile is not null) { profile.End(FrameProfile.Phase.Present); profile.EndFrame(renderer.Stats, rt.Time.time); }
        ReleaseBuildMemory();
    }

    private void WarmUpScene()
    {
        if (!warmUp) return;
        var active = SceneManager.GetActiveScene();
        if (!ReferenceEquals(active, warmedScene))
        {
            warmedScene = active;
            renderer.PlanWarmUp(rt, fonts.Atlases().Concat(gpu.Textures()));
            // The scene's first frame is the long one already (uploads, and compiles of all it shows): the
            // warm-up starts in the next.
            return;
        }
        if (renderer.WarmUpPending == 0) return;
        renderer.WarmUp(WarmUpBudget);
    }

    private object? builtScene, collectedScene;

    /// <summary>
    /// In the frame a new scene was built, before its meshes go up: building the town leaves tens of
    /// megabytes of garbage, and the collector would keep the pages it grew into for the rest of the drive.
    /// Collected before the uploads, that garbage and the driver's copies of the meshes never take memory
    /// at the same time. Done in the frame that built the scene, already a long one, rather than as a hitch
    /// of its own later.
    /// </summary>
    private void CollectBuildGarbage()
    {
        var active = SceneManager.GetActiveScene();
        if (ReferenceEquals(active, collectedScene)) return;
        collectedScene = active;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Once a new scene has been uploaded and drawn, the C heap gives back the upload's freed scratch memory.</summary>
    private void ReleaseBuildMemory()
    {
        var active = SceneManager.GetActiveScene();
        if (ReferenceEquals(active, builtScene)) return;
        builtScene = active;
        // A scene that became active after the logic was not collected yet.
        CollectBuildGarbage();
        NativeHeap.Trim();
    }

    private void ToggleFullscreen()
    {
        var s = window.Settings;
        // Through the settings, so the choice is saved and the settings page shows it.
        window.Request(s with { Mode = s.Mode == WindowMode.Borderless ? WindowMode.Windowed : WindowMode.Borderless });
    }

    /// <summary>Puts the window into the mode, size, vsync and frame cap last asked for.</summary>
    private void ApplyWindow()
    {
        appliedWindow = window.Revision;
        var s = window.Settings;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (s.Mode == WindowMode.Windowed && borderless) Raylib.ToggleBorderlessWindowed();
        if (s.Mode == WindowMode.Windowed)
        {
            int mon = Raylib.GetCurrentMonitor();
            int w = Math.Min(s.Width, Math.Max(320, Raylib.GetMonitorWidth(mon)));
            int h = Math.Min(s.Height, Math.Max(240, Raylib.GetMonitorHeight(mon)));
            if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h) Raylib.SetWindowSize(w, h);
        }
        // Borderless keeps the desktop's video mode, so the screen size follows at once.
        else if (!borderless) Raylib.ToggleBorderlessWindowed();
        // Script runs draw as fast as they can: no vsync, no cap.
        if (!options.FixedStep && s.VSync != vsyncOn)
        {
            if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            vsyncOn = s.VSync;
        }
        rt.App.targetFrameRate = options.RecordStep ? 60 : s.FrameCap;
        var mode = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless : WindowMode.Windowed;
        if (mode != window.ActualMode) rt.Log.Info(mode == WindowMode.Borderless ? "Fullscreen on" : "Fullscreen off");
        window.ActualMode = mode;
        window.ActualSize = new DisplaySize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        rt.Log.Info($"Window: {window.ActualMode} {window.ActualSize}, vsync {(vsyncOn ? "on" : "off")}, frame cap {(s.FrameCap == 0 ? "unlimited" : s.FrameCap)}, interface scale {s.UiScale:0.##}");
    }

    /// <summary>Focus for the game's pause, silence while in the background, and a pad plugged in mid-run.</summary>
    private void WatchFocusAndPad()
    {
        // Scripted and recorded runs stay focused, so a replay never depends on the window manager.
        bool now = options.Script is not null || options.Recorder is not null || Raylib.IsWindowFocused();
        if (now != focused)
        {
            focused = now;
            rt.Log.Info(now ? "Window focused" : "Window lost the focus");
        }
        window.Focused = focused;
        bool mute = !focused;
        if (mute != window.MutedUnfocused)
        {
            window.MutedUnfocused = mute;
            Raylib.SetMasterVolume(mute ? 0 : 1);
        }
        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad != hadPad)
        {
            hadPad = pad;
            rt.Log.Info(pad ? $"Gamepad connected: {Raylib.GetGamepadName_(0)}" : "Gamepad disconnected");
        }
    }

    private void PlayRumble()
    {
        float strength = window.RumbleStrength, seconds = window.RumbleSeconds;
        window.ClearRumble();
        if (strength <= 0) return;
        if (!GamepadVibration.Available)
        {
            if (!rumbleLogged) rt.Log.Info("Gamepad rumble asked for, but this platform's gamepad layer cannot vibrate (raylib's desktop build); rumble is skipped");
            rumbleLogged = true;
            return;
        }
        if (Raylib.IsGamepadAvailable(0)) Raylib.SetGamepadVibration(0, strength, strength, seconds);
    }

    private void WriteCaptures(bool last)
    {
        FinishWrites(wait: false);
        if (captures.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        var asked = captures.ToArray();
        captures.Clear();
        if (last)
        {
            // The run ends after this frame: written now, so a failure still sets the exit code.
            try { Report(asked, Export(img, asked)); }
            finally { Raylib.UnloadImage(img); }
            return;
        }
        // Encoding a full window as PNG takes tens of milliseconds: done off the main thread, so the frame
        // that asked for it (F9, a script's screenshot) does not stall. The pixels are already read back.
        WriteLater(img, asked);
    }

    // Its own method: the closure is made only when a capture is written, not on every frame.
    private void WriteLater(Raylib_cs.Image img, (string Path, bool Required)[] asked)
    {
        var errors = new string?[asked.Length];
        writing.Add((Task.Run(() =>
        {
            try { Export(img, asked, errors); }
            finally { Raylib.UnloadImage(img); }
        }), asked, errors));
    }

    private static string?[] Export(Raylib_cs.Image img, (string Path, bool Required)[] asked, string?[]? errors = null)
    {
        errors ??= new string?[asked.Length];
        for (int i = 0; i < asked.Length; i++)
        {
            var path = asked[i].Path;
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (!Raylib.ExportImage(img, path)) errors[i] = $"could not write the screenshot {path}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors[i] = $"could not write the screenshot {path}: {e.Message}";
            }
        }
        return errors;
    }

    /// <summary>Logs the screenshots written in the background; at the end of the run, waits for them first.</summary>
    private void FinishWrites(bool wait)
    {
        for (int i = 0; i < writing.Count; i++)
        {
            var (task, asked, errors) = writing[i];
            while (wait && !task.IsCompleted) Thread.Yield();
            if (!task.IsCompleted) continue;
            if (!task.IsCompletedSuccessfully) Array.Fill(errors, "could not write the screenshot: " + task.Exception?.GetBaseException().Message);
            Report(asked, errors);
            writing.RemoveAt(i--);
        }
    }

    private void Report((string Path, bool Required)[] asked, string?[] errors)
    {
        for (int i = 0; i < asked.Length; i++)
        {
            if (errors[i] is not { } error) { rt.Log.Info($"Screenshot written to {asked[i].Path}"); continue; }
            rt.Log.Error(error);
            if (asked[i].Required) Fail(error);
        }
        if (Failure is not null) options.Script?.Fail(Failure);
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        AutomationHooks.Of(rt).Screenshot = null;
        ScreenCaptureRequests.Of(rt).HasScreen = false;
        audio.Dispose();
        fonts.Dispose();
        renderer.Dispose();
        gpu.Dispose();
        Raylib.CloseWindow();
    }
}
