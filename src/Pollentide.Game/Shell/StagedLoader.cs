namespace Pollentide.Game.Shell;

/// <summary>
/// What the staged loader needs from the component that owns it (the menu, later the head-up display):
/// the load handle and the time spent waiting are kept on the owner, the routines belong to it.
/// </summary>
public interface IStagedLoaderUser
{
    AsyncOperation? sceneLoadingOperation { get; set; }
    float menuLoadTime { get; set; }
    /// <summary>The build index to load, read when the load begins.</summary>
    int LoadTarget { get; }
    GameObject? LoadingScreen { get; }
}

/// <summary>
/// The staged scene loader: after the fade, a fixed wait, the loading screen, 0.4 s more, then a background
/// load whose activation the loading bar releases once its fill passes the load's progress.
/// </summary>
public static class StagedLoader
{
    public const float LoadingScreenDelay = 0.4f;

    /// <summary>Waits, shows the loading screen and hands over to <see cref="LoadLevelAsync"/> as a routine of the owner.</summary>
    public static IEnumerator LoadLevelGame<T>(T user, float wait) where T : Component, IStagedLoaderUser
    {
        yield return new WaitForSeconds(wait);
        user.LoadingScreen?.SetActive(true);
        user.StartCoroutine(LoadLevelAsync(user));
    }

    public static IEnumerator LoadLevelAsync(IStagedLoaderUser user)
    {
        yield return new WaitForSeconds(LoadingScreenDelay);
        var op = SceneManager.LoadSceneAsync(user.LoadTarget);
        user.sceneLoadingOperation = op;
        op.allowSceneActivation = false;
        while (!(op.isDone && op.progress >= 0.9f))
        {
            user.menuLoadTime += Time.deltaTime;
            yield return null;
        }
    }

    /// <summary>Per-frame bar step while a load runs: the fill creeps ahead of the progress and releases it.</summary>
    public static void TickLoadingBar(Image? bar, AsyncOperation? op)
    {
        if (op is null) return;
        // Without a bar nothing would ever release the load.
        if (bar is null) { op.allowSceneActivation = true; return; }
        bar.fillAmount = MathEx.MoveTowards(bar.fillAmount, op.progress + 0.2f, 0.5f * Time.deltaTime);
        if (bar.fillAmount > op.progress) op.allowSceneActivation = true;
    }
}
