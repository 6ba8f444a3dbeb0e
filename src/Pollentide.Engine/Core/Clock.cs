namespace Pollentide.Engine;

/// <summary>Wall clock for the few things that need real dates (log names, file ages).</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The clock abstraction itself: the one place the wall clock is read.")]
    public DateTime UtcNow => DateTime.UtcNow;
}
