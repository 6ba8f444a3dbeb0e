/*
 * Tests how scenes replace one another: an async load held back and released, one allowed from the
 * start, a loading bar that does the releasing, and an immediate load. Each test registers
 * builders by scene index, loads scene 0 with LoadNow and then steps the host by fixed frames of
 * 0.02 s, so durations turn into frame counts. The private components live inside the scenes and
 * record what they see, and the tests read these records even after the component has been
 * destroyed.
 */
using System.Collections;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Runs two routines side by side: Beat counts the frames this object lives, while Load starts
    /// the change to scene 1 and polls its progress.
    /// </summary>
    private sealed class Loader : Component
    {
        public AsyncOperation? Op;
        public int Beats;
        public readonly List<float> Progress = new();
        public bool Ended;

        protected internal override void Start()
        {
            StartCoroutine(Beat());
            StartCoroutine(Load());
        }

        private IEnumerator Beat() { while (true) { Beats++; yield return null; } }

        private IEnumerator Load()
        {
            Op = SceneManager.LoadSceneAsync(1);
            // Set before the first yield, so the load has no frame in which it could activate by
            // itself.
            Op.allowSceneActivation = false;
            // While activation is withheld isDone stays false, so this goes on polling. isDone
            // turns true only with the swap, which destroys the object that runs the loop.
            while (!(Op.isDone && Op.progress >= 0.9f))
            {
                Progress.Add(Op.progress);
                yield return null;
            }
            Ended = true; // never reached: the scene change ends this routine first
        }
    }

    private sealed class Survivor : Component
    {
        public AsyncOperation? Seen;
        public bool Resumed;
        /// <summary>
        /// Yields the operation itself, so the lines after it run only once the load is done.
        /// </summary>
        public IEnumerator WaitFor(AsyncOperation op) { yield return op; Seen = op; Resumed = true; }
    }

    [Fact]
    public void An_async_load_holds_at_0_9_until_released_then_replaces_the_old_scene_and_ends_its_routines()
    {
        Loader loader = null!;
        host.Runtime.Scenes.Register(0, "menu", () => loader = new GameObject("Loader").AddComponent<Loader>());
        host.Runtime.Scenes.Register(1, "game", () => new GameObject("Game"));
        host.Runtime.Scenes.LoadNow(0);

        Survivor survivor = null!;
        GameObject child = null!;
        host.Runtime.Batch(() =>
        {
            survivor = new GameObject("Survivor").AddComponent<Survivor>();
            child = new GameObject("SurvivorChild", survivor.transform);
            // Only the parent is marked; the child has to be kept through the hierarchy.
            EngineObject.DontDestroyOnLoad(survivor.gameObject);
        });
        host.Step();
        Assert.NotNull(loader.Op);
        var op = loader.Op!;
        survivor.StartCoroutine(survivor.WaitFor(op));

        // 3 s at 0.02 s a frame is 150 frames, so more than 100 samples at 0.9 leave under 50 for
        // the climb.
        host.RunSeconds(3f); // far longer than the load takes
        // Exact equality is intended: progress has to stop at 0.9f itself and not merely near it.
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.True(loader);
        Assert.False(survivor.Resumed);
        // Progress climbs, never falls, and stops at 0.9: most of the 3 s it sat there.
        Assert.True(loader.Progress.Zip(loader.Progress.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(0.9f, loader.Progress.Max());
        Assert.True(loader.Progress.Count(p => p == 0.9f) > 100);
        int beats = loader.Beats;

        op.allowSceneActivation = true;
        host.Step();
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        // The object converts to false once destroyed, but the C# reference remains, so its Beats
        // and Ended can still be read below.
        Assert.False(loader);
        Assert.NotNull(GameObject.Find("Game"));
        host.RunFrames(5);
        Assert.Equal(beats + 1, loader.Beats); // the frame of the release was the last
        Assert.False(loader.Ended);
        // Loader's routines were ended by the swap and Survivor's ran to its end, so none may
        // remain.
        Assert.Equal(0, host.Runtime.Routines.Count);

        // The object kept across loads keeps its children, and its routine saw the load finish.
        Assert.True(survivor);
        Assert.True(child);
        Assert.Same(survivor.transform, child.transform.parent);
        Assert.True(survivor.Resumed);
        Assert.DoesNotContain(child, SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Activation_allowed_early_still_waits_for_0_9_and_reports_done_only_after_the_swap()
    {
        host.Runtime.Scenes.Register(0, "a", () => new GameObject("A"));
        host.Runtime.Scenes.Register(1, "b", () => new GameObject("B"));
        host.Runtime.Scenes.LoadNow(0);
        // allowSceneActivation is left at its initial value, so nothing but the load time delays
        // the swap.
        var op = SceneManager.LoadSceneAsync(1);
        int frames = 0;
        while (SceneManager.GetActiveScene().buildIndex == 0)
        {
            Assert.False(op.isDone);
            Assert.True(op.progress <= 0.9f);
            host.Step();
            frames++;
            // Ends the loop after 100 frames, or 2 s of host time, should the swap never come.
            Assert.True(frames < 100);
        }
        Assert.True(op.isDone);
        // The margin of 0.07 s has room for three frames of 0.02 s above the load time.
        Assert.InRange(frames * 0.02f, host.Runtime.Scenes.AsyncLoadSeconds, host.Runtime.Scenes.AsyncLoadSeconds + 0.07f); // plus the first frame at 0
    }

    private sealed class Bar : Component
    {
        public AsyncOperation? Op;
        public float Fill;
        /// <summary>
        /// -1 means not yet allowed, as no frame has that number.
        /// </summary>
        public int AllowedOnFrame = -1;
        protected internal override void Update()
        {
            if (Op is null) return;
            // The loading bar of the staged loader: towards progress + 0.2 by at most 0.5 per second.
            Fill = MathEx.MoveTowards(Fill, Op.progress + 0.2f, 0.5f * Time.deltaTime);
            // On the first frame progress is 0 and the bar moves by 0.5 * 0.02 = 0.01 towards 0.2.
            // 0.01 is already greater than 0, so activation is allowed at once.
            if (Fill > Op.progress && !Op.allowSceneActivation) { Op.allowSceneActivation = true; AllowedOnFrame = Time.frameCount; }
        }
    }

    [Fact]
    public void An_empty_bar_allows_activation_on_the_first_frame_after_the_load_begins()
    {
        Bar bar = null!;
        host.Runtime.Scenes.Register(0, "menu", () => bar = new GameObject("Bar").AddComponent<Bar>());
        host.Runtime.Scenes.Register(1, "game", () => new GameObject("Game"));
        host.Runtime.Scenes.LoadNow(0);
        host.Step();
        // The load begins between two steps, so the bar's next Update is the first to see the
        // operation.
        var op = SceneManager.LoadSceneAsync(1);
        op.allowSceneActivation = false;
        bar.Op = op;
        int begun = Time.frameCount;
        host.Step();
        // The first frame after the start still reports 0, which is what lets an empty bar
        // overtake it.
        Assert.Equal(0f, op.progress);
        Assert.Equal(begun + 1, bar.AllowedOnFrame);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 100));
    }

    /// <summary>
    /// Asks for scene 1 in the Update of frame 2 and notes the active scene in each LateUpdate,
    /// which shows whether the swap waits until that frame is over.
    /// </summary>
    private sealed class Requester : Component
    {
        public List<int> Seen = new();
        protected internal override void Update() { if (Time.frameCount == 2) SceneManager.LoadScene(1); }
        protected internal override void LateUpdate() => Seen.Add(SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void An_immediate_load_takes_effect_at_the_end_of_the_frame()
    {
        Requester r = null!;
        host.Runtime.Scenes.Register(0, "a", () => r = new GameObject("R").AddComponent<Requester>());
        host.Runtime.Scenes.Register(1, "b", () => new GameObject("B"));
        host.Runtime.Scenes.LoadNow(0);
        host.RunFrames(3);
        // Two entries for three frames: the third ran without this object.
        Assert.Equal(new[] { 0, 0 }, r.Seen); // the frame that asked still ran in scene 0
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.False(r);
        // An index that no scene is registered under throws at the call itself, not later at the
        // end of the frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(7));
    }
}
