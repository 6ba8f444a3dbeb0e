namespace Pollentide.Game.Scenes;

/// <summary>Registers the game's scenes by build index: 0 first scene, 1 menu, 2 gameplay.</summary>
public static class GameScenes
{
    public const int First = 0, Menu = 1, Gameplay = 2;

    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(First, "First", () => PlaceholderScene.Build("First scene", Menu));
        rt.Scenes.Register(Menu, "Menu", () => PlaceholderScene.Build("Menu", Gameplay));
        rt.Scenes.Register(Gameplay, "Gameplay", () => PlaceholderScene.Build("Gameplay", Menu));
    }
}
