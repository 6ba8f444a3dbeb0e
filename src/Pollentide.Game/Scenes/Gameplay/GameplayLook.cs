namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>A clear late-afternoon sky over the bay: warm sun, cool shade, a soft haze at the far end of the town.</summary>
internal static class GameplayLook
{
    public static void Apply()
    {
        var rs = RenderSettings.Current;
        rs.ambientSky = Color.Hex("#B4C6DE");
        rs.ambientGround = Color.Hex("#6E6656");
        rs.fog = true;
        rs.fogColor = Color.Hex("#C9D6E3");
        rs.fogStartDistance = 120;
        rs.fogEndDistance = 420;
        rs.skyTop = Color.Hex("#3F74C2");
        rs.skyHorizon = Color.Hex("#CFDDEB");
        rs.skyGround = Color.Hex("#6A6E6A");
    }
}
