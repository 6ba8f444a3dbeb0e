namespace Pollentide.Game.Controls;

/// <summary>
/// The game's bindable actions: the driving keys and the keys of the interface. Another action joins by
/// adding a line to <see cref="Table"/> (or calling <c>InputBindings.Define</c> from its own code) and
/// reading it by id through <see cref="PlayerControls"/> or <c>InputBindings.Held/Pressed</c>.
/// </summary>
public static class GameControls
{
    public const string Throttle = "Throttle";
    public const string Brake = "Brake";
    public const string SteerLeft = "SteerLeft";
    public const string SteerRight = "SteerRight";
    public const string Handbrake = "Handbrake";
    public const string Nitro = "Nitro";
    /// <summary>The back key: Escape always (the game's screens are built on it), plus a second key and a pad button of the player's choice.</summary>
    public const string Back = "Back";
    public const string Help = "Help";
    // The head-up display's button shortcuts and the developer's brake-zone view.
    public const string PauseActive = "PauseActive";
    public const string PauseGame = "PauseGame";
    public const string Resume = "Resume";
    public const string BrakeZoneDebugView = "BrakeZoneDebugView";

    public const string Driving = "Driving", Interface = "Interface";

    public static readonly BindingDef[] Table =
    {
        new(Throttle, "Accelerate", Driving, KeyCode.W, KeyCode.UpArrow, FixedPad: "Pad RT"),
        new(Brake, "Brake / reverse", Driving, KeyCode.S, KeyCode.DownArrow, FixedPad: "Pad LT"),
        new(SteerLeft, "Steer left", Driving, KeyCode.A, KeyCode.LeftArrow, FixedPad: "L-Stick"),
        new(SteerRight, "Steer right", Driving, KeyCode.D, KeyCode.RightArrow, FixedPad: "L-Stick"),
        new(Handbrake, "Handbrake", Driving, Packages.DrivingKeys.Handbrake, KeyCode.None, Packages.DrivingKeys.HandbrakePad),
        new(Nitro, "Nitro", Driving, Packages.DrivingKeys.Nitro, Packages.DrivingKeys.NitroAlt, Packages.DrivingKeys.NitroPad),
        new(Back, "Back / pause", Interface, KeyCode.Escape, KeyCode.None, KeyCode.JoystickStart),
        new(Help, "Help (controls)", Interface, KeyCode.F1, KeyCode.None, KeyCode.JoystickBack),
        new(PauseActive, "Pause (II)", Interface, Gameplay.ShortcutKeys.PauseActive),
        new(PauseGame, "Sound panel", Interface, Gameplay.ShortcutKeys.PauseGame),
        new(Resume, "Resume", Interface, Gameplay.ShortcutKeys.Resume),
        new(BrakeZoneDebugView, "Brake-zone view", Interface, Gameplay.ShortcutKeys.BrakeZoneDebugView),
    };

    /// <summary>Slots the player cannot change (shown, not clickable).</summary>
    public static bool Locked(BindingDef def, BindingSlot slot) =>
        def.Id == Back && slot == BindingSlot.Key || def.FixedPad is not null && slot == BindingSlot.Pad;

    /// <summary>The runtime's bindings with the game's table in them (a test runtime without scenes gets it on first use).</summary>
    public static InputBindings Bindings(Runtime rt)
    {
        var b = InputBindings.Of(rt);
        if (!b.Has(Throttle)) Register(rt);
        return b;
    }

    public static void Register(Runtime rt)
    {
        var b = InputBindings.Of(rt);
        // The game's own first, so the page lists driving before the window keys.
        foreach (var d in Table) b.Define(d);
        b.Define(new BindingDef(InputBindings.Fullscreen, "Fullscreen", Interface, KeyCode.F11));
        b.Define(new BindingDef(InputBindings.DebugOverlay, "Debug overlay", Interface, KeyCode.F3));
        // The screens read Escape as back: the player's back bindings press it, and the pad's B is back in every menu.
        b.AliasTo(Back, KeyCode.Escape);
        b.FixedAlias(KeyCode.JoystickB, KeyCode.Escape);
    }
}
