namespace Pollentide.Game.Scenes;

public static class FirstSceneBuilder
{
    public static void Build() => PlaceholderScene.Build("First scene", GameScenes.Menu);
}
