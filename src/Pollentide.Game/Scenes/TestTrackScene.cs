namespace Pollentide.Game.Scenes;

public static class TestTrackScene
{
    public static void Build() => PlaceholderScene.Build("Test track", GameScenes.First);
}
