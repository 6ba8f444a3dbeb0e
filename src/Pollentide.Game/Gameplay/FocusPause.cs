namespace Pollentide.Game.Gameplay;

/// <summary>
/// Pauses play when the window loses the focus (the scene manager's pause panel). Getting the focus back
/// does not resume: the player does, from the panel. The desktop front end mutes the sound meanwhile.
/// </summary>
public sealed class FocusPause : Component
{
    private bool wasFocused = true;

    protected override void Update()
    {
        bool focused = WindowControl.Of(Runtime.Current).Focused;
        if (wasFocused && !focused) PauseIfPlaying();
        wasFocused = focused;
    }

    private static void PauseIfPlaying()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        // Leaving through the loader: a pause now would freeze its waits.
        if (GameUI.manage && GameUI.manage!.gameRest) return;
        // Another panel that froze the game (sound panel, mission panels) already holds play.
        if (Time.timeScale == 0) return;
        if (gm.pause is not null) gm.pause.Pause();
        else if (gm.pausePanel is not null && !gm.pausePanel.activeInHierarchy) gm.PauseActive();
    }
}

/// <summary>
/// The pad moves a focus through the screens only while play is frozen (a pause or mission panel): while
/// driving, its buttons drive.
/// </summary>
public sealed class PadMenusWhileFrozen : Component
{
    protected override void Update() => Runtime.Current.Ui.PadNavigationEnabled = Time.timeScale == 0;

    protected override void OnDisable() => Runtime.Current.Ui.PadNavigationEnabled = true;
}
