namespace Pollentide.Game.Packages.Ads;

/// <summary>How a video of the second network ended, by the network's own values.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>Options of one show; the result callback is called once, when the video ends.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback;
}

/// <summary>
/// Entry point of the second simulated network: rewarded placements that become ready on their own after
/// initialisation and play full screen. Results arrive on the main thread between frames.
/// </summary>
public static class Advertisement
{
    public static bool isInitialized => AdNetworkHost.Current.GameId is not null;

    /// <summary>Initialises the network for a game; later calls keep the first identifier.</summary>
    public static void Initialize(string gameId, bool testMode)
    {
        var host = AdNetworkHost.Current;
        if (host.GameId is not null) return;
        host.GameId = gameId ?? "";
        host.TestMode = testMode;
        host.SecondInitializedAt = host.Now;
        host.EnsureOverlay();
    }

    /// <summary>Whether the placement can be shown now.</summary>
    public static bool IsReady(string placementId)
    {
        var host = AdNetworkHost.Current;
        if (host.GameId is null || host.OnScreen is not null) return false;
        var b = host.Settings.ForPlacement(placementId);
        if (!b.Available) return false;
        double readyAt = host.PlacementReadyAt.TryGetValue(placementId, out var at) ? at : host.SecondInitializedAt + b.ReadyDelay;
        return host.Now >= readyAt - 1e-6;
    }

    public static void Show(string placementId, ShowOptions? options)
    {
        var host = AdNetworkHost.Current;
        var callback = options?.resultCallback;
        if (!IsReady(placementId))
        {
            Debug.LogWarning($"Placement '{placementId}' is not ready");
            host.Post(() => callback?.Invoke(ShowResult.Failed));
            return;
        }
        var b = host.Settings.ForPlacement(placementId).Clone();
        // Not ready again until a while after this show.
        host.PlacementReadyAt[placementId] = double.MaxValue;
        void Ended(ShowResult result)
        {
            host.PlacementReadyAt[placementId] = host.Now + b.ReadyDelay;
            host.Post(() => callback?.Invoke(result));
        }
        if (b.Outcome == PlacementOutcome.Fail)
        {
            Ended(ShowResult.Failed);
            return;
        }
        _ = new PlacementView(host, b, host.TestMode ? "Test video" : "Sponsored video", Ended);
    }
}

/// <summary>The second network's video: closes itself at the end; the close control skips it.</summary>
internal sealed class PlacementView : VideoView
{
    private readonly PlacementBehaviour behaviour;
    private readonly Action<ShowResult> ended;
    private bool reported;

    public PlacementView(AdNetworkHost host, PlacementBehaviour behaviour, string label, Action<ShowResult> ended)
        : base(host, "AdPlacement", label, behaviour.VideoSeconds)
    {
        this.behaviour = behaviour;
        this.ended = ended;
    }

    protected override string EndedText => "Reward earned!";

    protected override void VideoEnded(double now) => Finish(ShowResult.Finished);

    protected override void AfterTick(double now)
    {
        if (behaviour.Outcome == PlacementOutcome.Skip && Watched >= behaviour.SkipAt - 1e-6) Finish(ShowResult.Skipped);
    }

    protected override void PlayerClosed() => Finish(ShowResult.Skipped);

    private void Finish(ShowResult result)
    {
        if (reported) return;
        reported = true;
        Close();
        ended(result);
    }
}
