/*
 * Creates the mission panel manager, lends it and mm the controls and coin display they share,
 * then runs the builders in turn. One preview texture goes to both the panels and the mission
 * content, so what is rendered there can appear on the shared panel. Aim comes last because it
 * reads the preview cameras, markers and subjects held by the two managers.
 */
using Pollentide.Game.Content.City;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Missions;

namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>Wires the missions into the gameplay scene: the panels, the head-up panels, the town's mission content and the vehicles' triggers.</summary>
internal static class MissionScene
{
    public static void Build(CityMap map, CityObjects city, HudParts hud, GameManager gm, Mission_Manager mm, IReadOnlyList<GameObject> vehicles, GameObject trafficRoot)
    {
        var mp = new GameObject("MissionPanels").AddComponent<Mission_Panel_system>();
        mp.RCC_canVas = hud.Controls;
        mp.PausePanel = gm.pausePanel;
        // The fuel gauge, where the scene has one.
        mp.FuelPanel = Runtime.Current.FindAny("FuelPanel");
        mm.RCC_Canvas = hud.Controls;
        mm.ResetBikeButton = hud.ResetCar.gameObject;
        mm.CashPanel = hud.CoinPanel;
        mm.CashShow = hud.Coins;

        // The size is 16:9, chosen to suit the preview frame in MissionHud; change the two
        // together.
        var preview = new RenderTexture(416, 234) { name = "MissionPreview" };
        MissionHud.Build(mm, mp, hud.Canvas, preview);
        MissionContent.Build(map, city, mm, mp, vehicles, trafficRoot, preview);
        MissionPreviews.Aim(mp, mm);

        foreach (var v in vehicles)
        {
            var pb = v.AddComponent<Player_Behaviour>();
            pb.PlayerCar = v;
        }
        var shot = new GameObject("TakeScreenShotCo").AddComponent<KeyShortcut>();
        shot.key = KeyCode.F9;
        shot.action = () =>
        {
            // Looked up at each key press and not captured, since every vehicle has its own
            // Player_Behaviour; with no live instance the key does nothing.
            var pb = Player_Behaviour.instance;
            if (pb) pb!.StartCoroutine(pb.TakeScreenShotCo());
        };
    }
}
