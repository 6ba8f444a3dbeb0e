using System.Numerics;

namespace Pollentide.Engine;

/// <summary>
/// Menus with a gamepad: the D-pad (or a flick of the left stick) moves the focus to the nearest control
/// in that direction whose centre a press reaches (not under a dialog), and A presses it; left and right
/// move a focused slider. The back button is the back key's business. The pointer moving takes the focus
/// away again.
/// </summary>
public sealed partial class UiSystem
{
    private Vector2 lastPointer;
    private int stickDir;

    /// <summary>The control the pad has focused, or null (the mouse is in use, or no pad press yet).</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Off while the pad drives (the gameplay scene turns it on only while play is frozen).</summary>
    public bool PadNavigationEnabled { get; set; } = true;

    private void NavigateWithPad(InputState input)
    {
        if (input.mousePosition != lastPointer) Focused = null;
        lastPointer = input.mousePosition;
        if (!PadNavigationEnabled)
        {
            Focused = null;
            return;
        }
        if (Focused is not null && !Reachable(Focused)) Focused = null;

        var dir = Vector2.Zero;
        if (input.GetKeyDown(KeyCode.JoystickDpadUp)) dir = new Vector2(0, -1);
        else if (input.GetKeyDown(KeyCode.JoystickDpadDown)) dir = new Vector2(0, 1);
        else if (input.GetKeyDown(KeyCode.JoystickDpadLeft)) dir = new Vector2(-1, 0);
        else if (input.GetKeyDown(KeyCode.JoystickDpadRight)) dir = new Vector2(1, 0);
        else dir = StickFlick(input);
        // Left and right on a focused slider move its value (a twentieth of its range), not the focus.
        if (dir.X != 0 && Focused is Slider slider && slider.IsInteractable())
            slider.normalizedValue += dir.X * 0.05f;
        else if (dir != Vector2.Zero) MoveFocus(dir);

        if (input.GetKeyDown(KeyCode.JoystickA) && Focused is not null && Focused.IsInteractable()) Focused.Click();
    }

    /// <summary>A stick pushed past half way counts once, until it comes back to the middle.</summary>
    private Vector2 StickFlick(InputState input)
    {
        float x = input.stickX, y = -input.stickY;
        int now = MathF.Abs(x) < 0.5f && MathF.Abs(y) < 0.5f ? 0 : MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? 1 : 2) : (y > 0 ? 3 : 4);
        if (now == stickDir) return Vector2.Zero;
        stickDir = now;
        return now switch { 1 => new(1, 0), 2 => new(-1, 0), 3 => new(0, 1), 4 => new(0, -1), _ => Vector2.Zero };
    }

    /// <summary>Moves the focus one step; with nothing focused, takes the control nearest the top left.</summary>
    public void MoveFocus(Vector2 dir)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        var from = Focused?.rectTransform.ScreenRect.center;
        foreach (var s in selectables)
        {
            if (s == (object?)Focused || !s.IsInteractable() || !Reachable(s)) continue;
            var c = s.rectTransform.ScreenRect.center;
            float score;
            if (from is null) score = c.X + c.Y * 4;
            else
            {
                var d = c - from.Value;
                float along = Vector2.Dot(d, dir);
                if (along <= 1) continue;
                float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
                score = along + across * 2;
            }
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best is not null) Focused = best;
    }

    private bool Reachable(Selectable s)
    {
        if (!s.isActiveAndEnabled || s.IsDestroyed) return false;
        var r = s.rectTransform.ScreenRect;
        return r.width > 0 && r.height > 0 && HitTest(r.center, out _) == (object)s;
    }
}
