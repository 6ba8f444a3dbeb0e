/*
 * Checks that the engine's frame loop stops allocating managed memory once it has warmed up. The
 * test builds a scene of scripts, interface objects and animation clips, runs 200 frames, then
 * reads the thread's allocation counter on both sides of 10,000 more. Spinner does typical
 * per-frame work and keeps counts, which show afterwards that its callbacks really ran, so a loop
 * that did nothing could not pass.
 */
using System.Collections;
using System.Numerics;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests;

public sealed class AllocationTests
{
    private sealed class Spinner : Component
    {
        /// <summary>
        /// Doubles as a failure flag. Once it is NaN, further additions leave it NaN, so one check
        /// after the run covers all the frames before it.
        /// </summary>
        public float Angle;
        public int Ticks;
        public int Pings;
        protected internal override void Start()
        {
            StartCoroutine(Tick());
            InvokeRepeating(nameof(Ping), 0.1f, 0.1f);
        }
        private void Ping() => Pings++;
        protected internal override void Update()
        {
            Angle += Time.deltaTime * 90;
            transform.localRotation = MathEx.Euler(0, Angle, 0);
            if (Input.GetKey(KeyCode.W)) transform.localPosition += transform.forward * Time.deltaTime;
            // What game code does every frame: walk children, find the main camera, look up components.
            foreach (var child in transform.children) Angle += child.localPosition.X * 0;
            // Walks the transform itself, a different enumerator from the children list above.
            // Multiplying by 0 reads each child without changing the angle.
            foreach (Transform child in transform) Angle += child.localPosition.X * 0;
            // No spinner has a camera beneath it, so the child lookup has to search and find
            // nothing, while the other two must succeed.
            if (Camera.main is null || GetComponentInChildren<Camera>() is not null || GameObject.Find("Canvas") is null) Angle = float.NaN;
            if (EngineObject.FindObjectOfType<Button>() is null || !Time.timeScale.Equals(1f)) Angle = float.NaN;
        }
        protected internal override void FixedUpdate() => Angle += 0;
        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    /// <summary>The headless loop runs a small scene for 10 000 frames without allocating once warmed up.</summary>
    [Fact]
    public void The_loop_allocates_nothing_per_frame_once_warmed_up()
    {
        using var host = new HeadlessHost();
        Spinner[] spinners = new Spinner[4];
        Text label = null!;
        host.Runtime.Batch(() =>
        {
            for (int i = 0; i < spinners.Length; i++)
            {
                spinners[i] = new GameObject("Spinner" + i).AddComponent<Spinner>();
                // The wheel carries a Spinner too, which makes eight in all and gives the child
                // loops above something to visit.
                new GameObject("Wheel", spinners[i].transform).AddComponent<Spinner>();
            }
            var cam = new GameObject("Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var button = new GameObject("Play", canvas.transform);
            button.AddComponent<RectTransform>().At(0.5f, 0.5f, 200, 80);
            button.AddComponent<Image>();
            button.AddComponent<Button>().onClick.AddListener(() => { });
            var text = new GameObject("Label", button.transform);
            text.AddComponent<RectTransform>().Stretch();
            label = text.AddComponent<Text>();
            label.text = "<b>Play</b>";
            var group = new GameObject("Group", canvas.transform);
            group.AddComponent<RectTransform>().Stretch();
            var fade = group.AddComponent<CanvasGroup>();
            fade.alpha = 0.5f;
            var animator = group.AddComponent<Animator>();
            animator.clips.Add(new FadeOnBool("FadeOut", fade, 1f));
            animator.clips.Add(new ScalePulse(text.transform));
            animator.SetBool("FadeOut", true);
        });
        host.NextInput.MousePosition = new Vector2(640, 360); // hovering over the button
        host.Hold(KeyCode.W);
        host.RunFrames(200); // warm up: first calls, JIT, list growth

        // The counter covers this thread only and does not fall when garbage is collected, so even
        // short-lived objects show up. The assertions wait until after the second reading, because
        // they may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(10_000);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // One tick a frame over 200 + 10,000 frames. A coroutine that stopped or skipped a frame
        // would fall short.
        Assert.Equal(10_200, spinners[0].Ticks);
        Assert.False(float.IsNaN(spinners[0].Angle));
        // At 60 frames a second, 10,200 frames last 170 seconds, which is 1,700 pings 0.1 seconds
        // apart. The range allows ten fewer for the first delay and rounding.
        Assert.InRange(spinners[0].Pings, 1690, 1700);
        Assert.True(bytes == 0, $"{bytes} bytes over 10 000 frames ({bytes / 10_000.0:F1} per frame)");
    }
}
