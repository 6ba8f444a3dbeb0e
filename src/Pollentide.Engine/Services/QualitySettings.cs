/*
 * Forwards quality-level calls to the current runtime's app services and holds no state.
 */
namespace Pollentide.Engine;

public static class QualitySettings
{
    private static AppServices S => Runtime.Current.App;
    public static int GetQualityLevel() => S.GetQualityLevel();
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => S.SetQualityLevel(level, applyExpensiveChanges);
    /// <summary>
    /// Every read builds a new array, so keep the result when looping.
    /// </summary>
    public static string[] names => Array.ConvertAll(S.QualityLevels, q => q.Name);
}
