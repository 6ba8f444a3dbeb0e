/*
 * Carries the details of advert events to their handlers as get-only values set once in the
 * constructor, so handlers sharing one instance all read the same data.
 */
namespace Pollentide.Game.Packages.Ads;

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) => Message = message;
    public string Message { get; }
}

public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(string message) => Message = message;
    public string Message { get; }
}

/// <summary>What a rewarded video grants, as the network reports it.</summary>
public sealed class Reward : EventArgs
{
    /// <summary>
    /// Both values are kept exactly as passed, so an amount of 2.5 reaches the reader unrounded.
    /// </summary>
    public Reward(double amount, string type)
    {
        Amount = amount;
        Type = type;
    }

    public double Amount { get; }
    public string Type { get; }
}
