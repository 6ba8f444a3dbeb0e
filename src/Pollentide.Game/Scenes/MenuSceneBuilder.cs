namespace Pollentide.Game.Scenes;

public static class MenuSceneBuilder
{
    public static void Build() => PlaceholderScene.Build("Menu", GameScenes.Gameplay);
}
