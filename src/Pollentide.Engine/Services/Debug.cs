/*
 * Turns any object into text and writes it to the current runtime's log at the called method's
 * level.
 */
namespace Pollentide.Engine;

/// <summary>Log facade for components.</summary>
public static class Debug
{
    private static void W(LogLevel l, object? message)
    {
        var text = message?.ToString() ?? "Null";
        // Without a current runtime, lines go to standard error, except debug ones, which are
        // dropped.
        if (Runtime.HasCurrent) Runtime.Current.Log.Write(l, text);
        else if (l != LogLevel.Debug) Console.Error.WriteLine($"[{l}] {text}");
    }

    public static void Log(object? message) => W(LogLevel.Info, message);
    public static void LogDebug(object? message) => W(LogLevel.Debug, message);
    public static void LogWarning(object? message) => W(LogLevel.Warning, message);
    public static void LogError(object? message) => W(LogLevel.Error, message);
}
