namespace Pollentide.Game.Packages.Ads;

internal enum AdState { Created, Loading, Loaded, Failed, Showing, Used }

/// <summary>What the three formats share: one ad unit, one load at a time, events queued for delivery.</summary>
public abstract class AdObject
{
    private protected readonly AdNetworkHost Host;
    private protected AdUnitBehaviour Behaviour;
    private int loadGeneration;

    private protected AdObject(string adUnitId, AdFormat format)
    {
        Host = AdNetworkHost.Current;
        AdUnitId = adUnitId ?? "";
        Format = format;
        Behaviour = Host.Settings.ForUnit(AdUnitId, format).Clone();
    }

    public string AdUnitId { get; }
    public AdFormat Format { get; }
    public bool IsDestroyed { get; private set; }
    internal AdState State { get; private protected set; }

    /// <summary>Starts an asynchronous load; its outcome arrives as the loaded or failed-to-load event.</summary>
    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed || State == AdState.Showing) return;
        int number = Host.NextRequestNumber(AdUnitId);
        Host.Requests.Add(new AdRequestRecord(Format, AdUnitId, request.Extras, number));
        // The unit's behaviour as it stands when the request is made.
        Behaviour = Host.Settings.ForUnit(AdUnitId, Format).Clone();
        State = AdState.Loading;
        int generation = ++loadGeneration;
        bool initialised = Host.Initialized;
        bool fills = Behaviour.Fills(number);
        Host.After(Behaviour.LoadDelay, () =>
        {
            if (IsDestroyed || generation != loadGeneration) return;
            if (!initialised)
            {
                State = AdState.Failed;
                Raise(() => RaiseFailedToLoad("The advert network has not been initialised."));
            }
            else if (fills)
            {
                State = AdState.Loaded;
                Raise(RaiseLoaded);
            }
            else
            {
                State = AdState.Failed;
                string message = Behaviour.NoFillMessage;
                Raise(() => RaiseFailedToLoad(message));
            }
        });
    }

    /// <summary>Releases the advert: nothing of it shows or raises events afterwards.</summary>
    public virtual void Destroy() => IsDestroyed = true;

    /// <summary>Queues an event of this advert; a destroyed advert's events are dropped.</summary>
    private protected void Raise(Action raise) => Host.Post(() =>
    {
        if (!IsDestroyed) raise();
    });

    private protected abstract void RaiseLoaded();
    private protected abstract void RaiseFailedToLoad(string message);
}
