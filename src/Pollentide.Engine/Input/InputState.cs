using System.Numerics;

namespace Pollentide.Engine;

/// <summary>Keys the game reads. The desktop front end maps its keyboard into these.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Escape, Return, Space, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    // Gamepad buttons come through as keys so bindings stay in one place.
    JoystickA, JoystickB, JoystickX, JoystickY, JoystickStart, JoystickBack, JoystickLB, JoystickRB,
    JoystickDpadUp, JoystickDpadDown, JoystickDpadLeft, JoystickDpadRight, JoystickLeftStick, JoystickRightStick,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (on the desktop: the left mouse button). Positions are window pixels, origin top-left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>What the host saw this frame; filled by the desktop front end, by input scripts and by tests.</summary>
public sealed class InputFrame
{
    public readonly HashSet<KeyCode> HeldKeys = new();
    public Vector2 MousePosition;
    public bool MouseLeft, MouseRight;
    public float Wheel;
    /// <summary>Gamepad left stick and triggers, -1..1 and 0..1.</summary>
    public float StickX, StickY, TriggerLeft, TriggerRight;
    public bool HasGamepad;
    /// <summary>Key presses that began and ended between two frames still count as one press.</summary>
    public readonly List<KeyCode> Tapped = new();
}

/// <summary>Per-frame input: what went down, what is held, what went up, and the single touch.</summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> held = new(), down = new(), up = new(), prevHeld = new();
    private readonly List<KeyCode> tappedUp = new();
    private bool mouseWasDown;
    private Vector2 lastMouse;
    private Touch touch;
    private bool hasTouch;

    /// <summary>The host writes the next frame's input here before calling <c>Runtime.Frame</c>.</summary>
    public InputFrame Next { get; } = new();

    public Vector2 mousePosition { get; private set; }
    public bool mouseLeft { get; private set; }
    public bool mouseLeftDown { get; private set; }
    public bool mouseLeftUp { get; private set; }
    public bool mouseRight { get; private set; }
    public float wheel { get; private set; }
    public float stickX { get; private set; }
    public float stickY { get; private set; }
    public float triggerLeft { get; private set; }
    public float triggerRight { get; private set; }
    public bool hasGamepad { get; private set; }

    private readonly List<(KeyCode From, KeyCode To)> aliases = new();

    /// <summary>Keys that also press another key (a pad button that works as the back key).</summary>
    public void SetAliases(IEnumerable<(KeyCode From, KeyCode To)> pairs)
    {
        aliases.Clear();
        foreach (var p in pairs) if (p.From != KeyCode.None && p.From != p.To) aliases.Add(p);
    }

    private void Tap(KeyCode k)
    {
        if (held.Contains(k)) return;
        down.Add(k);
        held.Add(k);
        tappedUp.Add(k); // released next frame
    }

    internal void BeginFrame()
    {
        var n = Next;
        down.Clear();
        up.Clear();
        held.Clear();
        foreach (var k in n.HeldKeys) held.Add(k);
        for (int i = 0; i < aliases.Count; i++)
            if (held.Contains(aliases[i].From)) held.Add(aliases[i].To);
        foreach (var k in held) if (!prevHeld.Contains(k)) down.Add(k);
        foreach (var k in prevHeld) if (!held.Contains(k)) up.Add(k);
        foreach (var k in tappedUp) up.Add(k);
        tappedUp.Clear();
        prevHeld.Clear();
        foreach (var k in held) prevHeld.Add(k);
        foreach (var k in n.Tapped)
        {
            Tap(k);
            for (int i = 0; i < aliases.Count; i++)
                if (aliases[i].From == k) Tap(aliases[i].To);
        }
        n.Tapped.Clear();

        mousePosition = n.MousePosition;
        mouseLeftDown = n.MouseLeft && !mouseWasDown;
        mouseLeftUp = !n.MouseLeft && mouseWasDown;
        mouseLeft = n.MouseLeft;
        mouseRight = n.MouseRight;
        wheel = n.Wheel;
        n.Wheel = 0;
        stickX = n.StickX; stickY = n.StickY; triggerLeft = n.TriggerLeft; triggerRight = n.TriggerRight; hasGamepad = n.HasGamepad;

        if (mouseLeftDown)
        {
            touch = new Touch { fingerId = 0, position = mousePosition, deltaPosition = Vector2.Zero, phase = TouchPhase.Began };
            hasTouch = true;
        }
        else if (n.MouseLeft && hasTouch)
        {
            var d = mousePosition - lastMouse;
            touch.deltaPosition = d;
            touch.position = mousePosition;
            touch.phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        else if (mouseLeftUp && hasTouch)
        {
            touch.deltaPosition = mousePosition - lastMouse;
            touch.position = mousePosition;
            touch.phase = TouchPhase.Ended;
        }
        else hasTouch = false;
        lastMouse = mousePosition;
        mouseWasDown = n.MouseLeft;
    }

    /// <summary>A key or pad button that went down this frame (the lowest code when several did), else None.</summary>
    public KeyCode FirstKeyDown()
    {
        var first = KeyCode.None;
        foreach (var k in down) if (first == KeyCode.None || k < first) first = k;
        return first;
    }

    public bool GetKey(KeyCode k) => held.Contains(k);
    public bool GetKeyDown(KeyCode k) => down.Contains(k);
    public bool GetKeyUp(KeyCode k) => up.Contains(k);
    public int touchCount => hasTouch ? 1 : 0;
    public Touch GetTouch(int i) => i == 0 && hasTouch ? touch : throw new ArgumentOutOfRangeException(nameof(i));
}

/// <summary>Input facade for components.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static Vector2 mousePosition => S.mousePosition;
    public static bool GetMouseButton(int b) => b == 0 ? S.mouseLeft : b == 1 && S.mouseRight;
    public static bool GetMouseButtonDown(int b) => b == 0 && S.mouseLeftDown;
    public static bool GetMouseButtonUp(int b) => b == 0 && S.mouseLeftUp;
    public static float mouseScroll => S.wheel;

    /// <summary>Steering axis: A/D or the arrows, plus the gamepad's left stick; -1..1.</summary>
    public static float Horizontal
    {
        get
        {
            var s = S;
            float k = (s.GetKey(KeyCode.D) || s.GetKey(KeyCode.RightArrow) ? 1 : 0) - (s.GetKey(KeyCode.A) || s.GetKey(KeyCode.LeftArrow) ? 1 : 0);
            return MathEx.Clamp(k + (MathF.Abs(s.stickX) > 0.15f ? s.stickX : 0), -1, 1);
        }
    }

    /// <summary>Throttle axis: W/S or the arrows, plus the gamepad's triggers; -1..1.</summary>
    public static float Vertical
    {
        get
        {
            var s = S;
            float k = (s.GetKey(KeyCode.W) || s.GetKey(KeyCode.UpArrow) ? 1 : 0) - (s.GetKey(KeyCode.S) || s.GetKey(KeyCode.DownArrow) ? 1 : 0);
            return MathEx.Clamp(k + s.triggerRight - s.triggerLeft, -1, 1);
        }
    }
}
