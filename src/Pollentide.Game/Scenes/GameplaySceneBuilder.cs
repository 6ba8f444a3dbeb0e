namespace Pollentide.Game.Scenes;

public static class GameplaySceneBuilder
{
    public static void Build() => PlaceholderScene.Build("Gameplay (coming soon)", GameScenes.Menu);
}
