using System.Collections;

namespace Pollentide.Engine;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : IWaitable
{
    internal readonly Component? Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal bool Realtime;
    internal IWaitable? WaitingOn;
    internal bool EndOfFrame;
    internal int LastRunFrame = -1;
    public bool IsFinished { get; internal set; }

    internal Coroutine(Component? owner) => Owner = owner;

    bool IWaitable.KeepWaiting => !IsFinished;
}
