namespace Pollentide.Game.Scenes;

/// <summary>Registers the game's scenes: build indices 0 first scene, 1 menu, 2 gameplay, and development scenes by name.</summary>
public static class GameScenes
{
    public const int First = 0, Menu = 1, Gameplay = 2;

    public static void Register(Runtime rt)
    {
        Controls.GameControls.Register(rt);
        rt.Scenes.Register(First, "First", FirstSceneBuilder.Build);
        rt.Scenes.Register(Menu, "Menu", MenuSceneBuilder.Build);
        rt.Scenes.Register(Gameplay, "Gameplay", GameplaySceneBuilder.Build);
        rt.Scenes.RegisterDev("showroom", ShowroomScene.Build);
        rt.Scenes.RegisterDev("test-track", TestTrackScene.Build);
        // The gameplay scene opened directly, for measuring and looking at the town.
        rt.Scenes.RegisterDev("city", GameplaySceneBuilder.Build);
    }
}
