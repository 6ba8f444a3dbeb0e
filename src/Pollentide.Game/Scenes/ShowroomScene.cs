namespace Pollentide.Game.Scenes;

public static class ShowroomScene
{
    public static void Build() => PlaceholderScene.Build("Showroom", GameScenes.First);
}
