namespace Pollentide.Desktop.Tests;

/// <summary>Window settings chosen on the display page reach the store and, on the next start, the window itself.</summary>
[Collection("window")]
public sealed class DesktopSettingsWindowTests : IDisposable
{
    private readonly GameProcess game = new();

    [Fact]
    public void A_size_and_mode_chosen_on_the_display_page_are_the_windows_on_the_next_start()
    {
        var display = game.File("display.png");
        var controls = game.File("controls.png");
        var help = game.File("help.png");
        var choose = game.WriteScript($"""
            wait 0.5
            key F1
            expect-active HelpOverlay
            expect-text "W  /  Up  /  Pad RT"
            screenshot "{help}"
            key F1
            expect-inactive HelpOverlay
            click SettingActive(true)
            click OpenDisplaySettings
            click PreviousResolution
            click FrameCap(120)
            expect-pref int DisplayWidth 1152
            expect-pref int DisplayHeight 648
            expect-text "1152 x 648"
            screenshot "{display}"
            click OpenControlsSettings
            screenshot "{controls}"
            quit
            """);
        var r = game.Run("--set-pref", "int:Bool=1", "--script", choose);
        Assert.True(r.ExitCode == 0, r.Reasons);
        // Applied at once: the window took the size in the same run.
        Assert.Contains("Window: Windowed 1152 x 648", r.Stdout + r.Stderr);
        Assert.Equal((1152, 648), Size(display));
        Assert.True(new Picture(controls).DistinctColours() > 50, "the controls page is drawn");
        // The help card is opaque and dark over the middle of the garage.
        var card = new Picture(help).Mean(0.3, 0.45, 0.7, 0.6);
        Assert.True(card.R < 60 && card.G < 60 && card.B < 70, $"the help card covers the middle, got {card}");

        var again = game.File("again.png");
        r = game.Run("--frames", "20", "--screenshot", again);
        Assert.True(r.ExitCode == 0, r.Reasons);
        Assert.Equal((1152, 648), Size(again));

        // Borderless takes the monitor's size whatever windowed size is saved.
        var full = game.File("full.png");
        r = game.Run("--set-pref", "string:DisplayWindowMode=Borderless", "--frames", "20", "--screenshot", full);
        Assert.True(r.ExitCode == 0, r.Reasons);
        Assert.Contains("Window: Borderless 1280 x 720", r.Stdout + r.Stderr);
        Assert.Equal((1280, 720), Size(full));
    }

    private static (int, int) Size(string png)
    {
        var p = new Picture(png);
        return (p.Width, p.Height);
    }

    public void Dispose() => game.Dispose();
}
