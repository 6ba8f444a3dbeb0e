using System.Globalization;

namespace Pollentide.Engine;

public enum WindowMode { Windowed, Borderless }

/// <summary>A window size in pixels.</summary>
public readonly record struct DisplaySize(int Width, int Height)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width} x {Height}");
}

/// <summary>What the player chose for the window. <see cref="FrameCap"/> 0 means unlimited.</summary>
public readonly record struct WindowSettings(WindowMode Mode, int Width, int Height, bool VSync, int FrameCap, float UiScale)
{
    public static readonly WindowSettings Default = new(WindowMode.Windowed, 1280, 720, true, 60, 1f);

    /// <summary>The frame caps offered; 0 is unlimited.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    /// <summary>
    /// The interface scales offered. Canvases already scale with the window, so at 100% the screens fill a
    /// 16:9 window; a larger interface would push panels off it, a smaller one leaves more of the view.
    /// </summary>
    public static readonly float[] UiScales = { 0.7f, 0.8f, 0.9f, 1f };
}

/// <summary>
/// The window between the game and the desktop front end. The game asks for settings (saved in the
/// preference store under their own keys); the front end applies each new request, reports the sizes the
/// monitor offers, whether the window has the focus, and plays gamepad rumble. Headless runs keep the
/// requests and report nothing.
/// </summary>
public sealed class WindowControl
{
    public const string ModeKey = "DisplayWindowMode";
    public const string WidthKey = "DisplayWidth";
    public const string HeightKey = "DisplayHeight";
    public const string VSyncKey = "DisplayVSync";
    public const string FrameCapKey = "DisplayFrameCap";
    public const string UiScaleKey = "DisplayUiScale";

    private readonly Runtime rt;
    private readonly List<DisplaySize> sizes = new() { new DisplaySize(1280, 720) };

    public WindowControl(Runtime rt)
    {
        this.rt = rt;
        // An erased save starts the window over too, without writing its keys back.
        rt.Prefs.Erased += () =>
        {
            Settings = WindowSettings.Default;
            rt.Ui.UiScale = 1;
            Revision++;
        };
    }

    // Looked up every frame: the capturing lambda lives in its own method, so a lookup allocates nothing.
    public static WindowControl Of(Runtime rt) => rt.Services.Get<WindowControl>() ?? Create(rt);

    private static WindowControl Create(Runtime rt) => rt.Services.GetOrAdd(() => new WindowControl(rt));

    /// <summary>The settings asked for last.</summary>
    public WindowSettings Settings { get; private set; } = WindowSettings.Default;

    /// <summary>Goes up with every request, so the front end applies each once.</summary>
    public int Revision { get; private set; }

    /// <summary>Sizes a window may take on this monitor, smallest first (the monitor's own size last).</summary>
    public IReadOnlyList<DisplaySize> Sizes => sizes;

    /// <summary>What the window is now, as the front end last reported it.</summary>
    public WindowMode ActualMode { get; set; }
    public DisplaySize ActualSize { get; set; } = new(1280, 720);

    /// <summary>Whether the window has the keyboard focus (always true headless).</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Set while the window has no focus and the game asked for silence.</summary>
    public bool MutedUnfocused { get; set; }

    /// <summary>Strongest rumble asked for this frame (0..1) and for how long; the front end takes and clears it.</summary>
    public float RumbleStrength { get; private set; }
    public float RumbleSeconds { get; private set; }

    public void Rumble(float strength, float seconds)
    {
        if (strength <= RumbleStrength) return;
        RumbleStrength = Math.Clamp(strength, 0, 1);
        RumbleSeconds = seconds;
    }

    public void ClearRumble() => RumbleStrength = RumbleSeconds = 0;

    /// <summary>The front end's list of sizes (any order); duplicates are dropped.</summary>
    public void SetSizes(IEnumerable<DisplaySize> available)
    {
        sizes.Clear();
        foreach (var s in available) if (s.Width > 0 && s.Height > 0 && !sizes.Contains(s)) sizes.Add(s);
        sizes.Sort(static (a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
    }

    /// <summary>Asks for new settings: saved at once, applied by the front end on its next frame.</summary>
    public void Request(WindowSettings s)
    {
        s = Sanitise(s);
        Settings = s;
        Revision++;
        Save(rt.Prefs, s);
        rt.Ui.UiScale = s.UiScale;
    }

    /// <summary>Takes the saved settings (start of a run); nothing is written when nothing is saved.</summary>
    public void LoadSaved()
    {
        Settings = Sanitise(Load(rt.Prefs));
        rt.Ui.UiScale = Settings.UiScale;
        Revision++;
    }

    public static WindowSettings Load(PreferenceStore p)
    {
        var d = WindowSettings.Default;
        var mode = p.GetString(ModeKey, "") == nameof(WindowMode.Borderless) ? WindowMode.Borderless : WindowMode.Windowed;
        return new WindowSettings(mode, p.GetInt(WidthKey, d.Width), p.GetInt(HeightKey, d.Height),
            p.GetInt(VSyncKey, d.VSync ? 1 : 0) != 0, p.GetInt(FrameCapKey, d.FrameCap), p.GetFloat(UiScaleKey, d.UiScale));
    }

    public static void Save(PreferenceStore p, WindowSettings s)
    {
        p.SetString(ModeKey, s.Mode.ToString());
        p.SetInt(WidthKey, s.Width);
        p.SetInt(HeightKey, s.Height);
        p.SetInt(VSyncKey, s.VSync ? 1 : 0);
        p.SetInt(FrameCapKey, s.FrameCap);
        p.SetFloat(UiScaleKey, s.UiScale);
    }

    /// <summary>A damaged or hand-edited value falls back to something the window can take.</summary>
    public static WindowSettings Sanitise(WindowSettings s)
    {
        var d = WindowSettings.Default;
        int w = s.Width is >= 320 and <= 16384 ? s.Width : d.Width;
        int h = s.Height is >= 240 and <= 16384 ? s.Height : d.Height;
        int cap = Array.IndexOf(WindowSettings.FrameCaps, s.FrameCap) >= 0 ? s.FrameCap : d.FrameCap;
        float ui = float.IsFinite(s.UiScale) ? Math.Clamp(s.UiScale, 0.5f, 1f) : 1f;
        return new WindowSettings(s.Mode, w, h, s.VSync, cap, ui);
    }
}
