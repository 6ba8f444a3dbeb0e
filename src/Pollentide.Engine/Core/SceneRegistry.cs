namespace Pollentide.Engine;

/// <summary>Scene builders by build index, the active scene, and the loads requested this frame.</summary>
public sealed class SceneRegistry
{
    private readonly Runtime rt;
    private readonly Dictionary<int, (string Name, Action Build)> builders = new();
    private readonly Dictionary<string, Action> devScenes = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<AsyncOperation> asyncLoads = new();
    private int? pendingIndex;
    private (string Name, Action Build)? pendingDev;

    /// <summary>Seconds (unscaled) a background load takes to reach 0.9.</summary>
    public float AsyncLoadSeconds { get; set; } = 0.35f;

    internal Scene Active { get; private set; }
    internal Scene PersistentScene { get; }
    internal Scene? Building { get; private set; }

    /// <summary>Raised after a new scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneRegistry(Runtime rt)
    {
        this.rt = rt;
        Active = new Scene(-1, "Empty") { isLoaded = true };
        PersistentScene = new Scene(-2, "DontDestroyOnLoad") { isLoaded = true };
    }

    public int BuildCount => builders.Count;

    /// <summary>Registers the builder of a build index: it creates and wires the scene's objects.</summary>
    public void Register(int buildIndex, string name, Action build) => builders[buildIndex] = (name, build);

    /// <summary>Registers a development scene opened by name (not part of the build order).</summary>
    public void RegisterDev(string name, Action build) => devScenes[name] = build;

    public bool HasDev(string name) => devScenes.ContainsKey(name);

    internal void RequestLoad(int buildIndex)
    {
        if (!builders.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene with build index {buildIndex} is not in the build");
        pendingIndex = buildIndex;
    }

    public void RequestDev(string name)
    {
        if (!devScenes.TryGetValue(name, out var b)) throw new ArgumentException($"unknown scene '{name}'");
        pendingDev = (name, b);
    }

    internal AsyncOperation LoadAsync(int buildIndex)
    {
        if (!builders.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene with build index {buildIndex} is not in the build");
        var op = new AsyncOperation { TargetIndex = buildIndex, LoadSeconds = AsyncLoadSeconds };
        asyncLoads.Add(op);
        return op;
    }

    /// <summary>Advances background loads; called once a frame before the components' frame work.</summary>
    internal void TickAsync(float unscaledDt)
    {
        foreach (var op in asyncLoads)
        {
            if (op.Activating) continue;
            // The first frame after the load begins still reports 0, as the staged loader expects
            // (an empty bar then passes the progress at once and allows activation).
            if (!op.Started) { op.Started = true; continue; }
            op.Elapsed += unscaledDt;
            float p = op.LoadSeconds <= 0 ? 0.9f : MathF.Min(0.9f, 0.9f * op.Elapsed / op.LoadSeconds);
            op.progress = p;
            if (p >= 0.9f && op.allowSceneActivation) op.Activating = true;
        }
    }

    /// <summary>Applies the scene change requested this frame, if any. Returns true when a scene was replaced.</summary>
    internal bool ApplyPending()
    {
        AsyncOperation? activate = null;
        foreach (var op in asyncLoads)
            if (op.Activating) { activate = op; break; }

        if (pendingDev is { } dev)
        {
            pendingDev = null;
            pendingIndex = null;
            Replace(-1, dev.Name, dev.Build);
            return true;
        }
        if (pendingIndex is int idx)
        {
            pendingIndex = null;
            var (n, b) = builders[idx];
            Replace(idx, n, b);
            return true;
        }
        if (activate is not null)
        {
            asyncLoads.Remove(activate);
            var (n, b) = builders[activate.TargetIndex];
            Replace(activate.TargetIndex, n, b);
            activate.progress = 1f;
            activate.isDone = true;
            return true;
        }
        return false;
    }

    /// <summary>Loads a scene right now (used for the first scene and by tests).</summary>
    public void LoadNow(int buildIndex)
    {
        var (n, b) = builders[buildIndex];
        Replace(buildIndex, n, b);
    }

    public void LoadDevNow(string name) => Replace(-1, name, devScenes[name]);

    private void Replace(int index, string name, Action build)
    {
        var old = Active;
        rt.UnloadScene(old);
        // Loads still waiting in the old scene belonged to it.
        asyncLoads.Clear();
        var scene = new Scene(index, name) { isLoaded = true };
        Active = scene;
        Building = scene;
        rt.BeginBuild();
        try
        {
            build();
        }
        finally
        {
            Building = null;
            rt.EndBuild();
        }
        rt.Prefs.Flush();
        SceneLoaded?.Invoke(scene);
    }
}
