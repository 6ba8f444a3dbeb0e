namespace Pollentide.Engine.Automation;

/// <summary>
/// What an input script needs from outside the engine: the front end captures the window, the gameplay
/// scene moves the player's vehicle. Kept in <see cref="Runtime.Services"/>; unset hooks make the command fail.
/// </summary>
public sealed class AutomationHooks
{
    /// <summary>Writes a PNG of the window at the end of the current frame to an absolute path.</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>Puts the player's vehicle at the named object; returns null on success or the reason it could not.</summary>
    public Func<string, string?>? Warp { get; set; }

    public static AutomationHooks Of(Runtime rt) => rt.Services.GetOrAdd(() => new AutomationHooks());
}
