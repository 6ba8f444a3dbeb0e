/*
 * Keeps a list of pending calls that Tick compares with the runtime's scaled time. Add resolves
 * the method name to a delegate at once, through a cache shared by all schedulers. Cancelling only
 * marks an entry; Tick skips marked entries and removes them at its end, so a callback may add or
 * cancel calls while the list is being walked.
 */
using System.Reflection;

namespace Pollentide.Engine;

/// <summary>Delayed and repeating calls of a component's operation by name, in scaled time.</summary>
public sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Name = "";
        public Action<Component> Call = null!;
        /// <summary>
        /// Due time in seconds on the clock of Time.TimeExact.
        /// </summary>
        public double At;
        /// <summary>
        /// Seconds between calls; zero or less means a single call, and Component.Invoke passes -1.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    private static readonly Dictionary<(Type, string), Action<Component>> cache = new();
    private static readonly object cacheLock = new();
    private readonly Runtime rt;
    private readonly List<Entry> entries = new();

    internal InvokeScheduler(Runtime rt) => this.rt = rt;

    internal void Add(Component target, string methodName, float delay, float rate)
    {
        var call = Resolve(target.GetType(), methodName);
        // A negative delay counts as zero, and even then the call waits for a Tick.
        entries.Add(new Entry { Target = target, Name = methodName, Call = call, At = rt.Time.TimeExact + Math.Max(0, delay), Rate = rate });
    }

    /// <summary>Finds the parameterless operation; an unknown name fails here, at the call.</summary>
    private static Action<Component> Resolve(Type type, string methodName)
    {
        lock (cacheLock)
        {
            if (cache.TryGetValue((type, methodName), out var a)) return a;
            MethodInfo? m = null;
            // Walks from the most derived type upwards so that private methods of base classes are
            // found as well.
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is null)
                throw new MissingMethodException($"{type.Name} has no parameterless operation named '{methodName}' to invoke");
            Action<Component> call = c => m.Invoke(c, null);
            cache[(type, methodName)] = call;
            return call;
        }
    }

    internal void Cancel(Component target, string? methodName)
    {
        // The cast forces a reference comparison, bypassing the EngineObject operator by which two
        // destroyed targets would match. A null name matches every entry of the target.
        foreach (var e in entries)
            if (e.Target == (object)target && (methodName is null || e.Name == methodName)) e.Cancelled = true;
    }

    internal bool IsPending(Component target, string? methodName)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == (object)target && (methodName is null || e.Name == methodName)) return true;
        return false;
    }

    internal void Tick()
    {
        double now = rt.Time.TimeExact;
        // Calls added by a callback land beyond n and wait for the next Tick.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            // The small tolerance lets a call run when rounding leaves the clock just short of its
            // due time.
            if (now + 1e-6 < e.At) continue;
            // Settled before the call, so a callback can cancel its own repeat. The next time
            // counts from the due time, not from now: due at 1.0 with rate 0.5 and a clock at 2.2,
            // it runs once and becomes due at 1.5, catching up one call per Tick.
            if (e.Rate > 0) e.At += e.Rate; else e.Cancelled = true;
            try
            {
                e.Call(e.Target);
            }
            catch (Exception ex) when (!rt.RethrowCallbackErrors)
            {
                // Reflection wraps the callback's exception, so the inner one is logged. A
                // repeating entry stays scheduled after a failure.
                rt.Log.Error($"Invoke of {e.Target.GetType().Name}.{e.Name} failed: {(ex as TargetInvocationException)?.InnerException ?? ex}");
            }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}
