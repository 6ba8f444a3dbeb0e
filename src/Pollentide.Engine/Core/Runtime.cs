namespace Pollentide.Engine;

/// <summary>
/// One running game: its objects, scenes, clocks, routines and services. The frame loop lives in
/// <see cref="Frame"/>; every static facade (Time, Input, PlayerPrefs, ...) reads the runtime of the calling thread.
/// </summary>
/// <remarks>
/// Frame order:
/// 1. input for this frame is taken over from the host; the UI lays out and hands the pointer to the
///    top-most control (clicks run here); finished web requests are published; background loads advance;
/// 2. start pass: <c>Start</c> of every component that has not had it yet;
/// 3. physics steps while the scaled accumulator holds one: <c>FixedUpdate</c>, the physics world step,
///    then trigger enter / stay / exit;
/// 4. <c>Update</c> of every active component, in creation order;
/// 5. routines, then delayed and repeating calls (scaled time);
/// 6. <c>LateUpdate</c>;
/// 7. draw (the desktop host, between <see cref="Frame"/> and <see cref="EndFrame"/>);
/// 8. end-of-frame routines (screenshots);
/// 9. destroys, then the scene change requested this frame; the preference store's delayed flush.
/// </remarks>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? current;

    /// <summary>The runtime of the calling thread.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No engine runtime on this thread");

    public static bool HasCurrent => current is not null;

    private readonly List<Component> components = new();
    // The components that override a frame callback, in creation order: most of a town's components
    // (renderers, colliders) have none, and visiting them three times a frame was a fifth of the frame's logic.
    private readonly List<Component> ticking = new();
    // Cameras in creation order: Camera.main is asked every frame and must not walk the whole town.
    private readonly List<Camera> cameras = new();
    internal IReadOnlyList<Camera> Cameras => cameras;
    private readonly List<GameObject> objects = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<Component> pendingAwake = new();
    private int buildDepth;
    private long nextId;
    private double fixedAccumulator;
    private bool disposed;

    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public SceneRegistry Scenes { get; }
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public PreferenceStore Prefs { get; }
    public Log Log { get; }
    public AppServices App { get; }
    public UiSystem Ui { get; }
    public AudioState Audio { get; } = new();
    public WebRequests Web { get; }
    /// <summary>Wall clock for real dates (file ages); tests pass a settable one.</summary>
    public IClock Clock { get; }

    /// <summary>The physics world, if one is attached (the engine's physics layer attaches itself on first use).</summary>
    public IPhysicsStep? Physics { get; set; }

    /// <summary>Services that outlive scenes (content registries, simulated SDKs), by type.</summary>
    public ServiceRegistry Services { get; } = new();

    private bool quitRequested;

    /// <summary>True once the game asked to quit (<see cref="RequestQuit"/> or <c>Application.Quit</c>).</summary>
    public bool QuitRequested => quitRequested || App.QuitRequested;

    public Runtime(RuntimeOptions options)
    {
        Log = new Log(options.DataDir, options.LogToStderr, options.LogToFile);
        Prefs = new PreferenceStore(options.DataDir, Log, options.Clock);
        App = new AppServices(options.DataDir, Log, options.UrlOpener);
        Scenes = new SceneRegistry(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Ui = new UiSystem(this);
        Web = new WebRequests(options.WebTimeout, options.WebMaxBytes);
        Clock = options.Clock;
        Time.fixedDeltaTime = 0.02f;
        MakeCurrent();
        Prefs.Load();
    }

    /// <summary>Binds this runtime to the calling thread.</summary>
    public void MakeCurrent() => current = this;

    internal long NextId() => ++nextId;

    public IReadOnlyList<GameObject> AllObjects => objects;
    internal IReadOnlyList<Component> AllComponents => components;

    // ---- registration and life cycle ----

    internal void Register(GameObject go)
    {
        objects.Add(go);
        var scene = Scenes.Building ?? Scenes.Active;
        go.scene = scene;
        scene.roots.Add(go);
    }

    internal void MoveToScene(GameObject go, Scene? scene)
    {
        go.scene?.roots.Remove(go);
        go.scene = scene;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, scene);
    }

    private static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, scene);
    }

    internal int RootIndex(GameObject go) => go.scene?.roots.IndexOf(go) ?? 0;

    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Wake in creation order only after the builder has wired every field, as a saved scene would be.
        // Take the list first: an Awake may copy a template (a batch of its own) or add components.
        var batch = pendingAwake.ToArray();
        pendingAwake.Clear();
        for (int i = 0; i < batch.Length; i++)
        {
            var c = batch[i];
            if (c.IsDestroyed || c.Awoken) continue;
            if (c.gameObject.activeInHierarchy) Wake(c);
        }
    }

    /// <summary>Runs <paramref name="build"/> as a batch: components added inside wake only when it returns.</summary>
    public void Batch(Action build)
    {
        BeginBuild();
        try { build(); } finally { EndBuild(); }
    }

    internal void OnComponentAdded(Component c)
    {
        components.Add(c);
        c.OverrideMask = Component.Callbacks.Of(c.GetType());
        if (c.OverrideMask != 0) ticking.Add(c);
        if (c is Camera cam) cameras.Add(cam);
        if (c is UiElement ui) Ui.Track(ui);
        if (buildDepth > 0) { pendingAwake.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        c.Awoken = true;
        Guard(c, "Awake", static x => x.Awake());
        if (!c.IsDestroyed && c.enabled && c.gameObject.activeInHierarchy && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Guard(c, "OnEnable", static x => x.OnEnable());
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy || !c.Awoken || c.IsDestroyed) return;
        if (c.enabled && !c.EnabledCalled) { c.EnabledCalled = true; Guard(c, "OnEnable", static x => x.OnEnable()); }
        else if (!c.enabled && c.EnabledCalled) { c.EnabledCalled = false; Guard(c, "OnDisable", static x => x.OnDisable()); }
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active) => Propagate(go, active, true);

    private void Propagate(GameObject go, bool active, bool isRoot)
    {
        // The object whose state changed always propagates; below it, children that are switched off
        // themselves do not change.
        if (!isRoot && !go.activeSelf) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (active)
            {
                if (!c.Awoken)
                {
                    // While a scene builds, waking waits for the builder to return.
                    if (buildDepth == 0) Wake(c);
                    else if (!pendingAwake.Contains(c)) pendingAwake.Add(c);
                }
                else if (c.enabled && !c.EnabledCalled) { c.EnabledCalled = true; Guard(c, "OnEnable", static x => x.OnEnable()); }
            }
            else
            {
                if (c.EnabledCalled) { c.EnabledCalled = false; Guard(c, "OnDisable", static x => x.OnDisable()); }
                Routines.StopAll(c);
            }
        }
        var kids = go.transform.childList;
        for (int i = 0; i < kids.Count; i++) Propagate(kids[i].gameObject, active, false);
        Physics?.OnActiveChanged(go, active);
    }

    internal void QueueDestroy(EngineObject o)
    {
        if (!destroyQueue.Contains(o)) destroyQueue.Add(o);
    }

    /// <summary>Destroys an object at once (scene unloads and the end-of-frame queue).</summary>
    internal void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed) return;
        switch (o)
        {
            case GameObject go:
                for (int i = go.transform.childList.Count - 1; i >= 0; i--) DestroyNow(go.transform.childList[i].gameObject);
                for (int i = go.components.Count - 1; i >= 0; i--) DestroyComponent(go.components[i]);
                go.transform.parent?.childList.Remove(go.transform);
                go.scene?.roots.Remove(go);
                go.IsDestroyed = true;
                break;
            case Transform t:
                DestroyNow(t.gameObject);
                break;
            case Component c:
                DestroyComponent(c);
                c.gameObject.components.Remove(c);
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) { c.EnabledCalled = false; Guard(c, "OnDisable", static x => x.OnDisable()); }
        if (c.Awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        Physics?.OnComponentDestroyed(c);
        if (c is UiElement ui) Ui.Untrack(ui);
    }

    internal void UnloadScene(Scene scene)
    {
        for (int i = scene.roots.Count - 1; i >= 0; i--)
        {
            var go = scene.roots[i];
            if (go.Persistent)
            {
                MoveToScene(go, Scenes.PersistentScene);
                Scenes.PersistentScene.roots.Add(go);
                continue;
            }
            DestroyNow(go);
        }
        scene.isLoaded = false;
        Compact();
    }

    private void Compact()
    {
        components.RemoveAll(static c => c.IsDestroyed);
        ticking.RemoveAll(static c => c.IsDestroyed);
        cameras.RemoveAll(static c => c.IsDestroyed);
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    // ---- the frame ----

    /// <summary>Runs steps 1 to 6 of a frame with <paramref name="unscaledDt"/> seconds since the last one.</summary>
    public void Frame(float unscaledDt)
    {
        MakeCurrent();
        Time.BeginFrame(unscaledDt);
        Input.BeginFrame();
        Ui.ProcessPointer();
        Web.Poll();
        Scenes.TickAsync(Time.unscaledDeltaTime);
        StartPass();

        fixedAccumulator += Time.deltaTime;
        int steps = 0;
        while (fixedAccumulator >= Time.fixedDeltaTime - 1e-7 && steps < Time.MaxStepsPerFrame)
        {
            fixedAccumulator -= Time.fixedDeltaTime;
            steps++;
            Time.inFixedStep = true;
            int n = ticking.Count;
            for (int i = 0; i < n; i++)
            {
                var c = ticking[i];
                if ((c.OverrideMask & Component.Callbacks.FixedUpdate) != 0 && c.Started && c.isActiveAndEnabled) Guard(c, "FixedUpdate", static x => x.FixedUpdate());
            }
            Physics?.Step(Time.fixedDeltaTime);
            Time.inFixedStep = false;
            Time.fixedTime += Time.fixedDeltaTime;
        }
        if (steps == Time.MaxStepsPerFrame && fixedAccumulator > Time.fixedDeltaTime) fixedAccumulator = 0;

        int count = ticking.Count;
        for (int i = 0; i < count; i++)
        {
            var c = ticking[i];
            if ((c.OverrideMask & Component.Callbacks.Update) != 0 && c.Started && c.isActiveAndEnabled) Guard(c, "Update", static x => x.Update());
        }
        Routines.Tick(RoutinePhase.Frame);
        Invokes.Tick();
        count = ticking.Count;
        for (int i = 0; i < count; i++)
        {
            var c = ticking[i];
            if ((c.OverrideMask & Component.Callbacks.LateUpdate) != 0 && c.Started && c.isActiveAndEnabled) Guard(c, "LateUpdate", static x => x.LateUpdate());
        }
        Audio.Advance(Time.unscaledDeltaTime);
        Ui.FrameRan();
    }

    /// <summary>Runs steps 8 and 9: end-of-frame routines, destroys and the requested scene change.</summary>
    public void EndFrame()
    {
        Routines.Tick(RoutinePhase.EndOfFrame);
        if (destroyQueue.Count > 0)
        {
            // Copy by index: OnDestroy may queue more.
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
            Compact();
        }
        Scenes.ApplyPending();
        Prefs.Tick(Time.realtimeSinceStartup);
    }

    private void StartPass()
    {
        for (int i = 0; i < ticking.Count; i++)
        {
            var c = ticking[i];
            if (!c.Started && c.Awoken && c.isActiveAndEnabled)
            {
                c.Started = true;
                Guard(c, "Start", static x => x.Start());
            }
        }
    }

    /// <summary>An exception in one component's callback is logged and never stops the frame.</summary>
    private void Guard(Component c, string what, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e) when (!RethrowCallbackErrors)
        {
            Log.Error($"{c.GetType().Name}.{what} on '{c.name}': {e}");
        }
    }

    /// <summary>Tests set this to see a component's exception instead of a log line.</summary>
    public bool RethrowCallbackErrors { get; set; }

    public void RequestQuit() => quitRequested = true;

    // ---- look-ups ----

    internal GameObject? FindByName(string name, bool includeInactive)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            var root = FindByName(parts[0], includeInactive);
            return root?.transform.Find(parts[1])?.gameObject;
        }
        foreach (var go in objects)
            if (!go.IsDestroyed && go.name == name && (includeInactive || go.activeInHierarchy)) return go;
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        foreach (var go in objects)
            if (!go.IsDestroyed && go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in objects)
            if (!go.IsDestroyed && go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.isActiveAndEnabled)) return t;
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.isActiveAndEnabled)) list.Add(t);
        return list;
    }

    /// <summary>Finds an object by name, active or not (tests and input scripts).</summary>
    public GameObject? FindAny(string name) => FindByName(name, true);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Prefs.Flush();
        Web.Dispose();
        // The physics library keeps its bodies and contacts in native buffers; give them back now.
        (Physics as IDisposable)?.Dispose();
        Physics = null;
        Log.Dispose();
        if (current == this) current = null;
    }
}
