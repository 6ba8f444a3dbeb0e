namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>
/// Shows the drift meter only while there is drift to show: an empty ring at the screen's edge reads as a
/// touch stick, not a meter. It fades in as the wheel starts to fill and out a moment after it empties.
/// </summary>
internal sealed class DriftMeterShow : Component
{
    public Image? wheel;
    public Text? score;
    public CanvasGroup? group;
    public float fadeSeconds = 0.25f;

    protected override void Update()
    {
        if (group is null) return;
        bool drifting = (wheel is not null && wheel.fillAmount > 0.001f) || (score is not null && !score.chars.IsEmpty);
        float target = drifting ? 1 : 0;
        if (group.alpha == target) return;
        group.alpha = MathEx.MoveTowards(group.alpha, target, Time.unscaledDeltaTime / fadeSeconds);
    }
}
