namespace Pollentide.Desktop.Tests;

/// <summary>
/// A new scene's first frames draw every state it can use once, to have the driver compile them early. None
/// of it may show: the frames look the same to the pixel as with the warm-up switched off.
/// </summary>
[Collection("window")]
public sealed class WarmUpWindowTests : IDisposable
{
    private readonly GameProcess game = new();

    [Theory]
    // The town opened directly (its first frame warms up, and so does the next), and the garage after the first scene.
    [InlineData("--scene city", 1)]
    [InlineData("--scene city", 2)]
    [InlineData("--set-pref int:npa=0", 1)]
    public void The_warm_up_leaves_no_trace_in_the_first_frames(string options, int frames)
    {
        var warmed = Shot(options, frames, "warmed", warmUp: true);
        var plain = Shot(options, frames, "plain", warmUp: false);
        Assert.Equal((plain.Width, plain.Height), (warmed.Width, warmed.Height));
        int differ = 0;
        for (int y = 0; y < plain.Height; y++)
            for (int x = 0; x < plain.Width; x++)
                if (plain.At(x, y) != warmed.At(x, y)) differ++;
        // The warm-up draws into the bottom-left pixel and sets the states the passes use: the pixel must be the
        // frame's own again and every state as the frame expects it.
        Assert.True(differ == 0, $"{differ} pixels differ; bottom-left {warmed.At(0, warmed.Height - 1)} against {plain.At(0, plain.Height - 1)}");
    }

    private Picture Shot(string options, int frames, string name, bool warmUp)
    {
        var shot = game.File(name + ".png");
        if (warmUp) game.Variables.Remove("POLLENTIDE_NO_WARMUP");
        else game.Variables["POLLENTIDE_NO_WARMUP"] = "1";
        // A fresh data folder each, so both start alike (no shadow verdict from the other run).
        if (Directory.Exists(game.DataDir)) Directory.Delete(game.DataDir, true);
        var args = new List<string>(options.Split(' '));
        args.AddRange(["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot]);
        var r = game.Run([.. args]);
        Assert.True(r.ExitCode == 0, r.Reasons);
        return new Picture(shot);
    }

    public void Dispose() => game.Dispose();
}
