using Pollentide.Game.Effects;
using Pollentide.Game.Missions;

namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>
/// The custom missions' live previews: each time its panel opens, the preview camera starts over the route's
/// start and glides to the mission's goal marker, keeping it in frame, so the player sees where the run leads.
/// The suspect, the ship, the taxi and the keys are hidden while the panel is up (they appear when the mission
/// starts), so the goal is what there is to show.
/// </summary>
internal static class MissionPreviews
{
    public static void Aim(Mission_Panel_system mp)
    {
        foreach (var rec in mp.Mission_panel_Custom)
        {
            var cam = rec.Mission_PreviewCamera;
            var marker = rec.Mission_PreviewObj;
            if (cam is null || marker is null) continue;
            var start = cam.transform.position;
            // The pillar looks the same from every side; turned away from the start, "behind" it is the side
            // the route comes from.
            var away = marker.transform.position - start;
            away.Y = 0;
            if (away.LengthSquared() > 1) marker.transform.rotation = MathEx.LookRotation(away, Vector3.UnitY);

            var follow = cam.AddComponent<CameraSmoothFollow>();
            follow.target = marker.transform;
            follow.distance = 40;
            follow.height = 38;
            follow.damping = 1.2f;
            follow.rotationDamping = 3;
            var glide = cam.AddComponent<PreviewGlide>();
            glide.from = start;
            glide.fromRotation = cam.transform.rotation;
        }
    }
}

/// <summary>Puts a preview camera back at its overview each time it is switched on, so every opening glides in again.</summary>
internal sealed class PreviewGlide : Component
{
    public Vector3 from;
    public Quaternion fromRotation = Quaternion.Identity;

    protected override void OnEnable()
    {
        transform.position = from;
        transform.rotation = fromRotation;
    }
}
