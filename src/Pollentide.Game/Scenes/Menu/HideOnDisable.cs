using System.Globalization;
using Pollentide.Game.Content;
using Pollentide.Game.Monetisation;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Scenes.Menu;

/// <summary>Switches another object off whenever this one is switched off.</summary>
public sealed class HideOnDisable : Component
{
    public GameObject? target;

    protected override void OnDisable() => target?.SetActive(false);
}
