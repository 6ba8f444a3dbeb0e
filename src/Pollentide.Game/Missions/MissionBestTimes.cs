using Pollentide.Game.Gameplay;

namespace Pollentide.Game.Missions;

/// <summary>
/// The fastest completion of each mission, kept apart from the per-scene best lap times: game seconds from
/// the mission's GO to its reward (a pause stops the clock), saved under "MissionBestTime" + the number.
/// </summary>
public static class MissionBestTimes
{
    public const string KeyPrefix = "MissionBestTime";
    private static readonly string[] Keys = BuildKeys();

    private static string[] BuildKeys()
    {
        var k = new string[11];
        for (int i = 1; i <= 10; i++) k[i] = KeyPrefix + i;
        return k;
    }

    /// <summary>The saved best in seconds, 0 when the mission was never completed.</summary>
    public static float Best(int number) => number is >= 1 and <= 10 ? PlayerPrefs.GetFloat(Keys[number]) : 0;

    /// <summary>The line an intro or mission panel shows.</summary>
    public static string PanelLine(int number)
    {
        float best = Best(number);
        return best > 0 ? "BEST TIME " + GameUI.FormatSeconds(best) : "BEST TIME --:--.--";
    }

    /// <summary>Records a completion that took <paramref name="took"/> seconds; the complete panel's two lines.</summary>
    public static (string Time, string NewBest) Completed(int number, float took)
    {
        if (number is < 1 or > 10) return ("", "");
        took = MathF.Max(0.01f, took);
        float best = Best(number);
        bool fresh = best <= 0 || took < best;
        if (fresh)
        {
            PlayerPrefs.SetFloat(Keys[number], took);
            PlayerPrefs.Save();
        }
        string line = "TIME " + GameUI.FormatSeconds(took) + "   BEST " + GameUI.FormatSeconds(fresh ? took : best);
        return (line, fresh ? "NEW BEST TIME!" : "");
    }
}
