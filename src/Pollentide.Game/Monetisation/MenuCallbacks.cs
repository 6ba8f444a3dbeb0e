using Pollentide.Game.Shell;

namespace Pollentide.Game.Monetisation;

/// <summary>
/// The advert managers' reports to whoever receives rewards in this run (the open menu registers itself).
/// A report that finds no live receiver (another scene is open) is dropped with a log line.
/// </summary>
internal static class MenuCallbacks
{
    public static void RewardNow()
    {
        if (Receiver() is { } receiver) receiver.RewardNow();
        else Debug.Log("Advert reward dropped: no menu is open");
    }

    public static void Fail_Rewared()
    {
        if (Receiver() is { } receiver) receiver.Fail_Rewared();
        else Debug.Log("Advert failure report dropped: no menu is open");
    }

    private static IRewardReceiver? Receiver()
    {
        var receiver = RunScoped.Get<IRewardReceiver>();
        return receiver is EngineObject o && !EngineObject.IsAlive(o) ? null : receiver;
    }
}
