/*
 * Gives controls a common pointer contract: UiSystem calls PointerDown, PointerDrag and Click on
 * the pressed control, and sets state on each pointer pass after asking IsInteractable.
 */
using System.Numerics;

namespace Pollentide.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>A control that reacts to the pointer.</summary>
public abstract class Selectable : UiElement
{
    public bool interactable = true;
    /// <summary>The graphic tinted by the control's state.</summary>
    public Graphic? targetGraphic;
    public SelectionState state { get; internal set; }

    public bool IsInteractable()
    {
        if (!interactable) return false;
        // The walk starts at the control's own object, so one non-interactable group there or on
        // any ancestor disables it.
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.interactable) return false;
        }
        return true;
    }

    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p) { }
    internal virtual void Click() { }
}
