/*
 * Turns the text of an input script into a checked list of commands. Parse splits the text into
 * lines, Tokenize cuts a line into words, and Build checks the argument count and values and makes
 * a ScriptCommand, with ParseKey resolving key names. The first bad line stops the reading with a
 * FormatException that carries the script's name and line number. ScriptRunner and RecordedInput
 * later index Args and Numbers without checking lengths, so the order and count that Build stores
 * must stay in step with them.
 */
using System.Globalization;
using System.Text;

namespace Pollentide.Engine.Automation;

/// <summary>
/// A new op needs a case in Build to be read and one in ScriptRunner.Run to act. Without the second
/// it falls into Run's default branch, where Check returns null and the command passes as if an
/// expectation had held.
/// </summary>
public enum ScriptOp
{
    Wait, Key, Down, Up, Hold, Click, ClickAt, Drag, Screenshot,
    ExpectScene, ExpectActive, ExpectInactive, ExpectText, ExpectPref, ExpectLog, Warp, DriveTo, Quit,
    // The raw input a recorded session writes, and the pose it ends on.
    Mouse, MouseDown, MouseUp, Wheel, Pad, ExpectPose,
}

/// <summary>One line of an input script, checked when the script is read.</summary>
public sealed record ScriptCommand(int Line, ScriptOp Op, string Source, string[] Args, float[] Numbers, KeyCode Key)
{
    /// <summary>
    /// The first argument as written, or "" for a command with none, such as quit. Commands that
    /// work on a name read it here.
    /// </summary>
    public string Text => Args.Length > 0 ? Args[0] : "";
    public override string ToString() => Source;
}

/// <summary>
/// An input script: one command a line, '#' starts a comment, text in double quotes is one argument.
/// Every line is checked on reading, so a typo fails the run before the game starts.
/// </summary>
public sealed class InputScript
{
    public string Name { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>
    /// Private, so a script comes only from Parse and its commands have been through Build.
    /// </summary>
    private InputScript(string name, List<ScriptCommand> commands)
    {
        Name = name;
        Commands = commands;
    }

    /// <summary>
    /// Error messages show the file name without its folder. Failures to read the file reach the
    /// caller as they are, not as FormatException.
    /// </summary>
    public static InputScript Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    public static InputScript Parse(string text, string name = "script")
    {
        var list = new List<ScriptCommand>();
        var lines = text.Split('\n');
        // Lines are counted from 1 in messages and in ScriptCommand.Line, and blank or comment
        // lines count too. A '\r' left by a Windows line ending is whitespace to Tokenize and
        // drops out.
        for (int i = 0; i < lines.Length; i++)
        {
            var tokens = Tokenize(lines[i], out var error);
            if (error is not null) throw new FormatException($"{name}:{i + 1}: {error}");
            if (tokens.Count == 0) continue;
            try
            {
                list.Add(Build(i + 1, lines[i].Trim(), tokens));
            }
            catch (FormatException e)
            {
                throw new FormatException($"{name}:{i + 1}: {e.Message}");
            }
        }
        return new InputScript(name, list);
    }

    /// <summary>Splits a line into words; a double-quoted part is one word, '#' outside quotes ends the line.</summary>
    internal static List<string> Tokenize(string line, out string? error)
    {
        error = null;
        var tokens = new List<string>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break;
            if (c == '"')
            {
                // Reads up to the closing quote. Since the word is added even when empty, "" is a
                // real, empty argument, and a '#' inside the quotes is plain text.
                int j = i + 1;
                sb.Clear();
                while (j < line.Length && line[j] != '"')
                {
                    // \" and \\ let a text hold a quote.
                    if (line[j] == '\\' && j + 1 < line.Length && line[j + 1] is '"' or '\\') { sb.Append(line[j + 1]); j += 2; continue; }
                    sb.Append(line[j]);
                    j++;
                }
                // The words found so far are returned with the error, so a caller has to look at
                // the error first.
                if (j >= line.Length) { error = "unclosed quote"; return tokens; }
                tokens.Add(sb.ToString());
                i = j + 1;
                continue;
            }
            // A bare word ends at whitespace or '#'. A quote in the middle of it is an ordinary
            // character, so a"b c" becomes the two words a"b and c".
            int k = i;
            while (k < line.Length && !char.IsWhiteSpace(line[k]) && line[k] != '#') k++;
            tokens.Add(line[i..k]);
            i = k;
        }
        return tokens;
    }

    /// <summary>
    /// Maps the command word, which is case-sensitive, to an op and converts its arguments. Count
    /// must come before Num or ParseKey in a case, because those index args directly and would
    /// otherwise fail with an index error that Parse does not catch.
    /// </summary>
    private static ScriptCommand Build(int line, string source, List<string> t)
    {
        string cmd = t[0];
        var args = t.Skip(1).ToArray();
        void Count(int n)
        {
            if (args.Length != n) throw new FormatException($"{cmd} takes {n} argument{(n == 1 ? "" : "s")}, got {args.Length}");
        }
        // Reads argument i with '.' as the decimal point whatever the machine's culture, and
        // refuses NaN and infinities. With positive set only values below zero are refused, so
        // "wait 0" is valid.
        float Num(int i, bool positive = false)
        {
            if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || float.IsNaN(v) || float.IsInfinity(v))
                throw new FormatException($"{cmd}: '{args[i]}' is not a number");
            if (positive && v < 0) throw new FormatException($"{cmd}: '{args[i]}' must not be negative");
            return v;
        }
        switch (cmd)
        {
            case "wait": Count(1); return new(line, ScriptOp.Wait, source, args, new[] { Num(0, true) }, KeyCode.None);
            case "key": Count(1); return new(line, ScriptOp.Key, source, args, Array.Empty<float>(), ParseKey(args[0]));
            case "down": Count(1); return new(line, ScriptOp.Down, source, args, Array.Empty<float>(), ParseKey(args[0]));
            case "up": Count(1); return new(line, ScriptOp.Up, source, args, Array.Empty<float>(), ParseKey(args[0]));
            case "hold": Count(2); return new(line, ScriptOp.Hold, source, args, new[] { Num(1, true) }, ParseKey(args[0]));
            case "click": Count(1); return new(line, ScriptOp.Click, source, args, Array.Empty<float>(), KeyCode.None);
            case "clickat": Count(2); return new(line, ScriptOp.ClickAt, source, args, new[] { Num(0), Num(1) }, KeyCode.None);
            // Numbers holds the start x and y, the end x and y, then the seconds, which is the
            // order ScriptRunner reads them in.
            case "drag": Count(5); return new(line, ScriptOp.Drag, source, args, new[] { Num(0), Num(1), Num(2), Num(3), Num(4, true) }, KeyCode.None);
            case "screenshot": Count(1); return new(line, ScriptOp.Screenshot, source, args, Array.Empty<float>(), KeyCode.None);
            case "expect-scene":
                Count(1);
                if (!int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var idx)) throw new FormatException($"expect-scene: '{args[0]}' is not a build index");
                // The index travels as a float and is cast back to int in Check, which is exact up
                // to 16,777,216.
                return new(line, ScriptOp.ExpectScene, source, args, new float[] { idx }, KeyCode.None);
            case "expect-active": Count(1); return new(line, ScriptOp.ExpectActive, source, args, Array.Empty<float>(), KeyCode.None);
            case "expect-inactive": Count(1); return new(line, ScriptOp.ExpectInactive, source, args, Array.Empty<float>(), KeyCode.None);
            case "expect-text": Count(1); return new(line, ScriptOp.ExpectText, source, args, Array.Empty<float>(), KeyCode.None);
            case "expect-log": Count(1); return new(line, ScriptOp.ExpectLog, source, args, Array.Empty<float>(), KeyCode.None);
            case "expect-pref":
                Count(3);
                // The guarded cases catch only values that do not parse. A good int or float fails
                // its guard and reaches the shared case below. CheckPref relies on this, as it
                // parses the value again with no handling of errors.
                switch (args[0])
                {
                    case "int" when !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _):
                        throw new FormatException($"expect-pref: '{args[2]}' is not an int");
                    case "float" when !float.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out _):
                        throw new FormatException($"expect-pref: '{args[2]}' is not a float");
                    case "int" or "float" or "string": break;
                    default: throw new FormatException($"expect-pref: type must be int, float or string, not '{args[0]}'");
                }
                return new(line, ScriptOp.ExpectPref, source, args, Array.Empty<float>(), KeyCode.None);
            case "warp": Count(1); return new(line, ScriptOp.Warp, source, args, Array.Empty<float>(), KeyCode.None);
            case "drive-to": Count(2); return new(line, ScriptOp.DriveTo, source, args, new[] { Num(1, true) }, KeyCode.None);
            case "quit": Count(0); return new(line, ScriptOp.Quit, source, args, Array.Empty<float>(), KeyCode.None);
            case "mouse": Count(2); return new(line, ScriptOp.Mouse, source, args, new[] { Num(0), Num(1) }, KeyCode.None);
            case "mouse-down" or "mouse-up":
                Count(1);
                if (args[0] is not ("left" or "right")) throw new FormatException($"{cmd}: the button is left or right, not '{args[0]}'");
                return new(line, cmd == "mouse-down" ? ScriptOp.MouseDown : ScriptOp.MouseUp, source, args, Array.Empty<float>(), KeyCode.None);
            case "wheel": Count(1); return new(line, ScriptOp.Wheel, source, args, new[] { Num(0) }, KeyCode.None);
            case "pad":
                // "pad off" is stored with no numbers, and RecordedInput.Apply tells it from a pad
                // state by that length. The other form gives stick x, stick y, left trigger and
                // right trigger.
                if (args.Length == 1 && args[0] == "off") return new(line, ScriptOp.Pad, source, args, Array.Empty<float>(), KeyCode.None);
                Count(4);
                return new(line, ScriptOp.Pad, source, args, new[] { Num(0), Num(1), Num(2), Num(3) }, KeyCode.None);
            case "expect-pose":
                Count(7);
                // The object's name is argument 0, so the numbers start at argument 1:
                // Numbers[0..2] is the position and Numbers[3..5] the Euler angles.
                return new(line, ScriptOp.ExpectPose, source, args, new[] { Num(1), Num(2), Num(3), Num(4), Num(5), Num(6) }, KeyCode.None);
            default: throw new FormatException($"unknown command '{cmd}'");
        }
    }

    /// <summary>Key names as scripts write them: Escape, W, Up, Space, F11, 1, Enter, or any engine key name.</summary>
    public static KeyCode ParseKey(string name)
    {
        // The short names are tried first and in lower case, so "up" and "UP" both give the arrow
        // key.
        switch (name.ToLowerInvariant())
        {
            case "up": return KeyCode.UpArrow;
            case "down": return KeyCode.DownArrow;
            case "left": return KeyCode.LeftArrow;
            case "right": return KeyCode.RightArrow;
            case "enter": return KeyCode.Return;
            case "esc": return KeyCode.Escape;
            case "shift": return KeyCode.LeftShift;
            case "ctrl" or "control": return KeyCode.LeftControl;
            case "alt": return KeyCode.LeftAlt;
        }
        // Digits are handled before the enum lookup, which would read "1" as a numeric value
        // rather than a key name. '7' becomes Alpha0 + 7, so the Alpha keys must be consecutive in
        // KeyCode.
        if (name.Length == 1 && name[0] is >= '0' and <= '9') return KeyCode.Alpha0 + (name[0] - '0');
        // Enum.TryParse also accepts plain numbers, so the int test refuses text such as "13",
        // which would otherwise become whatever key has that value.
        if (Enum.TryParse<KeyCode>(name, ignoreCase: true, out var k) && k != KeyCode.None && !int.TryParse(name, out _)) return k;
        throw new FormatException($"unknown key '{name}'");
    }
}
