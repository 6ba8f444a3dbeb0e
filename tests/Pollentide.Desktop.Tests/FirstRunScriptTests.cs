/*
 * Runs the built game from text scripts and judges it by exit code, by the expect lines inside the
 * script and by screenshots read back as pixels. Each test writes its script into the temporary
 * folder owned by its GameProcess, lets the run end, and only then opens the pictures. xUnit
 * builds a new instance for each test, so the two tests share no saved preferences.
 */
namespace Pollentide.Desktop.Tests;

/// <summary>
/// A new player's first run in the real window: the consent question, the garage, a purchase that fails,
/// the settings, the back key, and play through the staged loader into the gameplay scene.
/// </summary>
[Collection("window")]
public sealed class FirstRunScriptTests : IDisposable
{
    private readonly GameProcess game = new();

    [Fact]
    public void A_whole_first_run_from_consent_to_the_gameplay_scene()
    {
        var consent = game.File("consent.png");
        var garage = game.File("garage.png");
        var loading = game.File("loading.png");
        // The steps build on each other: accepting must store npa and Bool, and the refused
        // purchase must leave CurrentVehicle at 0. The first wait after StartGame ends 0.2 s after
        // the loading screen is due, while scene 1 is still current.
        var script = game.WriteScript($"""
            # a new data folder: the consent question comes first
            wait 0.5
            expect-scene 0
            expect-active GDPR_Popup
            expect-text "YOUR PRIVACY"
            screenshot "{consent}"
            click OnUserClickAccept
            expect-pref int npa 1
            expect-pref int Bool 1
            wait 1
            expect-scene 1
            expect-pref int QualitySettings 4
            expect-pref string ControlMode Buttons
            expect-text "Ridge Runner"
            screenshot "{garage}"

            # a vehicle not owned, and too few coins
            click NextVehicle
            expect-text "COST: 2500"
            expect-active BuyVehicle
            click BuyVehicle
            expect-active EnoughMoney
            expect-text "NOT ENOUGH COINS"
            click CloseEnoughMoney
            expect-inactive EnoughMoney
            expect-pref int CurrentVehicle 0

            # settings
            click SettingActive(true)
            expect-active Settings
            click DisableMusicButton
            expect-pref int MusicActive 1
            click DisableVibration
            expect-pref int VibrationActive 1
            click ControlModeAccel
            expect-pref string ControlMode Accel
            click QualitySetting(2)
            expect-pref int QualitySettings 2

            # the back key closes settings and opens the exit dialog, then closes the dialog
            key Escape
            expect-inactive Settings
            expect-active ExitPanel
            key Escape
            expect-inactive ExitPanel

            # play: fade, loading screen at 1.5 s, then the gameplay scene
            click StartGame
            wait 1.7
            expect-active loading
            expect-scene 1
            screenshot "{loading}"
            wait 5
            expect-scene 2
            quit
            """);

        var r = game.Run("--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);

        foreach (var shot in new[] { consent, garage, loading })
        {
            var pic = new Picture(shot);
            // This size must hold before the label scan below, which turns fractions into pixels
            // with the literals 1280 and 720.
            Assert.Equal((1280, 720), (pic.Width, pic.Height));
            Assert.True(pic.DistinctColours() > 200, $"{Path.GetFileName(shot)} is a real picture, not a flat colour");
        }
        // The dialog sits on a dark backdrop with a light card text; the garage's play button is orange.
        var play = new Picture(garage).Mean(0.80, 0.87, 0.96, 0.94);
        Assert.True(play.R > 200 && play.G > 100 && play.B < 90, $"orange play button at the bottom right, got {play}");
        // Its label is white glyphs with soft edges straight on the orange: a font atlas read with the wrong
        // channels draws each glyph on a dark box (or not at all).
        var garagePic = new Picture(garage);
        int white = 0, orange = 0, edge = 0, dark = 0;
        // Rows 630 to 674 and columns 1059 to 1189 are scanned: 45 x 131 = 5895 pixels.
        for (int y = (int)(0.875 * 720); y < (int)(0.9375 * 720); y++)
            for (int x = (int)(0.828 * 1280); x < (int)(0.930 * 1280); x++)
            {
                // Whatever fails the first three tests counts as edge: (240, 200, 150), between
                // white and orange, is too dull for white, too green for orange and too bright for
                // dark.
                var (cr, cg, cb) = garagePic.At(x, y);
                if (cr > 230 && cg > 230 && cb > 230) white++;
                else if (cr > 200 && cg is > 100 and < 190 && cb < 90) orange++;
                else if (Math.Max(cr, Math.Max(cg, cb)) < 80) dark++;
                else edge++;
            }
        // With no dark pixels the other counts add up to 5895, so orange must exceed 3930, two
        // thirds of the area.
        Assert.True(white > 300 && edge > 200 && orange > 2 * (white + edge) && dark == 0,
            $"white label on the play button (white {white}, edge {edge}, orange {orange}, dark {dark})");
        var bar = new Picture(loading).Mean(0.0, 0.0, 1.0, 0.2);
        Assert.True(bar.R < 40 && bar.G < 40 && bar.B < 50, $"dark loading screen, got {bar}");
    }

    [Fact]
    public void A_later_run_starts_at_the_menu()
    {
        var script = game.WriteScript("""
            wait 0.5
            expect-scene 1
            expect-pref int npa 0
            quit
            """);
        // The data folder is new here, so the preferences come from the command line. Bool=1 is
        // what accepting stores; npa=0 differs from the 1 accepting stores, so the script also
        // shows that the start kept it.
        var r = game.Run("--set-pref", "int:Bool=1", "--set-pref", "int:npa=0", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
    }

    public void Dispose() => game.Dispose();
}
