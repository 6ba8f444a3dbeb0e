using Pollentide.Game.Monetisation;

namespace Pollentide.Game.Scenes;

public static class FirstSceneBuilder
{
    public static void Build()
    {
        // The advert managers live from here to the end of the run, before the menu exists.
        AdvertObjects.PlaceInFirstScene();
        PlaceholderScene.Build("First scene", GameScenes.Menu);
    }
}
