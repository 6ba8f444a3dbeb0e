using Pollentide.Game.Shell;

namespace Pollentide.Game.Monetisation;

/// <summary>Receives what the advert managers report to the menu.</summary>
internal interface IRewardReceiver
{
    void RewardNow();
    void Fail_Rewared();
}

/// <summary>
/// The advert managers' way to the menu: its registered instance, or a receiver a test has put in the
/// run's services. A report that finds no menu (another scene is open) is dropped with a log line.
/// </summary>
internal static class MenuCallbacks
{
    public static void RewardNow()
    {
        if (Runtime.Current.Services.Get<IRewardReceiver>() is { } receiver) { receiver.RewardNow(); return; }
        var menu = MainMenu.mainMenuInstance;
        if (EngineObject.IsAlive(menu)) menu!.RewardNow();
        else Debug.Log("Advert reward dropped: no menu is open");
    }

    public static void Fail_Rewared()
    {
        if (Runtime.Current.Services.Get<IRewardReceiver>() is { } receiver) { receiver.Fail_Rewared(); return; }
        var menu = MainMenu.mainMenuInstance;
        if (EngineObject.IsAlive(menu)) menu!.Fail_Rewared();
        else Debug.Log("Advert failure report dropped: no menu is open");
    }
}
