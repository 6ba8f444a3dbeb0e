/*
 * Reads the command line into a LaunchOptions and can write the seeded preferences into a store.
 * Parse walks the arguments once, takes values through a local helper and passes preference seeds
 * to ParsePref, then checks which options exclude each other. Bad input throws a FormatException,
 * so a caller gets either a complete object or none. ApplyPrefs is a separate step for the host to
 * call once it has a PreferenceStore, and it relies on the type checks ParsePref made.
 */
using System.Globalization;

namespace Pollentide.Engine.Automation;

/// <summary>A preference seeded from the command line before the first scene.</summary>
public readonly record struct PrefSeed(string Type, string Key, string Value);

/// <summary>
/// The executable's options for tests and CI (players need none of them). Parse errors name the option,
/// so a mistyped CI line fails with a reason rather than running something else.
/// </summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; private set; }
    /// <summary>
    /// Kept in command line order, which decides the winner when a key is seeded twice.
    /// </summary>
    public List<PrefSeed> Prefs { get; } = new();
    public string? FeedUrl { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>
    /// Null without --frames; Parse lets only values above zero in.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Script { get; private set; }
    public bool Realtime { get; private set; }
    /// <summary>Writes the session's input as an input script (absolute path).</summary>
    public string? Record { get; private set; }
    /// <summary>
    /// Only a flag: Parse goes on after --help, so a bad option later on the line still throws.
    /// </summary>
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>Every option, one line each, as <c>--help</c> prints them.</summary>
    public static readonly (string Option, string Meaning)[] Options =
    {
        ("--help", "print these options and exit"),
        ("--version", "print the game's version and exit"),
        ("--data-dir DIR", "use DIR as the data folder (saves, logs, banner cache)"),
        ("--set-pref TYPE:KEY=V", "seed the saved state before the first scene; TYPE is int, float or string (repeatable)"),
        ("--feed-url URL", "cross-promotion feed address for this run"),
        ("--scene NAME", "open a development scene (showroom, test-track, city, stress, stress-single, stress-low, far-mesh, facade)"),
        ("--frames N", "quit after N frames"),
        ("--screenshot PATH", "write a PNG of the last frame"),
        ("--script FILE", "run an input script; each frame then advances a fixed 1/60 s unless --realtime"),
        ("--realtime", "in script mode, advance by the real frame time"),
        ("--headless", "run the real frame loop with no window, in fixed steps as fast as they go"),
        ("--record FILE", "play in fixed 1/60 s steps and write every input as an input script that --script replays"),
    };

    /// <summary>The text <c>--help</c> prints.</summary>
    public static string HelpText()
    {
        var sb = new System.Text.StringBuilder("Usage: Pollentide [options]\n\nOptions:\n");
        // Finds the widest option so the meanings line up. That is "--set-pref TYPE:KEY=V" at 21
        // characters, so options are padded to 23 and the meanings start after 25 with the indent.
        int w = 0;
        foreach (var (o, _) in Options) w = Math.Max(w, o.Length);
        foreach (var (o, m) in Options) sb.Append("  ").Append(o.PadRight(w + 2)).Append(m).Append('\n');
        return sb.ToString();
    }
    /// <summary>No window: fixed steps as fast as they go.</summary>
    public bool Headless { get; private set; }

    /// <summary>
    /// When an option is repeated the last value wins, except for --set-pref, which adds to the
    /// list.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the option and moves i onto it, so the loop does not read
            // it as an option. Whatever follows is taken, even text that starts with "--".
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                // Paths are made absolute here, against the working directory at launch, so a
                // later change of directory does not move them.
                case "--data-dir": o.DataDir = Path.GetFullPath(Value()); break;
                case "--set-pref": o.Prefs.Add(ParsePref(Value())); break;
                case "--feed-url": o.FeedUrl = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None allows digits only, so "-5", "+5" and " 5" are refused by
                    // the parse and "0" by the range test.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new FormatException($"--frames wants a positive whole number, not '{f}'");
                    o.Frames = n;
                    break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Value()); break;
                case "--script": o.Script = Path.GetFullPath(Value()); break;
                case "--realtime": o.Realtime = true; break;
                case "--record": o.Record = Path.GetFullPath(Value()); break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--headless": o.Headless = true; break;
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        // Checked after the loop, so the result does not depend on the order the options were
        // given in.
        if (o.Headless && o.Screenshot is not null) throw new FormatException("--screenshot needs a window, not --headless");
        if (o.Headless && o.Realtime) throw new FormatException("--realtime needs a window, not --headless");
        return o;
    }

    /// <summary>"int:KEY=V", "float:KEY=V" or "string:KEY=V".</summary>
    public static PrefSeed ParsePref(string s)
    {
        // Splits at the first colon and at the first '=' after it, so a key may hold colons and a
        // value may hold '='. "string:a:b=c=d" gives type string, key "a:b" and value "c=d".
        int colon = s.IndexOf(':');
        int eq = colon < 0 ? -1 : s.IndexOf('=', colon + 1);
        // Refuses a missing or empty type, a missing '=' and an empty key. For "int:=5" the colon
        // is at 3 and '=' at 4, which is not past colon + 1. An empty value gets through here and
        // is valid for a string only.
        if (colon <= 0 || eq <= colon + 1) throw new FormatException($"--set-pref wants TYPE:KEY=VALUE, not '{s}'");
        var type = s[..colon];
        var key = s[(colon + 1)..eq];
        var value = s[(eq + 1)..];
        switch (type)
        {
            case "int":
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) throw new FormatException($"--set-pref {key}: '{value}' is not an int");
                break;
            case "float":
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) throw new FormatException($"--set-pref {key}: '{value}' is not a float");
                break;
            case "string": break;
            default: throw new FormatException($"--set-pref type must be int, float or string, not '{type}'");
        }
        return new PrefSeed(type, key, value);
    }

    /// <summary>Writes the seeded preferences into the store.</summary>
    public void ApplyPrefs(PreferenceStore store)
    {
        // Seeds are written in order, so a later one for the same key overwrites an earlier one.
        foreach (var p in Prefs)
        {
            switch (p.Type)
            {
                case "int": store.SetInt(p.Key, int.Parse(p.Value, CultureInfo.InvariantCulture)); break;
                case "float": store.SetFloat(p.Key, float.Parse(p.Value, CultureInfo.InvariantCulture)); break;
                default: store.SetString(p.Key, p.Value); break;
            }
        }
        // With no seeds the store is left untouched and is not flushed.
        if (Prefs.Count > 0) store.Flush();
    }
}
