using System.Collections;

namespace Pollentide.Engine;

/// <summary>Something a routine can wait on until it reports it is done.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}

/// <summary>Wait in scaled game time (frozen at time scale 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Wait in unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resume after the frame has been drawn (screenshots).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> done;
    public WaitUntil(Func<bool> done) => this.done = done;
    public bool KeepWaiting => !done();
}

public sealed class WaitWhile : IWaitable
{
    private readonly Func<bool> busy;
    public WaitWhile(Func<bool> busy) => this.busy = busy;
    public bool KeepWaiting => busy();
}
