namespace Pollentide.Desktop.Tests;

/// <summary>
/// The interface's panels drawn from the font atlas as strips, with shadows and bars cut in their geometry,
/// look as raylib's own shapes under scissors drew them: only a few corner pixels may differ.
/// </summary>
[Collection("window")]
public sealed class UiShapesWindowTests : IDisposable
{
    private readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    // The garage (panels, stat bars, buttons with shadows), and the town's HUD with the pause panel over it.
    [InlineData("--set-pref int:npa=0", "wait 1\nquit\n")]
    [InlineData("--scene city", "wait 4.5\ndown W\nwait 2\nkey Escape\nwait 0.5\nquit\n")]
    public void The_interface_looks_as_it_did_with_raylibs_shapes(string options, string script)
    {
        var strips = Shot(options, script, "strips", plain: false);
        var plain = Shot(options, script, "plain", plain: true);
        Assert.True(strips.DistinctColours() > 200, "a real picture");
        // A handful of pixels on the rim of a corner drawn with fewer segments; a wrong white texel, a panel
        // wound the wrong way or a shadow cut in the wrong place changes thousands.
        double share = strips.DifferentShare(plain, 2);
        Assert.True(share < 0.0002, $"{share * strips.Width * strips.Height:F0} pixels differ");
    }

    private Picture Shot(string options, string script, string name, bool plain)
    {
        var shot = game.File(name + ".png");
        if (plain) game.Variables["POLLENTIDE_PLAIN_UI"] = "1";
        else game.Variables.Remove("POLLENTIDE_PLAIN_UI");
        // A fresh data folder each, so both start alike (no shadow verdict from the other run).
        if (Directory.Exists(game.DataDir)) Directory.Delete(game.DataDir, true);
        var args = new List<string>(options.Split(' ')) { "--script", game.WriteScript(script), "--screenshot", shot };
        var r = game.Run([.. args]);
        Assert.True(r.ExitCode == 0, r.Reasons);
        return new Picture(shot);
    }
}
