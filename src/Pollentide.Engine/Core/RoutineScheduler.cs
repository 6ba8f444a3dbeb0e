/*
 * Steps coroutines through their yields, keeping each one's nested enumerators on a stack. Start
 * runs a routine to its first wait at once; afterwards Runtime calls Tick in the Frame phase after
 * Update and in the EndOfFrame phase from EndFrame. Tick decides whether a wait is over, and
 * Advance runs the routine and records its next wait. Stopping only sets IsFinished, and the Frame
 * tick removes finished entries after its loop.
 */
using System.Collections;

namespace Pollentide.Engine;

internal enum RoutinePhase { Frame, EndOfFrame }

/// <summary>Runs routines once per frame on the main thread, each owned by a component.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime rt;
    private readonly List<Coroutine> running = new();

    internal RoutineScheduler(Runtime rt) => this.rt = rt;

    public int Count => running.Count;

    internal Coroutine Start(Component? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner);
        // An inactive owner yields an already finished coroutine that never enters the list, so
        // callers still get a non-null handle.
        if (owner is not null && !owner.gameObject.activeInHierarchy)
        {
            rt.Log.Error($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            co.IsFinished = true;
            return co;
        }
        co.Stack.Push(routine);
        running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine? co)
    {
        if (co is null) return;
        co.IsFinished = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in running)
            if (co.Owner == (object)owner) co.IsFinished = true;
    }

    internal void Tick(RoutinePhase phase)
    {
        int frame = rt.Time.frameCount;
        // Routines started during the loop are appended beyond n and have already run their first
        // part, so they wait for a later tick.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.IsFinished) continue;
            if (co.Owner is not null && co.Owner.IsDestroyed) { co.IsFinished = true; continue; }
            if (phase == RoutinePhase.EndOfFrame)
            {
                if (co.EndOfFrame) { co.EndOfFrame = false; Advance(co); }
                continue;
            }
            // A routine started earlier in this frame, for instance from an Update, must not
            // advance twice in it.
            if (co.EndOfFrame || co.LastRunFrame == frame) continue;
            if (co.WaitingOn is not null)
            {
                if (co.WaitingOn.KeepWaiting) continue;
                co.WaitingOn = null;
            }
            else
            {
                double now = co.Realtime ? rt.Time.UnscaledExact : rt.Time.TimeExact;
                // The margin absorbs rounding in the clock, so a wait is not stretched by a frame.
                // After a plain yield ResumeAt is 0 and this passes at once.
                if (now + 1e-6 < co.ResumeAt) continue;
            }
            Advance(co);
        }
        if (phase == RoutinePhase.Frame) running.RemoveAll(static c => c.IsFinished);
    }

    private void Advance(Coroutine co)
    {
        co.LastRunFrame = rt.Time.frameCount;
        co.ResumeAt = 0;
        co.Realtime = false;
        // Entering or leaving a nested enumerator costs no frame: when the inner one ends it is
        // popped and its parent continues in the same call.
        while (co.Stack.Count > 0 && !co.IsFinished)
        {
            var top = co.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e) when (!rt.RethrowCallbackErrors)
            {
                rt.Log.Error($"Routine of '{co.Owner?.name}' failed: {e}");
                // A failure in a nested enumerator ends the whole coroutine; its parents do not
                // resume.
                co.IsFinished = true;
                return;
            }
            if (!more) { co.Stack.Pop(); continue; }
            // Case order matters: an object that is both an IEnumerator and an IWaitable is run as
            // a nested routine, not polled.
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    // A 2 second wait yielded at 10.0 resumes on the first Frame tick whose scaled
                    // time reaches 12.0.
                    co.ResumeAt = rt.Time.TimeExact + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Realtime = true;
                    co.ResumeAt = rt.Time.UnscaledExact + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.EndOfFrame = true;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case IWaitable waitable:
                    if (!waitable.KeepWaiting) return; // resume next frame, as the engine does
                    co.WaitingOn = waitable;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
        co.IsFinished = true;
    }
}
