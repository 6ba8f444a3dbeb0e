using Pollentide.Desktop;
using Pollentide.Engine;
using Pollentide.Engine.Automation;
using Pollentide.Game.Content;
using Pollentide.Game.Scenes;

namespace Pollentide;

/// <summary>
/// The game's executable. Exit codes: 0 the run (and its script) succeeded; 1 the run or script failed;
/// 2 the command line or script could not be read; 3 the game could not start. Failures print one line.
/// </summary>
public static class Program
{
    /// <summary>The version set in the project file.</summary>
    public static string GameVersion()
    {
        var asm = typeof(Program).Assembly;
        var info = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(asm)?.InformationalVersion;
        return info ?? asm.GetName().Version?.ToString() ?? "unknown";
    }

    /// <summary>The command line without --record and its file, for the recorded script's header.</summary>
    private static IEnumerable<string> RecordedOptions(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--record") { i++; continue; }
            yield return args[i].Contains(' ') ? $"\"{args[i]}\"" : args[i];
        }
    }

    public static int Main(string[] args)
    {
        // Before any thread or native library allocates.
        NativeHeap.Configure();
        LaunchOptions options;
        InputScript? script = null;
        try
        {
            options = LaunchOptions.Parse(args);
            if (options.Help || options.Version)
            {
                // Answered before anything opens a window or touches the data folder.
                Console.Out.Write(options.Help ? LaunchOptions.HelpText() : $"Pollentide {GameVersion()}\n");
                return 0;
            }
            if (options.Script is not null) script = InputScript.Load(options.Script);
            if (options.Record is not null && (options.Script is not null || options.Headless))
                throw new FormatException("--record records the player's input in the window and cannot be combined with --script or --headless");
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pollentide: {e.Message}");
            return 2;
        }

        Runtime rt;
        try
        {
            var dataDir = options.DataDir ?? RuntimeOptions.DefaultDataDir();
            Directory.CreateDirectory(dataDir);
            rt = new Runtime(new RuntimeOptions { DataDir = dataDir, UrlOpener = new SystemUrlOpener() });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pollentide: cannot use the data folder: {e.Message}");
            return 3;
        }

        using (rt)
        {
            options.ApplyPrefs(rt.Prefs);
            // The player's window settings, applied as the window opens.
            WindowControl.Of(rt).LoadSaved();
            // The options reach the game as a run service; the settings take what they own from there and
            // check it (an address that is not http or https falls back to the default with a warning).
            rt.Services.Set(options);
            _ = GameSettings.Of(rt);
            GameScenes.Register(rt);
            DevScenes.Register(rt);
            // Physics and game code compiled in the background, not on the first frames that need it. A
            // headless run draws nothing, so the front end and the graphics library stay out of it: compiling
            // them only kept a core busy and held the hot code back from its optimised tier for a second. Its
            // first frames call the game's code first (the traffic, the mission), so that goes first.
            _ = options.Headless
                ? JitWarmup.Start(typeof(GameScenes).Assembly, typeof(Runtime).Assembly, typeof(Jitter2.World).Assembly)
                : JitWarmup.Start(typeof(Jitter2.World).Assembly, typeof(Runtime).Assembly, typeof(GameScenes).Assembly, typeof(DesktopHost).Assembly, typeof(Raylib_cs.Raylib).Assembly);
            // The run's sounds are made on the thread pool while the window opens; a headless run is heard by
            // nobody and takes clips of the same lengths without making them.
            if (options.Headless) rt.Services.Set(Sounds.Silent());
            _ = Sounds.Shared;
            if (options.Scene is not null && !rt.Scenes.HasDev(options.Scene))
            {
                Console.Error.WriteLine($"pollentide: unknown scene '{options.Scene}'");
                return 2;
            }

            if (options.Headless)
            {
                var loop = new HeadlessLoop(rt) { Frames = options.Frames, Script = script is null ? null : new ScriptRunner(rt, script) };
                if (!LoadFirstScene(rt, options)) return 3;
                int result = loop.Run();
                if (loop.Failure is not null) Console.Error.WriteLine($"pollentide: {loop.Failure}");
                return result;
            }

            SessionRecorder? recorder = null;
            try
            {
                if (options.Record is not null)
                    recorder = new SessionRecorder(rt, options.Record, "with: " + string.Join(' ', RecordedOptions(args)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"pollentide: cannot write the recording {options.Record}: {e.Message}");
                return 2;
            }
            using var recording = recorder;

            DesktopHost host;
            try
            {
                host = new DesktopHost(rt, new DesktopOptions
                {
                    FixedStep = script is not null && !options.Realtime || recorder is not null,
                    RecordStep = recorder is not null,
                    Recorder = recorder,
                    Frames = options.Frames,
                    Screenshot = options.Screenshot,
                    Script = script is null ? null : new ScriptRunner(rt, script),
                });
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"pollentide: {e.Message}");
                return 3;
            }

            using (host)
            {
                if (!LoadFirstScene(rt, options)) return 3;
                int code = host.Run();
                if (host.Failure is not null) Console.Error.WriteLine($"pollentide: {host.Failure}");
                return code;
            }
        }
    }

    private static bool LoadFirstScene(Runtime rt, LaunchOptions options)
    {
        try
        {
            if (options.Scene is not null) rt.Scenes.LoadDevNow(options.Scene);
            else rt.Scenes.LoadNow(0);
            return true;
        }
        catch (Exception e)
        {
            // A scene that cannot be built is a broken build; say which and why in one line.
            Console.Error.WriteLine($"pollentide: the first scene could not be built: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }
}
