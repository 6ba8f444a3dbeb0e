using Pollentide.Game.Shell;
using Pollentide.Game.Missions;

namespace Pollentide.Game.Gameplay;

/// <summary>
/// The gameplay scene's one paused state. Every panel that stops play registers here in drawing order,
/// with the operation that closes it; the game is paused exactly while one of them is shown. Pausing
/// stops the clock and the sound and hides the head-up display and the mission mini-map; the game
/// resumes only when the last of these panels closes. The back key closes the top panel first.
/// Code outside the panels pauses and resumes through <see cref="Pause"/> and <see cref="Resume"/>.
/// </summary>
public sealed class GamePause : Component
{
    private readonly List<GameObject> panels = new();
    private readonly List<Action> closers = new();
    private readonly List<GameObject> hidden = new();
    private Action? opener;
    private bool applied;

    /// <summary>
    /// The scene's pause-and-mute switch on its camera. When set, it is what freezes and silences the town
    /// (clock, listener and the town's own sources); this component still decides when.
    /// </summary>
    public Effects.Audio_Listener_? audioSwitch;

    /// <summary>Whether a pause panel is shown.</summary>
    public bool IsPaused
    {
        get
        {
            for (int i = 0; i < panels.Count; i++)
                if (panels[i] && panels[i].activeSelf) return true;
            return false;
        }
    }

    /// <summary>Adds a pause panel, drawn above those registered before it; <paramref name="close"/> is its own close operation.</summary>
    public void Register(GameObject? panel, Action close)
    {
        if (panel is null || panels.Contains(panel)) return;
        panels.Add(panel);
        closers.Add(close);
    }

    /// <summary>The operation <see cref="Pause"/> runs: the scene's main pause panel.</summary>
    public void SetOpener(Action open) => opener = open;

    /// <summary>An object shown during play and hidden while paused (the head-up display).</summary>
    public void HideWhilePaused(GameObject? go)
    {
        if (go is not null && !hidden.Contains(go)) hidden.Add(go);
    }

    /// <summary>Pauses with the main pause panel, unless the game is paused already.</summary>
    public void Pause()
    {
        if (!IsPaused) opener?.Invoke();
    }

    /// <summary>Closes every pause panel, top first, each through its own close operation.</summary>
    public void Resume()
    {
        for (int i = panels.Count - 1; i >= 0; i--)
            if (panels[i] && panels[i].activeSelf) closers[i]();
    }

    /// <summary>The back key: closes the top pause panel and returns true, or returns false when none is shown.</summary>
    public bool Back()
    {
        for (int i = panels.Count - 1; i >= 0; i--)
        {
            if (!panels[i] || !panels[i].activeSelf) continue;
            closers[i]();
            return true;
        }
        return false;
    }

    /// <summary>Shows a pause panel and pauses the game.</summary>
    public void Open(GameObject? panel)
    {
        panel?.SetActive(true);
        Refresh();
    }

    /// <summary>Hides a pause panel; the game resumes if no other is shown. True when play goes on.</summary>
    public bool Close(GameObject? panel)
    {
        panel?.SetActive(false);
        Refresh();
        return !applied;
    }

    /// <summary>Brings the clock, sound and display in line with the panels.</summary>
    public void Refresh()
    {
        bool paused = IsPaused;
        if (paused == applied) return;
        applied = paused;
        for (int i = 0; i < hidden.Count; i++) hidden[i]?.SetActive(!paused);
        var mm = Mission_Manager.instance;
        if (mm && mm!.miniMap is not null) mm.miniMap.SetActive(!paused);
        var sw = audioSwitch is not null && audioSwitch ? audioSwitch : null;
        if (sw is not null)
        {
            // A resume asked for earlier must not start play under the panel that opens now.
            if (paused) sw.Called_Now = false;
            sw.OnAudio(!paused);
        }
        else
        {
            AudioListener.pause = paused;
            Time.timeScale = paused ? 0 : 1;
        }
        if (!paused) AudioListener.volume = PlayerSave.Current.SoundOff ? 0 : 1;
    }
}
