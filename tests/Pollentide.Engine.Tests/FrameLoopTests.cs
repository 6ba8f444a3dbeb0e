using System.Collections;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() { Calls.Add("Start"); StartCoroutine(Routine()); }
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");

        private IEnumerator Routine()
        {
            Calls.Add("Routine-first");
            while (true)
            {
                yield return null;
                Calls.Add("Routine");
            }
        }
    }

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        host.FrameTime = 0.02f;
        Recorder r = null!;
        host.Runtime.Batch(() => r = new GameObject("r").AddComponent<Recorder>());
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        r.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "Start", "Routine-first", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);
        r.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "FixedUpdate", "Update", "Routine", "LateUpdate" }, r.Calls);
        r.Calls.Clear();
        EngineObject.Destroy(r.gameObject);
        Assert.True(r); // still alive until the end of the frame
        host.Step();
        Assert.Equal(new[] { "FixedUpdate", "Update", "Routine", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.False(r);
        Assert.True(r == null);
    }
}
