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

    /// <summary>
    /// Starts a <c>drive-to</c>: null and the drive on success, else the reason (no vehicle, no active
    /// object of that name) and no drive.
    /// </summary>
    public DriveToStart? DriveTo { get; set; }

    public static AutomationHooks Of(Runtime rt) => rt.Services.GetOrAdd(() => new AutomationHooks());
}

public delegate string? DriveToStart(string name, out IScriptDrive? drive);

public enum DriveState { Driving, Reached, Lost }

/// <summary>
/// A drive for <c>drive-to</c>: before every frame it writes the player's inputs (stick and triggers, as a
/// player's would be) for the state the previous frame left.
/// </summary>
public interface IScriptDrive
{
    DriveState Step(InputFrame next);

    /// <summary>Lets go of every input the drive holds.</summary>
    void Release(InputFrame next);

    /// <summary>Where the drive stands, for a failure message ("37 m to go").</summary>
    string Progress { get; }
}
