namespace Pollentide.Desktop.Tests;

/// <summary>The simulated rewarded video in the real window: it covers the menu while it plays and pays on close.</summary>
[Collection("window")]
public sealed class AdvertWindowTests : IDisposable
{
    private readonly GameProcess game = new();

    [Fact]
    public void The_menu_video_control_plays_the_advert_in_the_window_and_pays_fifty_coins()
    {
        var shot = game.File("rewarded.png");
        var script = game.WriteScript($"""
            wait 2
            expect-scene 1
            click Rewarded_videosAdsbutton
            wait 2
            expect-active AdRewarded
            screenshot {shot}
            wait 4
            click AdClose
            wait 1
            expect-pref int GameScore 50
            quit
            """);
        var r = game.Run("--set-pref", "int:Bool=1", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);

        var pic = new Picture(shot);
        // The advert's dark backdrop fills the edges where the menu would otherwise show.
        var edge = pic.Mean(0.0, 0.3, 0.1, 0.7);
        Assert.True(edge.R < 30 && edge.G < 30 && edge.B < 35, $"advert backdrop at the left edge, got {edge}");
        // The promotional picture fills the middle, well apart from the backdrop.
        var middle = pic.Mean(0.2, 0.15, 0.8, 0.8);
        Assert.True(middle.R + middle.G + middle.B > edge.R + edge.G + edge.B + 150, $"a picture in the middle, got {middle}");
    }

    public void Dispose() => game.Dispose();
}
