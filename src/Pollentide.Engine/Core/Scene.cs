namespace Pollentide.Engine;

/// <summary>A loaded scene: its build index and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;

    public override string ToString() => $"{name} (#{buildIndex})";
}

/// <summary>
/// A scene load running in the background. Progress climbs to 0.9 and holds there while activation is
/// forbidden; once <see cref="allowSceneActivation"/> is set the new scene replaces the old one at the end
/// of a frame, and only then does the load report done with progress 1.
/// </summary>
public sealed class AsyncOperation : IWaitable
{
    internal int TargetIndex;
    internal float LoadSeconds;
    internal float Elapsed;
    internal bool Activating;
    internal bool Started;

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;

    bool IWaitable.KeepWaiting => !isDone;
}

/// <summary>Loads scenes by build index. Immediate loads take effect at the end of the frame.</summary>
public static class SceneManager
{
    public static void LoadScene(int buildIndex) => Runtime.Current.Scenes.RequestLoad(buildIndex);

    public static AsyncOperation LoadSceneAsync(int buildIndex) => Runtime.Current.Scenes.LoadAsync(buildIndex);

    public static Scene GetActiveScene() => Runtime.Current.Scenes.Active;

    public static int sceneCountInBuildSettings => Runtime.Current.Scenes.BuildCount;
}
