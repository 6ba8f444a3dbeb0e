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
    public List<PrefSeed> Prefs { get; } = new();
    public string? FeedUrl { get; private set; }
    public string? Scene { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Script { get; private set; }
    public bool Realtime { get; private set; }
    /// <summary>No window: fixed steps as fast as they go.</summary>
    public bool Headless { get; private set; }

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Path.GetFullPath(Value()); break;
                case "--set-pref": o.Prefs.Add(ParsePref(Value())); break;
                case "--feed-url": o.FeedUrl = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--frames":
                    var f = Value();
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new FormatException($"--frames wants a positive whole number, not '{f}'");
                    o.Frames = n;
                    break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Value()); break;
                case "--script": o.Script = Path.GetFullPath(Value()); break;
                case "--realtime": o.Realtime = true; break;
                case "--headless": o.Headless = true; break;
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        if (o.Headless && o.Screenshot is not null) throw new FormatException("--screenshot needs a window, not --headless");
        if (o.Headless && o.Realtime) throw new FormatException("--realtime needs a window, not --headless");
        return o;
    }

    /// <summary>"int:KEY=V", "float:KEY=V" or "string:KEY=V".</summary>
    public static PrefSeed ParsePref(string s)
    {
        int colon = s.IndexOf(':');
        int eq = colon < 0 ? -1 : s.IndexOf('=', colon + 1);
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
        foreach (var p in Prefs)
        {
            switch (p.Type)
            {
                case "int": store.SetInt(p.Key, int.Parse(p.Value, CultureInfo.InvariantCulture)); break;
                case "float": store.SetFloat(p.Key, float.Parse(p.Value, CultureInfo.InvariantCulture)); break;
                default: store.SetString(p.Key, p.Value); break;
            }
        }
        if (Prefs.Count > 0) store.Flush();
    }
}
