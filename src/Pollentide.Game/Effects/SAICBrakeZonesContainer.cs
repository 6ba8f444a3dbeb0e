using Pollentide.Game.Gameplay;

namespace Pollentide.Game.Effects;

/// <summary>
/// A group of brake zones. With no scene editor to show them in, the group draws its zones as translucent
/// red boxes in the debug view (<see cref="ShortcutKeys.BrakeZoneDebugView"/>, off by default).
/// </summary>
public sealed class SAICBrakeZonesContainer : Component
{
    public static readonly Color ZoneColor = new(1, 0, 0, 0.25f);

    public List<Transform> brakeZones = new();

    protected override void LateUpdate()
    {
        var view = DebugView.Current;
        if (!view.Visible) return;
        for (int i = 0; i < brakeZones.Count; i++)
        {
            var zone = brakeZones[i];
            if (zone is null) continue;
            var box = zone.GetComponent<BoxCollider>();
            if (box is null) continue;
            // At the zone's own origin: the collider's centre offset is not applied.
            view.AddBox(zone.localToWorldMatrix, box.size, ZoneColor);
        }
    }
}

/// <summary>Switches the debug view on and off with its key.</summary>
public sealed class DebugViewToggle : Component
{
    protected override void Update()
    {
        if (Controls.PlayerControls.Pressed(Controls.GameControls.BrakeZoneDebugView)) DebugView.Current.Visible = !DebugView.Current.Visible;
    }
}
