using Pollentide.Game.Effects;
using Pollentide.Game.Missions;

namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>
/// The custom missions' live previews: each time its panel opens, the preview camera starts high above the
/// mission's subject and glides down to a view of it, keeping it in frame: the suspect's grey car, the ship at the
/// quay, the taxi, the first key, and for the client run the goal. The real subjects stay hidden until their
/// mission starts, so the preview shows a stand-in of each where the real one will appear: plain copies of
/// its meshes under the preview's marker, shown and hidden with it.
/// </summary>
internal static class MissionPreviews
{
    private readonly record struct Shot(float Distance, float Height);

    public static void Aim(Mission_Panel_system mp, Mission_Manager mm)
    {
        foreach (var rec in mp.Mission_panel_Custom)
        {
            var cam = rec.Mission_PreviewCamera;
            var marker = rec.Mission_PreviewObj;
            if (cam is null || marker is null) continue;
            // The pillar looks the same from every side; turned away from the route's overview, "behind" it is
            // the side the route comes from.
            var away = marker.transform.position - cam.transform.position;
            away.Y = 0;
            if (away.LengthSquared() > 1) marker.transform.rotation = MathEx.LookRotation(away, Vector3.UnitY);

            var (subject, shot) = rec.Mission_number switch
            {
                7 => (mm.Suspect_car_Mission7, new Shot(9, 4)),
                8 => (mp.Mission8_Ship_Obj, new Shot(95, 38)),
                9 => (mm.Taxi_car_Mission9, new Shot(9, 4)),
                10 => (mm.Mission10Keys.Count > 0 ? mm.Mission10Keys[0] : null, new Shot(10, 5)),
                _ => ((GameObject?)null, new Shot(22, 75)),
            };
            var target = subject is null ? marker.transform : StandIn(subject, marker, "MissionPreviewSubject_" + rec.Mission_number);

            // From up high the mini-map's flat icons would show; they are the mini-map's alone.
            if (cam.GetComponent<Camera>() is { } lens) lens.cullingMask &= ~(1 << Content.City.CityBuilder.MiniMapLayer);

            var follow = cam.AddComponent<CameraSmoothFollow>();
            follow.target = target;
            follow.distance = shot.Distance;
            follow.height = shot.Height;
            follow.damping = 1.2f;
            follow.rotationDamping = 3;
            // The glide starts high over the subject and drops down to it: a straight line from the route's
            // overview would cut through the blocks in between.
            var glide = cam.AddComponent<PreviewGlide>();
            glide.from = target.TransformPoint(new Vector3(0, MathF.Max(70, shot.Height + 45), -0.3f * shot.Distance));
            glide.fromRotation = MathEx.LookRotation(target.position - glide.from, target.forward);
        }
    }

    /// <summary>Copies of <paramref name="subject"/>'s meshes where it stands, under <paramref name="marker"/>: looks only, no colliders or behaviours.</summary>
    private static Transform StandIn(GameObject subject, GameObject marker, string name)
    {
        var root = new GameObject(name, marker.transform);
        root.transform.position = subject.transform.position;
        root.transform.rotation = subject.transform.rotation;
        foreach (var mr in subject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var mesh = mr.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null || mr.sharedMaterial is null) continue;
            var part = new GameObject(mr.gameObject.name, root.transform) { layer = mr.gameObject.layer };
            part.transform.position = mr.transform.position;
            part.transform.rotation = mr.transform.rotation;
            part.transform.localScale = mr.transform.lossyScale;
            part.AddComponent<MeshFilter>().sharedMesh = mesh;
            var copy = part.AddComponent<MeshRenderer>();
            // The same material: a paint the mission gives its car shows on the stand-in too.
            copy.sharedMaterial = mr.sharedMaterial;
            copy.farMesh = mr.farMesh;
            copy.farDistance = mr.farDistance;
            copy.castShadows = mr.castShadows;
        }
        return root.transform;
    }
}

/// <summary>Puts a preview camera back at its starting pose each time it is switched on, so every opening glides in again.</summary>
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
