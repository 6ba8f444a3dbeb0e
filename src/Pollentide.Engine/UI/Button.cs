/*
 * Turns a Click, such as the pad's A press, into an onClick event.
 */
using System.Numerics;

namespace Pollentide.Engine;

public sealed class Button : Selectable
{
    public readonly UiEvent onClick = new();
    internal override void Click() => onClick.Invoke();
}
