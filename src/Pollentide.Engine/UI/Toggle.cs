/*
 * Keeps an on/off state whose changes, from clicks or code, pass through Set, and a group that
 * turns its other members off when one turns on.
 */
using System.Numerics;

namespace Pollentide.Engine;

/// <summary>An on/off control. Its change event fires whenever the state changes, also when code sets it.</summary>
public sealed class Toggle : Selectable
{
    private bool on = true;
    public readonly UiEvent<bool> onValueChanged = new();
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic;
    public ToggleGroup? group;

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (on == value) return;
        on = value;
        if (graphic is not null) graphic.gameObject.SetActive(on);
        // Siblings go off and raise their own events before this toggle's event, even when notify
        // is false here.
        if (on && group is not null) group.NotifyOn(this);
        if (notify) onValueChanged.Invoke(on);
    }

    protected internal override void Awake()
    {
        // Set skips an unchanged value, so the starting state needs applying to the check mark
        // here.
        if (graphic is not null) graphic.gameObject.SetActive(on);
    }

    internal override void Click()
    {
        // Clicking the member that is on leaves it on; code can still turn it off through isOn.
        if (group is not null && on && !group.allowSwitchOff) return;
        isOn = !isOn;
    }
}

public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    private readonly List<Toggle> members = new();

    public void Add(Toggle t)
    {
        if (!members.Contains(t)) members.Add(t);
        t.group = this;
    }

    internal void NotifyOn(Toggle t)
    {
        foreach (var m in members)
            if (m != t && m.isOn) m.isOn = false;
    }
}
