namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>A clear late-afternoon sky over the bay: warm sun, cool shade, a soft haze at the far end of the town.</summary>
internal static class GameplayLook
{
    public static void Apply()
    {
        var rs = RenderSettings.Current;
        rs.ambientSky = Color.Hex("#9DB3D1");
        rs.ambientGround = Color.Hex("#5B5446");
        rs.fog = true;
        rs.fogColor = Color.Hex("#C9D6E3");
        rs.fogStartDistance = 170;
        rs.fogEndDistance = 700;
        rs.skyTop = Color.Hex("#3F74C2");
        rs.skyHorizon = Color.Hex("#CFDDEB");
        rs.skyGround = Color.Hex("#6A6E6A");
    }
}
