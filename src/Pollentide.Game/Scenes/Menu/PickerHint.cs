using System.Globalization;
using Pollentide.Game.Content;
using Pollentide.Game.Monetisation;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Scenes.Menu;

/// <summary>Shows a line of help while no picker is open (random mode, or both closed).</summary>
public sealed class PickerHint : Component
{
    public Image[] markers = Array.Empty<Image>();
    public GameObject[] lines = Array.Empty<GameObject>();

    protected override void LateUpdate()
    {
        bool open = false;
        foreach (var m in markers) open |= m && m.gameObject.activeSelf;
        foreach (var l in lines) l.SetActive(!open);
    }
}
