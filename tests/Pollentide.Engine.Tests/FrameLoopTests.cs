/*
 * Checks when and in what order a runtime calls its components, by stepping a headless host frame
 * by frame. In the table-driven theory, each row builds objects and steps the host while recorders
 * append "name.callback" to one list, which is then joined with spaces and compared with the row's
 * text. The other tests use small private components with counters or lists, and cover time scale,
 * frame clamping, routines, delayed calls, scene changes and inherited callbacks. xUnit makes a
 * new instance of the test class for each case, so no two cases share a host. Objects built inside
 * Runtime.Batch wake only when the builder returns, so fields set in the builder are ready by
 * Awake.
 */
using System.Collections;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests;

/// <summary>Records every callback it gets into a shared list as "Name.Callback".</summary>
internal sealed class Recorder : Component
{
    /// <summary>Where components log before a test could set <see cref="Log"/> (Awake as they are added).</summary>
    [ThreadStatic] public static List<string>? Sink;
    /// <summary>
    /// Make sets this after AddComponent has returned. Outside a batch, Awake and OnEnable have run
    /// by then and have logged to Sink instead.
    /// </summary>
    public List<string>? Log;
    public bool WithRoutine, WithEndOfFrame, WithInvoke;

    /// <summary>
    /// The component's own list wins over Sink. With neither set this throws, so Sink must be
    /// filled on the test's own thread before a component is added without a batch.
    /// </summary>
    private void Add(string what) => (Log ?? Sink!).Add(name + "." + what);

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start()
    {
        // Logged before the routines start, because StartCoroutine runs Routine up to its first
        // yield at once. That gives "A.Start A.Routine0" in the expected texts.
        Add("Start");
        if (WithRoutine) StartCoroutine(Routine());
        if (WithEndOfFrame) StartCoroutine(EndOfFrame());
        // The interval is far shorter than the 0.02 s frame, so a call is due in every frame. The
        // expected texts hold one Invoke a frame, not twenty.
        if (WithInvoke) InvokeRepeating(nameof(Ping), 0, 0.001f);
    }
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");

    /// <summary>
    /// Reached by its name through InvokeRepeating, and logged as "Invoke" to stand for the
    /// delayed-call phase.
    /// </summary>
    private void Ping() => Add("Invoke");

    private IEnumerator Routine()
    {
        Add("Routine0"); // the first part runs inside StartCoroutine
        while (true)
        {
            yield return null;
            Add("Routine");
        }
    }

    private IEnumerator EndOfFrame()
    {
        // The wait comes before the log entry, so starting this routine adds nothing to the list;
        // its first entry comes at the end of that same frame.
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            Add("EndOfFrame");
        }
    }
}

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.02f }; // one physics step a frame

    public void Dispose() => host.Dispose();

    public sealed record Row(string Name, Action<HeadlessHost, List<string>> Act, string Expected)
    {
        /// <summary>
        /// Test runners show a theory's arguments as text, so the case name appears instead of the
        /// record's full contents.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The flags are read only in Start, which waits for the next frame, so setting them after
    /// AddComponent is early enough even outside a batch.
    /// </summary>
    private static Recorder Make(List<string> log, string name, bool routine = false, bool endOfFrame = false, bool invoke = false, Transform? parent = null)
    {
        var r = new GameObject(name, parent).AddComponent<Recorder>();
        r.Log = log;
        r.WithRoutine = routine;
        r.WithEndOfFrame = endOfFrame;
        r.WithInvoke = invoke;
        return r;
    }

    /// <summary>
    /// Gives a recorder that has been through Awake, OnEnable, Start and one whole frame, with the
    /// log emptied, so a row's expected text begins with what the row does next. With routine set,
    /// Routine0 is also used up here.
    /// </summary>
    private static Recorder Woken(HeadlessHost h, List<string> log, string name = "A", bool routine = false)
    {
        Recorder r = null!;
        h.Runtime.Batch(() => r = Make(log, name, routine));
        h.Step();
        log.Clear();
        return r;
    }

    public static readonly TheoryData<Row> Rows = new()
    {
        new("a scene build wakes its components only when the builder returns, in creation order",
            (h, log) => h.Runtime.Batch(() => { Make(log, "A"); Make(log, "B"); log.Add("built"); }),
            "built A.Awake A.OnEnable B.Awake B.OnEnable"),
        new("outside a build a component wakes as it is added",
            (h, log) => { Make(log, "A"); log.Add("added"); },
            "A.Awake A.OnEnable added"),
        new("first frame: every Start before any frame work, then physics step, Update, routines, calls, LateUpdate, end of frame",
            (h, log) =>
            {
                h.Runtime.Batch(() => { Make(log, "A", routine: true, endOfFrame: true, invoke: true); Make(log, "B"); });
                // Drops the Awake and OnEnable entries, which came when the batch returned, so
                // that only the frame is compared.
                log.Clear();
                // A.Routine is absent from the expected text because a routine that yields null in
                // Start resumes in the next frame. The end-of-frame wait is met within this one.
                h.Step();
            },
            "A.Start A.Routine0 B.Start A.FixedUpdate B.FixedUpdate A.Update B.Update A.Invoke A.LateUpdate B.LateUpdate A.EndOfFrame"),
        new("later frames: the routine resumes after Update, before the delayed calls",
            (h, log) =>
            {
                h.Runtime.Batch(() => Make(log, "A", routine: true, invoke: true));
                // Takes Start, Routine0 and the first delayed call out of the way; the next step
                // is then an ordinary frame.
                h.Step();
                log.Clear();
                h.Step();
            },
            "A.FixedUpdate A.Update A.Routine A.Invoke A.LateUpdate"),
        new("time scale 0: no physics step, frame work goes on",
            (h, log) => { Woken(h, log); Time.timeScale = 0; h.Step(); },
            "A.Update A.LateUpdate"),
        new("deactivating disables, ends routines; reactivating enables again without a second Awake or Start",
            (h, log) =>
            {
                var a = Woken(h, log, routine: true);
                a.gameObject.SetActive(false);
                // A frame spent inactive adds nothing. The frame after reactivation has no
                // A.Routine either, since the routine ended with the deactivation and Start does
                // not run again to launch another.
                h.Step();
                a.gameObject.SetActive(true);
                h.Step();
            },
            "A.OnDisable A.OnEnable A.FixedUpdate A.Update A.LateUpdate"),
        new("deactivating a parent disables its children; a child switched off itself stays quiet",
            (h, log) =>
            {
                Recorder p = null!;
                h.Runtime.Batch(() =>
                {
                    p = Make(log, "P");
                    Make(log, "C", parent: p.transform);
                    // Switched off before the builder returns, so it does not wake with the
                    // others. Its own switch stays off when the parent comes back on, hence no
                    // entry for it.
                    Make(log, "Off", parent: p.transform).gameObject.SetActive(false);
                });
                log.Clear();
                p.gameObject.SetActive(false);
                p.gameObject.SetActive(true);
            },
            "P.OnDisable C.OnDisable P.OnEnable C.OnEnable"),
        new("an object created inactive wakes when first activated",
            (h, log) =>
            {
                Recorder a = null!;
                // Switching it off inside the builder keeps Awake from running when the batch
                // returns, so "built" comes first in the log.
                h.Runtime.Batch(() => { a = Make(log, "A"); a.gameObject.SetActive(false); });
                log.Add("built");
                h.Step();
                a.gameObject.SetActive(true);
                h.Step();
            },
            "built A.Awake A.OnEnable A.Start A.FixedUpdate A.Update A.LateUpdate"),
        new("disabling a component stops its frame calls",
            (h, log) => { var a = Woken(h, log); a.enabled = false; h.Step(); a.enabled = true; },
            "A.OnDisable A.OnEnable"),
        new("destroy waits for the end of the frame: the frame's work still runs",
            (h, log) =>
            {
                var a = Woken(h, log, routine: true);
                EngineObject.Destroy(a.gameObject);
                // The conversion to bool still gives true after Destroy, as the object dies only
                // at the end of the next frame; the same test after the step gives "gone".
                log.Add(a ? "alive" : "gone");
                h.Step();
                log.Add(a ? "alive" : "gone");
                // This second step adds nothing to the expected text, which shows that the
                // destroyed object has left the loop.
                h.Step();
            },
            "alive A.FixedUpdate A.Update A.Routine A.LateUpdate A.OnDisable A.OnDestroy gone"),
        new("destroying a component leaves its object",
            (h, log) =>
            {
                var a = Woken(h, log);
                // Added outside a batch, so it wakes at once and logs through Sink. Both recorders
                // log as "A" because name is that of their shared object: the lone Awake, OnEnable
                // and Start are the new one's, and the doubled frame entries come from both.
                var b = a.gameObject.AddComponent<Recorder>();
                b.Log = log;
                EngineObject.Destroy(a);
                h.Step();
                log.Add(a.gameObject ? "object alive" : "object gone");
            },
            "A.Awake A.OnEnable A.Start A.FixedUpdate A.FixedUpdate A.Update A.Update A.LateUpdate A.LateUpdate A.OnDisable A.OnDestroy object alive"),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Callbacks_run_in_the_documented_order(Row row)
    {
        var log = new List<string>();
        Recorder.Sink = log;
        row.Act(host, log);
        Assert.Equal(row.Expected, string.Join(' ', log));
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Seen = new();
        public int Fixed;
        protected internal override void FixedUpdate() => Fixed++;
        public IEnumerator Scaled(float s) { yield return new WaitForSeconds(s); Seen.Add("scaled"); }
        public IEnumerator Realtime(float s) { yield return new WaitForSecondsRealtime(s); Seen.Add("realtime"); }
        /// <summary>
        /// Called by the string "Later", so a rename must also change the strings in the test.
        /// </summary>
        private void Later() => Seen.Add("invoke");
    }

    [Fact]
    public void Time_scale_0_freezes_waits_delayed_calls_and_physics_steps_and_1_resumes_them()
    {
        Waiter w = null!;
        host.Runtime.Batch(() => w = new GameObject("w").AddComponent<Waiter>());
        host.Step();
        w.StartCoroutine(w.Scaled(1f));
        w.StartCoroutine(w.Realtime(1f));
        w.Invoke("Later", 1f);
        host.RunFrames(25); // 0.5 s
        int fixedBefore = w.Fixed;
        float timeBefore = Time.time;

        Time.timeScale = 0;
        // The real-time wait now has 2.5 s behind it and ends, while the scaled wait and the
        // delayed call stand at 0.5 s of their 1 s.
        host.RunFrames(100); // 2 s of real time
        Assert.Equal(new[] { "realtime" }, w.Seen);
        Assert.Equal(fixedBefore, w.Fixed);
        Assert.Equal(timeBefore, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.02f, Time.unscaledDeltaTime);
        Assert.True(w.IsInvoking("Later"));

        Time.timeScale = 1;
        host.RunFrames(23); // 0.96 s scaled in all: not yet
        Assert.Equal(new[] { "realtime" }, w.Seen);
        // One step for each of the 23 frames: the 2 s spent frozen are not caught up afterwards.
        Assert.Equal(fixedBefore + 23, w.Fixed);
        // Brings the scaled total to 1.02 s, one frame beyond the limit, so rounding at exactly 1
        // s cannot decide the result. Routines come before delayed calls within a frame, hence
        // "scaled" before "invoke".
        host.RunFrames(3);
        Assert.Equal(new[] { "realtime", "scaled", "invoke" }, w.Seen);
    }

    [Fact]
    public void A_long_frame_is_clamped()
    {
        Waiter w = null!;
        host.Runtime.Batch(() => w = new GameObject("w").AddComponent<Waiter>());
        host.FrameTime = 5f;
        host.Step();
        Assert.Equal(host.Runtime.Time.maximumDeltaTime, Time.deltaTime);
        // At 0.02 s a step, 0.1 s makes five steps; 5 s would make 250.
        Assert.Equal(5, w.Fixed); // 0.1 s of steps, not 5 s
    }

    private sealed class Owner : Component
    {
        public int Ticks;
        public readonly List<string> Seen = new();
        /// <summary>
        /// Counts before it yields, so StartCoroutine itself already gives the first tick.
        /// </summary>
        public IEnumerator Forever() { while (true) { Ticks++; yield return null; } }
        public IEnumerator Outer()
        {
            Seen.Add("outer");
            // Yielding an enumerator runs it as a nested wait. Inner's first part runs within the
            // same StartCoroutine call, and Outer goes on in the same frame in which Inner ends.
            yield return Inner();
            Seen.Add("after inner");
            // Keeps the condition below false at first, so that the routine really has to wait for
            // it.
            Invoke(nameof(Raise), 0.1f);
            yield return new WaitUntil(() => Raised);
            Seen.Add("until");
        }
        public bool Raised;
        private void Raise() => Raised = true;
        private IEnumerator Inner() { Seen.Add("inner"); yield return null; Seen.Add("inner done"); }
    }

    [Fact]
    public void Routines_run_their_first_part_in_the_call_nest_wait_and_end_with_their_owner()
    {
        Owner a = null!, b = null!;
        host.Runtime.Batch(() => { a = new GameObject("a").AddComponent<Owner>(); b = new GameObject("b").AddComponent<Owner>(); });
        var co = a.StartCoroutine(a.Outer());
        Assert.Equal(new[] { "outer", "inner" }, a.Seen);
        host.Step();
        Assert.Equal(new[] { "outer", "inner", "inner done", "after inner" }, a.Seen);
        // Ten frames, enough for the 0.1 s delay. Delayed calls come after routines in a frame, so
        // WaitUntil sees Raised one frame after it is set.
        host.RunSeconds(0.2f);
        Assert.Equal("until", a.Seen[^1]);
        Assert.True(co.IsFinished);

        a.StartCoroutine(a.Forever());
        b.StartCoroutine(b.Forever());
        host.RunFrames(3);
        // One tick from StartCoroutine and one from each of the three frames.
        Assert.Equal(4, a.Ticks);
        a.gameObject.SetActive(false);
        EngineObject.Destroy(b);
        host.RunFrames(3);
        a.gameObject.SetActive(true);
        // Three frames with the object active again, so a routine that had only been paused would
        // raise Ticks above 4.
        host.RunFrames(3);
        Assert.Equal(4, a.Ticks); // ended on deactivation, not resumed by activation
        Assert.Equal(5, b.Ticks); // one more in the frame of the destroy, then ended
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    private sealed class Caller : Component
    {
        public int Calls;
        private void Tick() => Calls++;
    }

    [Fact]
    public void Delayed_calls_by_name_repeat_cancel_and_fail_at_the_call_for_an_unknown_name()
    {
        Caller c = null!;
        host.Runtime.Batch(() => c = new GameObject("c").AddComponent<Caller>());
        // The name is looked up when Invoke is called, not when the delay ends, so no step is
        // needed for the exception.
        var e = Assert.Throws<MissingMethodException>(() => c.Invoke("NoSuchOperation", 1f));
        Assert.Contains("NoSuchOperation", e.Message);
        Assert.Throws<MissingMethodException>(() => c.InvokeRepeating("Tik", 0, 1));

        c.InvokeRepeating("Tick", 0.5f, 1f);
        host.RunSeconds(2.6f); // at 0.5, 1.5, 2.5
        Assert.Equal(3, c.Calls);
        c.CancelInvoke("Tick");
        // Without the cancel, calls at 3.5 s and 4.5 s would fall within this stretch.
        host.RunSeconds(2f);
        Assert.Equal(3, c.Calls);

        c.InvokeRepeating("Tick", 0, 0.1f);
        host.Step();
        // The step before made the fourth call, as the delay was 0. The frame that carries out the
        // destroy adds only 0.02 s of the 0.1 s interval, so no fifth call is due before the
        // component goes.
        EngineObject.Destroy(c);
        host.RunSeconds(1f);
        Assert.Equal(4, c.Calls); // cancelled with its component
        Assert.False(c.IsInvoking());
    }

    private sealed class Singleton : Component
    {
        /// <summary>
        /// Not reset on destruction, so after the scene change it still holds the dead component,
        /// which the test then compares with null.
        /// </summary>
        public static Singleton? Instance;
        protected internal override void Awake() => Instance = this;
    }

    [Fact]
    public void Destroyed_references_count_as_absent()
    {
        host.Runtime.Scenes.Register(0, "one", () => new GameObject("s").AddComponent<Singleton>());
        host.Runtime.Scenes.Register(1, "two", () => new GameObject("other"));
        host.Runtime.Scenes.LoadNow(0);
        var s = Singleton.Instance;
        var go = s!.gameObject;
        Assert.True(s);
        Assert.True(s != null);
        Assert.Same(s, EngineObject.FindObjectOfType<Singleton>());
        Assert.Same(go, GameObject.Find("s"));

        // The old scene's objects are checked only after a step, unlike LoadNow above, whose
        // result is read at once.
        SceneManager.LoadScene(1);
        host.Step();
        Assert.False(Singleton.Instance);
        Assert.True(Singleton.Instance == null);
        Assert.False(go);
        Assert.True(go == null);
        Assert.True(go!.Equals(null));
        // Assert.Null accepts only a real null reference, so the lookups must return nothing at
        // all, not a dead object that merely compares equal to null.
        Assert.Null(GameObject.Find("s"));
        Assert.Null(EngineObject.FindObjectOfType<Singleton>());
        Assert.Null(host.Runtime.FindAny("s"));
        EngineObject.Destroy(go); // destroying twice is harmless
        host.Step();
    }

    private class LateOnly : Component
    {
        public int Starts, Lates;
        protected internal override void Start() => Starts++;
        protected internal override void LateUpdate() => Lates++;
    }

    // Overrides nothing itself: the frame must still find the base class's callbacks.
    private sealed class InheritsLate : LateOnly { }

    private sealed class Quiet : Component { }

    [Fact]
    public void Only_overridden_callbacks_run_and_inherited_ones_count()
    {
        // Built without a batch, so the components wake as they are added and get Start in the
        // first of the three frames.
        var go = new GameObject("c");
        var late = go.AddComponent<LateOnly>();
        var inherited = go.AddComponent<InheritsLate>();
        go.AddComponent<Quiet>();
        host.RunFrames(3);
        Assert.Equal((1, 3), (late.Starts, late.Lates));
        Assert.Equal((1, 3), (inherited.Starts, inherited.Lates));

        // A destroyed component finishes its frame, then leaves the frame's list; one added later joins.
        EngineObject.Destroy(late);
        var later = new GameObject("d").AddComponent<InheritsLate>();
        host.RunFrames(2);
        // Three frames and the one it was destroyed in. The inherited component runs in all five,
        // and the late joiner in the last two, with a Start of its own.
        Assert.Equal(4, late.Lates);
        Assert.Equal((1, 5), (inherited.Starts, inherited.Lates));
        Assert.Equal((1, 2), (later.Starts, later.Lates));
    }

    [Fact]
    public void The_physics_warm_up_runs_a_world_of_its_own_and_leaves_the_callers_runtime_current()
    {
        // Sets a known current runtime first, so the check after the warm-up shows that it was put
        // back.
        host.Runtime.MakeCurrent();
        PhysicsWarmup.Run();
        Assert.Same(host.Runtime, Runtime.Current);
        // Only this thread's folder: a background warm-up of another test may hold its own at this moment.
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), $"pollentide-warmup-{Environment.ProcessId}-{Environment.CurrentManagedThreadId}")));
    }
}
