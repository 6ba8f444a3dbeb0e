using System.Globalization;
using Pollentide.Game.Content;

namespace Pollentide.Game.Gameplay;

/// <summary>
/// "+N coins" for a few seconds at the top of the screen, over every scene's panels. It outlives scene
/// loads, so coins paid as the player leaves a scene are still read in the next one.
/// </summary>
public sealed class CoinToast : Component
{
    public const string ObjectName = "CoinToast";
    public const int SortingOrder = 31000;
    /// <summary>Seconds of real time the notice stays.</summary>
    public const float ShowFor = 3f;

    private GameObject? card;
    private Text? text;
    private float left;

    /// <summary>Shows "+N coins"; nothing for 0 or less.</summary>
    public static void Show(int coins)
    {
        if (coins <= 0) return;
        var toast = RunScoped.Get<CoinToast>() ?? Create();
        toast.left = ShowFor;
        toast.text!.text = "+" + coins.ToString("N0", CultureInfo.InvariantCulture) + (coins == 1 ? " coin" : " coins");
        toast.card!.SetActive(true);
    }

    private static CoinToast Create()
    {
        var canvas = UiKit.Canvas(ObjectName, SortingOrder);
        DontDestroyOnLoad(canvas);
        var toast = canvas.AddComponent<CoinToast>();
        var card = UiKit.Panel(canvas.transform, "CoinToastCard", UiRect.At(0.5f, 0, 300, 64, 0, 84), Palette.Panel, PanelStyle.Pill, 32);
        card.raycastTarget = false;
        var coin = UiKit.Panel(card.transform, "Coin", UiRect.At(0, 0.5f, 36, 36, 16, 0), Palette.Gold, PanelStyle.Pill, 18);
        coin.raycastTarget = false;
        toast.text = UiKit.Label(card.transform, "CoinToastText", "", 30, UiRect.Fill(62, 0, 16, 0), TextAnchor.MiddleLeft, Palette.Gold, bold: true);
        toast.card = card.gameObject;
        RunScoped.Set(toast);
        return toast;
    }

    protected override void Update()
    {
        if (left <= 0) return;
        left -= Time.unscaledDeltaTime;
        if (left <= 0) card?.SetActive(false);
    }
}
