/*
 * Builds the nitro gauge and keeps it current. Build lays out the panel, its caption and a bar,
 * then puts a NitroGauge on the panel's object and hands it that bar. From then on LateUpdate
 * copies the player's tank level and boost state into the bar each frame.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>The nitro gauge under the speed read-out: the tank's fill, brighter while boosting.</summary>
internal static class NitroHud
{
    public static NitroGauge Build(Transform canvas)
    {
        var panel = UiKit.Panel(canvas, "NitroPanel", UiRect.At(0.5f, 1, 220, 40, 0, -136), Palette.Panel, PanelStyle.Panel, 14).transform;
        UiKit.Label(panel, "NitroLabel", "NITRO", 16, UiRect.At(0, 0.5f, 64, 24, 10, 0), TextAnchor.MiddleLeft, Palette.TextDim, bold: true);
        var bar = UiKit.Bar(panel, "NitroGauge", UiRect.At(0, 0.5f, 136, 14, 74, 0), Palette.Primary);
        var gauge = panel.gameObject.AddComponent<NitroGauge>();
        gauge.fill = bar;
        return gauge;
    }
}

/// <summary>Shows the player car's nitro tank.</summary>
public sealed class NitroGauge : Component
{
    public Image? fill;
    private static readonly Color Idle = Palette.Primary, Boost = new(0.45f, 0.8f, 1f, 1f);

    protected override void LateUpdate()
    {
        if (fill is null) return;
        var gm = GameManager.Instance;
        // Looked up afresh each frame, so the gauge follows a change of player vehicle. With no
        // manager, player or controller, c is null and the bar shows empty in the idle colour.
        var c = gm ? gm!.Current_Player?.GetComponent<VehicleController>() : null;
        fill.fillAmount = c?.NitroTank ?? 0;
        fill.color = c is not null && c.Boosting ? Boost : Idle;
    }
}
