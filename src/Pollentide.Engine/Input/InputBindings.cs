namespace Pollentide.Engine;

/// <summary>Which of an action's three bindings: the main key, a second key, a gamepad button.</summary>
public enum BindingSlot { Key, Alt, Pad }

/// <summary>An action the player can bind, with its defaults. <see cref="Group"/> orders the controls page.</summary>
/// <param name="FixedPad">Shown in the pad column in place of a button for actions the pad drives by an axis ("Pad RT").</param>
public sealed record BindingDef(string Id, string Label, string Group, KeyCode Key, KeyCode Alt = KeyCode.None, KeyCode Pad = KeyCode.None, string? FixedPad = null);

/// <summary>
/// The one table of bindable actions. Code that reads a key the player may change asks here by action
/// id (<see cref="Held"/>, <see cref="Pressed"/>) instead of naming the key. An action joins the table with
/// <see cref="Define"/> (the first definition of an id wins, so a late caller cannot move someone's
/// default); a binding the player changed is saved under "Bind_" + id + "_Key" / "_Alt" / "_Pad" as the
/// key's name. Lookups allocate nothing.
/// </summary>
public sealed class InputBindings
{
    // Ids read outside the game (the desktop front end): defined here so they exist in every run.
    public const string Fullscreen = "Fullscreen";
    public const string DebugOverlay = "DebugOverlay";

    private sealed class Entry
    {
        public required BindingDef Def;
        public KeyCode Key, Alt, Pad;
        public KeyCode Get(BindingSlot s) => s == BindingSlot.Key ? Key : s == BindingSlot.Alt ? Alt : Pad;
        public void Set(BindingSlot s, KeyCode k)
        {
            if (s == BindingSlot.Key) Key = k; else if (s == BindingSlot.Alt) Alt = k; else Pad = k;
        }
    }

    private readonly Runtime rt;
    private readonly List<Entry> entries = new();
    private readonly Dictionary<string, Entry> byId = new(StringComparer.Ordinal);
    private readonly List<BindingDef> defs = new();

    /// <summary>Goes up with every change, so a page showing bindings knows when to redraw.</summary>
    public int Revision { get; private set; }

    private readonly List<(string Id, KeyCode Target)> aliasActions = new();
    private readonly List<(KeyCode From, KeyCode To)> fixedAliases = new();

    public InputBindings(Runtime rt)
    {
        this.rt = rt;
        rt.Prefs.Erased += ResetToDefaults;
    }

    /// <summary>Every binding of the action also presses <paramref name="target"/> (code that reads that key follows the player's choice).</summary>
    public void AliasTo(string id, KeyCode target)
    {
        aliasActions.Add((id, target));
        RefreshAliases();
    }

    /// <summary>A key that always presses another (not shown on the controls page).</summary>
    public void FixedAlias(KeyCode from, KeyCode to)
    {
        fixedAliases.Add((from, to));
        RefreshAliases();
    }

    private void RefreshAliases()
    {
        var pairs = new List<(KeyCode, KeyCode)>(fixedAliases);
        foreach (var (id, target) in aliasActions)
            if (byId.TryGetValue(id, out var e))
                foreach (var slot in AllSlots) pairs.Add((e.Get(slot), target));
        rt.Input.SetAliases(pairs);
    }

    // Looked up every frame: the capturing lambda lives in its own method, so a lookup allocates nothing.
    public static InputBindings Of(Runtime rt) => rt.Services.Get<InputBindings>() ?? Create(rt);

    private static InputBindings Create(Runtime rt) => rt.Services.GetOrAdd(() => new InputBindings(rt));

    /// <summary>The actions in the order they joined.</summary>
    public IReadOnlyList<BindingDef> Definitions => defs;

    /// <summary>Adds an action (and takes its saved bindings); an id already present keeps its first definition.</summary>
    public void Define(BindingDef def)
    {
        if (byId.ContainsKey(def.Id)) return;
        var e = new Entry { Def = def, Key = def.Key, Alt = def.Alt, Pad = def.Pad };
        foreach (var slot in AllSlots)
        {
            var saved = rt.Prefs.GetString(PrefKey(def.Id, slot), "");
            if (saved.Length > 0 && Enum.TryParse<KeyCode>(saved, out var k) && Enum.IsDefined(k) && IsPadKey(k) == (slot == BindingSlot.Pad)) e.Set(slot, k);
        }
        entries.Add(e);
        byId[def.Id] = e;
        defs.Add(def);
        Revision++;
        RefreshAliases();
    }

    public static readonly BindingSlot[] AllSlots = { BindingSlot.Key, BindingSlot.Alt, BindingSlot.Pad };

    public static string PrefKey(string id, BindingSlot slot) => "Bind_" + id + "_" + slot;

    public bool Has(string id) => byId.ContainsKey(id);

    public KeyCode Get(string id, BindingSlot slot) => byId.TryGetValue(id, out var e) ? e.Get(slot) : KeyCode.None;

    /// <summary>Binds a key (None clears the slot) and saves it. Keys go in key slots, pad buttons in the pad slot.</summary>
    public bool Set(string id, BindingSlot slot, KeyCode key)
    {
        if (!byId.TryGetValue(id, out var e)) return false;
        if (key != KeyCode.None && IsPadKey(key) != (slot == BindingSlot.Pad)) return false;
        e.Set(slot, key);
        rt.Prefs.SetString(PrefKey(id, slot), key.ToString());
        Revision++;
        RefreshAliases();
        return true;
    }

    /// <summary>Every action back to its default; the saved bindings are removed.</summary>
    public void ResetToDefaults()
    {
        foreach (var e in entries)
        {
            e.Key = e.Def.Key; e.Alt = e.Def.Alt; e.Pad = e.Def.Pad;
            foreach (var slot in AllSlots) rt.Prefs.DeleteKey(PrefKey(e.Def.Id, slot));
        }
        Revision++;
        RefreshAliases();
    }

    /// <summary>Another action bound to the same key, if any (the controls page shows it).</summary>
    public string? ConflictOf(string id, BindingSlot slot)
    {
        var k = Get(id, slot);
        if (k == KeyCode.None) return null;
        foreach (var e in entries)
        {
            if (e.Def.Id == id) continue;
            if (e.Key == k || e.Alt == k || e.Pad == k) return e.Def.Id;
        }
        return null;
    }

    public string LabelOf(string id) => byId.TryGetValue(id, out var e) ? e.Def.Label : id;

    public bool Held(string id)
    {
        if (!byId.TryGetValue(id, out var e)) return false;
        var i = rt.Input;
        return e.Key != KeyCode.None && i.GetKey(e.Key) || e.Alt != KeyCode.None && i.GetKey(e.Alt) || e.Pad != KeyCode.None && i.GetKey(e.Pad);
    }

    public bool Pressed(string id)
    {
        if (!byId.TryGetValue(id, out var e)) return false;
        var i = rt.Input;
        return e.Key != KeyCode.None && i.GetKeyDown(e.Key) || e.Alt != KeyCode.None && i.GetKeyDown(e.Alt) || e.Pad != KeyCode.None && i.GetKeyDown(e.Pad);
    }

    public static bool IsPadKey(KeyCode k) => k >= KeyCode.JoystickA;

    /// <summary>A key's name as the controls page and the help show it.</summary>
    public static string DisplayName(KeyCode k) => k switch
    {
        KeyCode.None => "-",
        KeyCode.UpArrow => "Up", KeyCode.DownArrow => "Down", KeyCode.LeftArrow => "Left", KeyCode.RightArrow => "Right",
        KeyCode.LeftShift => "L-Shift", KeyCode.RightShift => "R-Shift", KeyCode.LeftControl => "L-Ctrl", KeyCode.RightControl => "R-Ctrl",
        KeyCode.LeftAlt => "L-Alt", KeyCode.RightAlt => "R-Alt", KeyCode.Return => "Enter",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        KeyCode.JoystickA => "Pad A", KeyCode.JoystickB => "Pad B", KeyCode.JoystickX => "Pad X", KeyCode.JoystickY => "Pad Y",
        KeyCode.JoystickStart => "Pad Start", KeyCode.JoystickBack => "Pad Back", KeyCode.JoystickLB => "Pad LB", KeyCode.JoystickRB => "Pad RB",
        KeyCode.JoystickDpadUp => "Pad Up", KeyCode.JoystickDpadDown => "Pad Down", KeyCode.JoystickDpadLeft => "Pad Left", KeyCode.JoystickDpadRight => "Pad Right",
        KeyCode.JoystickLeftStick => "Pad L-Stick", KeyCode.JoystickRightStick => "Pad R-Stick",
        _ => k.ToString(),
    };
}
