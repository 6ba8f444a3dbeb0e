namespace Pollentide.Game.Shell;

/// <summary>Stand-in for the menu: only the members the advert managers call. The real menu replaces this file.</summary>
public sealed class MainMenu : Component
{
    public static MainMenu? mainMenuInstance;

    protected override void Awake() => mainMenuInstance = this;

    public void RewardNow() => Debug.Log("Stand-in menu: RewardNow");

    public void Fail_Rewared() => Debug.Log("Stand-in menu: Fail_Rewared");
}
