/*
 * Pauses and resumes play, and leaves the scene by restart or main menu. With a shared GamePause
 * set, the panel is opened and closed through it; otherwise sound, panels and clock are switched
 * here. Both exits go through Leave, whose coroutines start the load that Update then lets finish.
 */
using Pollentide.Game.Shell;
namespace Pollentide.Game.Gameplay;

/// <summary>The display's pause panel, its ways out through the staged loader, and its sound switches.</summary>
public sealed partial class GameUI
{
    public void PauseGame()
    {
        // Once Leave has begun, pausing is ignored, so the clock it set running is not stopped
        // again.
        if (gameRest) return;
        gamePaused = true;
        if (pause is not null)
        {
            pause.Open(panels.gamePuased.root);
            return;
        }
        AudioListener.pause = true;
        panels.gamePuased.root?.SetActive(true);
        panels.gameStart.root?.SetActive(false);
        panels.gamePlay.root?.SetActive(false);
        Time.timeScale = 0;
    }

    public void ResumeGame()
    {
        if (gameRest) return;
        gamePaused = false;
        if (pause is not null)
        {
            // Play goes on only if no other pause panel is up.
            pause.Close(panels.gamePuased.root);
            return;
        }
        AudioListener.pause = false;
        // Read from the save because DisableAudio may have changed the switch during the pause.
        AudioListener.volume = PlayerSave.Current.SoundOff ? 0 : 1;
        panels.gamePuased.root?.SetActive(false);
        panels.gameStart.root?.SetActive(true);
        panels.gamePlay.root?.SetActive(true);
        Time.timeScale = 1;
    }

    public void RestartGame() => Leave(SceneManager.GetActiveScene().buildIndex);

    public void MainMenu() => Leave(0);

    private void Leave(int target)
    {
        // A second press must not start a second load.
        if (gameRest) return;
        BankDriftCoins();
        Time.timeScale = 1;
        panels.gameStart.FadeBackGround?.SetBool("FadeOut", true);
        StartCoroutine(LoadLevelGame(1.5f));
        // Can follow StartCoroutine because LoadLevelAsync reads it only after both waits, 1.5 and
        // 0.4 seconds.
        currentLevelNumber = target;
        gameRest = true;
    }

    private IEnumerator LoadLevelGame(float wait)
    {
        yield return new WaitForSeconds(wait);
        panels.gameStart.loading?.SetActive(true);
        StartCoroutine(LoadLevelAsync());
    }

    private IEnumerator LoadLevelAsync()
    {
        yield return new WaitForSeconds(0.4f);
        sceneLoadingOperation = SceneManager.LoadSceneAsync(currentLevelNumber);
        // Holds the new scene back until Update sees the loading bar pass the real progress and
        // allows it.
        sceneLoadingOperation.allowSceneActivation = false;
        while (!(sceneLoadingOperation.isDone && sceneLoadingOperation.progress >= 0.9f))
        {
            menuLoadTime += Time.deltaTime;
            yield return null;
        }
    }

    public void DisableAudio(Toggle toggle)
    {
        // On means sound is wanted. This only clears the saved flag; ResumeGame's own path or the
        // next Awake sets the volume.
        if (toggle.isOn) PlayerSave.Current.SoundOff = false;
        else
        {
            AudioListener.volume = 0;
            PlayerSave.Current.SoundOff = true;
        }
    }

    public void DisableMusic(Toggle toggle)
    {
        if (sounds.music is not null) sounds.music.mute = !toggle.isOn;
        PlayerSave.Current.MusicOff = !toggle.isOn;
    }
}
