namespace Pollentide.Desktop.Tests;

/// <summary>
/// A drive as a new player plays it, through the window: the sound panel and the back key, a handbrake
/// drift, and the drift coins paid on the way home.
/// </summary>
[Collection("window")]
public sealed class PlayerFaultScriptTests : IDisposable
{
    private readonly GameProcess game = new();

    [Fact]
    public void The_back_key_closes_the_sound_panel_and_drift_coins_reach_the_garage()
    {
        var menu = game.File("menu.png");
        var script = game.WriteScript($"""
            wait 0.3
            click OnUserClickAccept
            wait 2.5
            click StartGame
            wait 5
            expect-scene 2
            # The sound panel, then the back key: it closes and play goes on, never behind a panel.
            click PauseGame
            expect-active GamePausedPanel
            key Escape
            expect-inactive GamePausedPanel
            expect-inactive pausePanel
            expect-active GamePlayPanel
            wait 1.6
            down W
            wait 3.5
            down D
            down Space
            wait 0.8
            up D
            up Space
            up W
            wait 3
            # The back key again: now the pause panel, and from it home.
            key Escape
            expect-active pausePanel
            expect-inactive GamePlayPanel
            click HomeActive
            wait 0.5
            expect-scene 1
            expect-text " coin"
            screenshot {menu}
            quit
            """);
        var r = game.Run("--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
        // The coin of the "+N coins" notice under the top bar, gold.
        var coin = new Picture(menu).Mean(0.403, 0.150, 0.415, 0.170);
        Assert.True(coin.R > 180 && coin.G > 140 && coin.B < 110, $"a gold coin in the notice, got {coin}");
    }

    public void Dispose() => game.Dispose();
}
