using System.Numerics;

namespace Pollentide.Engine;

public enum PanelStyle { None, Panel, Button, Badge, Inset, Pill }

/// <summary>Anything with a colour that can take a pointer press.</summary>
public abstract class Graphic : UiElement
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Final alpha after group fades, as of the last layout pass.</summary>
    public float EffectiveAlpha { get; internal set; } = 1;
}
